using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Input;
using Gatefall.Engine.UI;

namespace Gatefall.Game.Autoplay;

/// <summary>
/// Presses a shown button bound to a named operation the way a finger would: down on one frame,
/// up on the next, at the button's centre, and only where the button is the topmost control.
/// </summary>
public sealed class ControlPress(string method, int settleFrames)
{
    private int waited;
    private Vector2? releaseAt;

    /// <summary>Presses made so far (each a press and its release).</summary>
    public int Presses { get; private set; }

    /// <summary>Where a shown, usable button bound to <paramref name="method"/> can be pressed; null when none can.</summary>
    public static Vector2? Find(EngineContext engine, string method)
    {
        foreach (var element in engine.Ui.Elements)
        {
            if (element is not Button { IsShown: true, Interactable: true } button || button.OnClick.Method != method
                || engine.Ui.GetScreenRect(button) is not { } rect)
            {
                continue;
            }

            if (engine.Ui.HitTest(rect.Center) == button)
            {
                return rect.Center;
            }
        }

        return null;
    }

    /// <summary>A button bound to the operation on a shown object, switched off for now (a result card holding back).</summary>
    private static bool IsComing(EngineContext engine, string method)
    {
        foreach (var element in engine.Ui.Elements)
        {
            if (element is Button { Enabled: false } button && button.OnClick.Method == method && button.SceneObject.Exists
                && button.SceneObject.ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The sample for this frame when the button is there and has been for <c>settleFrames</c>
    /// frames (so a screen is seen before it is left); false otherwise.
    /// </summary>
    public bool TryNext(EngineContext engine, out PointerSample sample)
    {
        if (releaseAt is { } at)
        {
            releaseAt = null;
            Presses++;
            sample = new PointerSample(false, false, true, at);
            return true;
        }

        if (Find(engine, method) is not { } center)
        {
            if (IsComing(engine, method))
            {
                // Its screen is up and the button is still coming in: that counts as looking at it.
                waited = Math.Min(waited + 1, settleFrames);
                sample = PointerSample.Idle(engine.Pointer.Position);
                return true;
            }

            waited = 0;
            sample = PointerSample.Idle(engine.Pointer.Position);
            return false;
        }

        if (waited++ < settleFrames)
        {
            sample = PointerSample.Idle(engine.Pointer.Position);
            return true;
        }

        waited = 0;
        releaseAt = center;
        sample = new PointerSample(true, true, false, center);
        return true;
    }
}
