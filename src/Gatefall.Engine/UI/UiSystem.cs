using System.Numerics;
using Gatefall.Engine.Rendering;

namespace Gatefall.Engine.UI;

/// <summary>
/// Keeps the controls of a running game, lays them out on the real screen and orders them for
/// drawing; <see cref="UiInput"/> routes the pointer and the keyboard to them. The desktop drawing
/// reads <see cref="GetDrawOrder"/> and <see cref="GetScreenRect"/>, the same placement the hit
/// tests use, so what is seen is what is hit.
/// </summary>
public sealed class UiSystem
{
    /// <summary>The screen the layout is authored for (portrait).</summary>
    public const float ReferenceWidth = 540f;

    public const float ReferenceHeight = 960f;

    private readonly EngineContext engine;
    private readonly List<UiElement> elements = [];
    private readonly List<UiElement> ordered = [];
    private readonly Comparison<UiElement> backToFront = CompareBackToFront;
    private readonly UiInput input;
    private long nextRegistration;
    private Func<Vector3, Vector2?> project;

    internal UiSystem(EngineContext engine)
    {
        this.engine = engine;
        project = ProjectWithMainCamera;
        input = new UiInput(engine, this);
    }

    /// <summary>Every registered control, shown or not, in registration order.</summary>
    public IReadOnlyList<UiElement> Elements => elements;

    /// <summary>World point to screen pixels, or null when it cannot be seen (behind the camera, no camera).</summary>
    public Func<Vector3, Vector2?> Project
    {
        get => project;
        set => project = value ?? ProjectWithMainCamera;
    }

    /// <summary>Pixels per reference pixel: the smaller of the two screen ratios, so the whole layout fits.</summary>
    public float Scale
    {
        get
        {
            var s = engine.Screen;
            return s.Width <= 0 || s.Height <= 0 ? 0f : MathF.Min(s.Width / ReferenceWidth, s.Height / ReferenceHeight);
        }
    }

    /// <summary>The pointer is over a control that takes it, this frame (scripts use it to ignore presses meant for the UI).</summary>
    public bool PointerOverUi => input.PointerOverUi;

    /// <summary>The topmost control under the pointer that takes it, this frame.</summary>
    public UiElement? HoveredElement => input.HoveredElement;

    /// <summary>The control the current press began on, while the pointer is held.</summary>
    public UiElement? PressedElement => input.PressedElement;

    public InputField? FocusedField => input.FocusedField;

    /// <summary>The press now held (or released this frame) began over the UI (a drag that starts on a button is not a drag on the battlefield).</summary>
    public bool PressStartedOverUi => input.PressStartedOverUi;

    public float ScaledFontSize(float referenceSize) => referenceSize * Scale;

    /// <summary>Where a control is on the screen in pixels; null when it has no place (its world point cannot be projected).</summary>
    public UiRect? GetScreenRect(UiElement element)
    {
        var scale = Scale;
        UiRect parent;
        var parentElement = ParentElement(element);
        if (parentElement is not null)
        {
            if (GetScreenRect(parentElement) is not { } p)
            {
                return null;
            }

            parent = p;
        }
        else
        {
            parent = new UiRect(0f, 0f, engine.Screen.Width, engine.Screen.Height);
        }

        if (element.Stretch)
        {
            return parent.Inset(element.Padding.X * scale, element.Padding.Y * scale);
        }

        var size = element.Size * scale;
        Vector2 anchorPoint;
        if (element.WorldSpace)
        {
            if (Project(element.Node.Position) is not { } projected || !float.IsFinite(projected.X) || !float.IsFinite(projected.Y))
            {
                return null;
            }

            anchorPoint = projected;
        }
        else
        {
            anchorPoint = parent.Position + (element.Anchor * parent.Size);
        }

        var topLeft = anchorPoint + (element.Offset * scale) - (element.Pivot * size);
        return new UiRect(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    /// <summary>The filled part of a slider or fill image in pixels; null for other controls or when it has no place.</summary>
    public UiRect? GetFillRect(UiElement element) => element switch
    {
        Slider s when GetScreenRect(s) is { } r => r.Fill(s.Normalized, s.Direction),
        FillImage f when GetScreenRect(f) is { } r => r.Fill(f.FillAmount, f.Direction),
        _ => null,
    };

    /// <summary>The shown controls, back to front: world-space ones first, then by order, then by creation.</summary>
    public IReadOnlyList<UiElement> GetDrawOrder()
    {
        SortShown();
        return ordered;
    }

    /// <summary>The topmost shown control at a screen point that takes the pointer.</summary>
    public UiElement? HitTest(Vector2 point)
    {
        SortShown();
        return HitTestSorted(point);
    }

    /// <summary>Gives a text field the keyboard, ending the edit of any other.</summary>
    public void Focus(InputField field) => input.Focus(field);

    /// <summary>Ends the edit of the focused field and calls its end-of-edit action with the text.</summary>
    public void EndEdit() => input.EndEdit();


    internal void Add(UiElement e)
    {
        e.registration = nextRegistration++;
        elements.Add(e);
    }

    internal void Remove(UiElement e)
    {
        elements.Remove(e);
        input.Forget(e);
    }


    /// <summary>Frame step: presses, toggles and typing.</summary>
    internal void Step() => input.Step();

    private static bool IsControl(UiElement e) => e is Button or Toggle or InputField || e is Slider { Interactable: true };

    private static bool TakesPointer(UiElement e) => IsControl(e) || (e.RaycastTarget && !e.WorldSpace);

    private static UiElement? ParentElement(UiElement element)
    {
        for (var n = element.Node.Parent; n is not null; n = n.Parent)
        {
            if (n.SceneObject.GetComponent<UiElement>() is { } parent)
            {
                return parent;
            }
        }

        return null;
    }

    private static int CompareBackToFront(UiElement a, UiElement b)
    {
        var c = b.WorldSpace.CompareTo(a.WorldSpace);
        if (c != 0)
        {
            return c;
        }

        c = a.sortOrder.CompareTo(b.sortOrder);
        return c != 0 ? c : a.registration.CompareTo(b.registration);
    }

    private static int EffectiveOrder(UiElement e)
    {
        var order = e.Order;
        for (var p = ParentElement(e); p is not null; p = ParentElement(p))
        {
            order = Math.Max(order, p.Order);
        }

        return order;
    }

    /// <summary>Lists the shown controls back to front, for drawing and hit tests.</summary>
    internal void SortShown()
    {
        ordered.Clear();
        foreach (var e in elements)
        {
            if (e.IsShown)
            {
                e.sortOrder = EffectiveOrder(e);
                ordered.Add(e);
            }
        }

        ordered.Sort(backToFront);
    }

    /// <summary>The topmost control at a point that takes the pointer, from the last <see cref="SortShown"/>.</summary>
    internal UiElement? HitTestSorted(Vector2 point)
    {
        for (var i = ordered.Count - 1; i >= 0; i--)
        {
            var e = ordered[i];
            if (TakesPointer(e) && GetScreenRect(e) is { } rect && rect.Contains(point))
            {
                return e;
            }
        }

        return null;
    }

    /// <summary>The main camera's own projection, the one drawing and picking use.</summary>
    private Vector2? ProjectWithMainCamera(Vector3 world)
    {
        if (engine.Rendering.MainCamera is not { } camera)
        {
            return null;
        }

        var point = camera.WorldToScreenPoint(world);
        return point.IsBehind ? null : point.Position;
    }
}