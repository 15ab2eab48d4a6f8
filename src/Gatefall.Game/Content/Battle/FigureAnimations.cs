/*
 * Builds the gate figure's three clips and joins them in one controller, made once and shared
 * through Controller; the clips find their target by the child name in Model, which
 * GateContent.FigureTemplate also uses.
 */
using System.Numerics;
using Gatefall.Engine.Animation;

namespace Gatefall.Game.Content.Battle;

/// <summary>
/// The gate figure's controller: a gentle bob while it waits, lifted ("Up") while held, and a
/// quick rise and shrink ("Fly") once placed. Clips move only the model, never the figure itself.
/// </summary>
public static class FigureAnimations
{
    public const string Model = "Model";
    public const string Up = "Up";
    public const string Fly = "Fly";

    public static AnimatorController Controller { get; } = Build();

    private static AnimatorController Build()
    {
        // Height is 0 at both ends, so the loop repeats without a jump; the single scale key gives
        // 1, where Lifted leaves 1.18.
        var idle = new AnimationClip("Idle", 2f, loop: true)
            .AddTrack(Model, AnimatedProperty.LocalPosition, Interpolation.Smooth, K(0f, 0f, 0f, 0f), K(1f, 0f, 0.08f, 0f), K(2f, 0f, 0f, 0f))
            .AddTrack(Model, AnimatedProperty.LocalScale, Interpolation.Linear, K(0f, 1f, 1f, 1f));
        var lifted = new AnimationClip("Lifted", 0.15f)
            .AddTrack(Model, AnimatedProperty.LocalPosition, Interpolation.Smooth, K(0f, 0f, 0f, 0f), K(0.15f, 0f, 0.4f, 0f))
            .AddTrack(Model, AnimatedProperty.LocalScale, Interpolation.Smooth, K(0f, 1f, 1f, 1f), K(0.15f, 1.18f, 1.18f, 1.18f));
        // Starts at the pose Lifted ends in, height 0.4 and scale 1.18, so change both together.
        // The final 0.05 is under FigureLabelScale.HiddenBelow (0.3), so the labels vanish before
        // the clip ends.
        var flying = new AnimationClip("Flying", 0.3f)
            .AddTrack(Model, AnimatedProperty.LocalPosition, Interpolation.Smooth, K(0f, 0f, 0.4f, 0f), K(0.3f, 0f, 2f, 1.2f))
            .AddTrack(Model, AnimatedProperty.LocalScale, Interpolation.Smooth, K(0f, 1.18f, 1.18f, 1.18f), K(0.3f, 0.05f, 0.05f, 0.05f));

        var c = new AnimatorController("GateFigure");
        c.AddState("Idle", idle).AddState("Lifted", lifted).AddState("Flying", flying);
        c.DefaultState = "Idle";
        c.AddBool(Up).AddBool(Fly);
        c.AddTransition("Idle", "Lifted").When(Up, true);
        c.AddTransition("Lifted", "Idle").When(Up, false);
        // Needs no Lifted state first, and no transition leads from Flying back to Idle.
        c.AddAnyStateTransition("Flying").When(Fly, true);
        return c;
    }

    private static Keyframe K(float t, float x, float y, float z) => new(t, new Vector3(x, y, z));
}
