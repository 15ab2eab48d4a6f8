using Gatefall.Engine;
using Gatefall.Engine.Rendering;

namespace Gatefall.Game.Content.Stash;

/// <summary>
/// Keeps the whole deck on a screen narrower than a phone's: below <see cref="narrowestAspect"/> the
/// camera's vertical angle opens just enough that the four platforms still fit side by side (the
/// drawing and the picking both read the camera, so they stay in step). Wider screens keep the
/// authored angle untouched.
/// </summary>
public sealed class DeckWidthFit : SceneScript
{
    /// <summary>The authored vertical angle (degrees).</summary>
    public float fieldOfView = 51f;

    /// <summary>The narrowest width over height the authored angle still shows the whole deck at.</summary>
    public float narrowestAspect = 0.45f;

    private Camera? view;

    /// <summary>The vertical angle that shows as much width at <paramref name="aspect"/> as <paramref name="fieldOfView"/> does at <paramref name="narrowest"/>.</summary>
    public static float FieldOfViewFor(float fieldOfView, float aspect, float narrowest)
    {
        if (!(aspect > 0f) || aspect >= narrowest)
        {
            return fieldOfView;
        }

        var halfTan = MathF.Tan(fieldOfView * MathF.PI / 360f) * narrowest / aspect;
        return MathF.Min(150f, MathF.Atan(halfTan) * 360f / MathF.PI);
    }

    protected override void Awake()
    {
        view = GetComponent<Camera>();
        Fit();
    }

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (view is not null)
        {
            view.FieldOfView = FieldOfViewFor(fieldOfView, Engine.Screen.Aspect, narrowestAspect);
        }
    }
}
