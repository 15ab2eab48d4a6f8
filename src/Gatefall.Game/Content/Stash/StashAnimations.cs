/*
 * Builds the animator controllers that drive figures, fighters, bosses and zones, one set per
 * instance, in the constructor. Each controller method makes its clips, adds them as states and
 * joins them with transitions; Clip and K are the shared building blocks, and fighter and boss
 * also share their attack, death, win and lose clips, their parameters and their endings. Game
 * logic hangs on the clips: events at fixed times name the methods that spawn, hit, clone or
 * remove. Moving a key or changing a length therefore means checking the event times against it.
 */
using System.Numerics;
using Gatefall.Engine.Animation;
using Gatefall.Game.Stash;

namespace Gatefall.Game.Content.Stash;

/// <summary>
/// The controllers of the stash battle. Every clip moves only the "Model" child, never the object
/// itself, so dragging, platforms and walking keep the object's own pose. Every state keys
/// position, turn and scale, so no pose is left over from the state before.
/// </summary>
internal sealed class StashAnimations
{
    /// <summary>
    /// Both the track target in Clip and the name of the child the factory creates; the two must
    /// agree or the clips have nothing to move.
    /// </summary>
    public const string Model = "Model";

    public StashAnimations()
    {
        Figure = FigureController("StashFigure", multiplier: false);
        MultiplierFigure = FigureController("MultiplierFigure", multiplier: true);
        Fighter = FighterController();
        Boss = BossController();
        Multiplier = MultiplierController();
        EnemyFigure = EnemyFigureController();
    }

    /// <summary>A stash figure: idle bob, hop home, drop onto the battleground (which turns it into its battle figure).</summary>
    public AnimatorController Figure { get; }

    /// <summary>
    /// The same states as Figure, with one more event early in the drop that switches the
    /// multiplier's area collider.
    /// </summary>
    public AnimatorController MultiplierFigure { get; }

    /// <summary>A fighter: appear (burst its platform, start marching), run, attack (hits), die, win, lose.</summary>
    public AnimatorController Fighter { get; }

    /// <summary>
    /// A boss stands its ground: it has no appear or run state and goes between idle and attack.
    /// </summary>
    public AnimatorController Boss { get; }

    /// <summary>A multiplier zone: grows, clones what is inside, goes.</summary>
    public AnimatorController Multiplier { get; }

    /// <summary>An enemy figure: falls onto the field and becomes an enemy creature.</summary>
    public AnimatorController EnemyFigure { get; }

    private static AnimatorController FigureController(string name, bool multiplier)
    {
        // The first and last keys are equal, so the bob loops without a jump.
        var idle = Clip("Idle", 1.6f, loop: true,
            position: [K(0, 0, 0, 0), K(0.8f, 0, 0.07f, 0), K(1.6f, 0, 0, 0)]);
        var toStash = Clip("ToStash", 0.3f, loop: false,
            position: [K(0, 0, 0, 0), K(0.15f, 0, 0.3f, 0), K(0.3f, 0, 0, 0)],
            scale: [K(0, 1, 1, 1), K(0.15f, 1.15f, 1.15f, 1.15f), K(0.3f, 1, 1, 1)]);
        // Squashes flat at 0.18, then shrinks to a fifth, which covers the swap to the battle
        // figure.
        var toBattleGround = Clip("ToBattleGround", 0.36f, loop: false,
            scale: [K(0, 1, 1, 1), K(0.18f, 1.3f, 0.6f, 1.3f), K(0.36f, 0.2f, 0.2f, 0.2f)]);
        if (multiplier)
        {
            // Placed at 0.02, well ahead of the spawn event at 0.3, so the collider change comes
            // before the battle figure is made.
            toBattleGround.AddEvent(0.02f, nameof(AnimatorFunctionForStashFigure.ChangeAOEColliderStatus));
        }

        // Has to stay below the clip's length of 0.36. It falls late in the shrink, when the old
        // figure is nearly gone.
        toBattleGround.AddEvent(0.3f, nameof(AnimatorFunctionForStashFigure.SpawnBattleFigure));

        var c = new AnimatorController(name);
        c.AddState("Idle", idle).AddState(StashNames.ToStash, toStash).AddState(StashNames.ToBattleGround, toBattleGround);
        // Two triggers share their name with the state they lead to; ToIdle has no such state and
        // leads to "Idle".
        c.AddTrigger(StashNames.ToStash).AddTrigger(StashNames.ToBattleGround).AddTrigger(StashNames.ToIdle);

        // Placing goes first and cannot be cut short: its event is what turns the paid figure into a creature.
        foreach (var from in new[] { "Idle", StashNames.ToStash })
        {
            c.AddTransition(from, StashNames.ToBattleGround).When(StashNames.ToBattleGround);
            c.AddTransition(from, StashNames.ToStash).When(StashNames.ToStash);
            c.AddTransition(from, "Idle").When(StashNames.ToIdle);
        }

        // No trigger is asked for on these two ways back. For ToBattleGround this is the sole way
        // out, which is what keeps a placement from being interrupted.
        c.AddTransition(StashNames.ToStash, "Idle");
        c.AddTransition(StashNames.ToBattleGround, "Idle");
        return c;
    }

    private static AnimatorController FighterController()
    {
        // Pops up past full size at 0.25 and settles at 0.4; the rest of the 0.9 seconds holds the
        // pose while the events run.
        var appear = Clip("Appear", 0.9f, loop: false,
            scale: [K(0, 0.05f, 0.05f, 0.05f), K(0.25f, 1.2f, 1.2f, 1.2f), K(0.4f, 1, 1, 1)]);
        appear.AddEvent(0.05f, nameof(VisualForBattleFigure.ExplosionOfPlatform));
        // Marching starts at 0.6, after the pop has settled but before the clip gives way to Run.
        appear.AddEvent(0.6f, nameof(VisualForBattleFigure.StartMovement));

        var c = new AnimatorController("Fighter");
        c.AddState("Appear", appear);
        c.AddState("Run", Run());
        c.AddState(StashNames.Attack, Attack());
        c.AddState(StashNames.Die, Die());
        c.AddState(StashNames.Win, Win());
        c.AddState(StashNames.Lose, Lose());
        AddFightParameters(c);
        c.AddTransition("Appear", "Run");
        // Attack is a bool, so the fighter stays in the state while it is true and runs again once
        // it is false. Appear has no edge to Attack: a target met that early is fought by way of
        // Run.
        c.AddTransition("Run", StashNames.Attack).When(StashNames.Attack);
        c.AddTransition(StashNames.Attack, "Run").When(StashNames.Attack, false);
        AddEndings(c, "Appear", "Run", StashNames.Attack);
        return c;
    }

    private static AnimatorController BossController()
    {
        var idle = Clip("Idle", 1.4f, loop: true,
            scale: [K(0, 1, 1, 1), K(0.7f, 1.05f, 0.95f, 1.05f), K(1.4f, 1, 1, 1)]);
        var c = new AnimatorController("Boss");
        c.AddState("Idle", idle);
        c.AddState(StashNames.Attack, Attack());
        c.AddState(StashNames.Die, Die());
        c.AddState(StashNames.Win, Win());
        c.AddState(StashNames.Lose, Lose());
        AddFightParameters(c);
        c.AddTransition("Idle", StashNames.Attack).When(StashNames.Attack);
        c.AddTransition(StashNames.Attack, "Idle").When(StashNames.Attack, false);
        AddEndings(c, "Idle", StashNames.Attack);
        return c;
    }

    private static AnimatorController MultiplierController()
    {
        // Grows until 0.4, holds until 1, swells at 1.1 and shrinks away by 1.6. Height stays at
        // 1, so the zone widens and narrows flat on the ground while it turns 240 degrees.
        var appear = Clip("Appear", 1.6f, loop: false,
            scale: [K(0, 0.05f, 1, 0.05f), K(0.25f, 1.15f, 1, 1.15f), K(0.4f, 1, 1, 1), K(1f, 1, 1, 1), K(1.1f, 1.3f, 1, 1.3f), K(1.6f, 0.05f, 1, 0.05f)],
            turn: [K(0, 0, 0, 0), K(1.6f, 0, 240, 0)]);
        appear.AddEvent(0.05f, nameof(VisualForBattleFigure.ExplosionOfPlatform));
        // Cloning waits until the zone has stood at full size, and the swell right after it marks
        // the moment.
        appear.AddEvent(1f, nameof(VisualForBattleFigure.TrySpawnClones));
        // The controller has no second state, so this event, just before the end at 1.6, is what
        // finishes the zone.
        appear.AddEvent(1.55f, nameof(VisualForBattleFigure.Destroyer));
        var c = new AnimatorController("MultiplierZone");
        c.AddState("Appear", appear);
        return c;
    }

    private static AnimatorController EnemyFigureController()
    {
        // Falls from height 5 in 0.35 seconds. The scale keys start at the landing: squash at
        // 0.45, recovery at 0.6, then a shrink from 0.85 on.
        var drop = Clip("Drop", 1.1f, loop: false,
            position: [K(0, 0, 5, 0), K(0.35f, 0, 0, 0)],
            scale: [K(0.35f, 1, 1, 1), K(0.45f, 1.3f, 0.6f, 1.3f), K(0.6f, 1, 1, 1), K(0.85f, 1, 1, 1), K(1f, 0.1f, 0.1f, 0.1f)]);
        // Fires in the middle of the shrink, so the creature takes over while the figure vanishes.
        drop.AddEvent(0.95f, nameof(EnemyFigureAnimatorHelper.SpawnUnit));
        var c = new AnimatorController("EnemyFigure");
        c.AddState("Drop", drop);
        return c;
    }

    /// <summary>
    /// Attack lasts, so it is a bool; death, win and lose happen once and are triggers.
    /// </summary>
    private static void AddFightParameters(AnimatorController c) =>
        c.AddBool(StashNames.Attack).AddTrigger(StashNames.Die).AddTrigger(StashNames.Win).AddTrigger(StashNames.Lose);

    /// <summary>
    /// Death from anywhere; the win and lose poses only from the living states, so a creature that
    /// is dying when the level ends still finishes its death (and its removal) instead of cheering.
    /// </summary>
    private static void AddEndings(AnimatorController c, params string[] living)
    {
        c.AddAnyStateTransition(StashNames.Die).When(StashNames.Die);
        // Neither caller lists Win or Lose as living, so once a creature has struck such a pose,
        // death is the one way out of it.
        foreach (var from in living)
        {
            c.AddTransition(from, StashNames.Win).When(StashNames.Win);
            c.AddTransition(from, StashNames.Lose).When(StashNames.Lose);
        }
    }

    /// <summary>
    /// Two bobs a second, rolling from -6 to 6 degrees and back, with matching end keys for a clean
    /// loop.
    /// </summary>
    private static AnimationClip Run() => Clip("Run", 0.5f, loop: true,
        position: [K(0, 0, 0, 0), K(0.25f, 0, 0.14f, 0), K(0.5f, 0, 0, 0)],
        turn: [K(0, 0, 0, -6), K(0.25f, 0, 0, 6), K(0.5f, 0, 0, -6)]);

    private static AnimationClip Attack()
    {
        // Leans back until 0.3, lunges forward at 0.45 and returns to rest, ready to loop.
        var clip = Clip("Attack", 0.8f, loop: true,
            position: [K(0, 0, 0, 0), K(0.3f, 0, 0, -0.15f), K(0.45f, 0, 0, 0.35f), K(0.8f, 0, 0, 0)],
            turn: [K(0, 0, 0, 0), K(0.3f, -14, 0, 0), K(0.45f, 22, 0, 0), K(0.8f, 0, 0, 0)]);
        // Sits on the lunge key so the hit lands with the motion. The clip loops, which gives one
        // hit per 0.8 seconds of attacking; changing the length changes the rate of damage.
        clip.AddEvent(0.45f, nameof(VisualForBattleFigure.Damage));
        return clip;
    }

    private static AnimationClip Die()
    {
        // Topples onto its back by 0.4, lies until 0.6, then shrinks.
        var clip = Clip("Die", 1f, loop: false,
            position: [K(0, 0, 0, 0), K(0.4f, 0, 0.15f, 0)],
            turn: [K(0, 0, 0, 0), K(0.4f, -90, 0, 0)],
            scale: [K(0, 1, 1, 1), K(0.6f, 1, 1, 1), K(1f, 0.3f, 0.3f, 0.3f)]);
        // Kept just inside the one-second clip, when the body is almost at its smallest.
        clip.AddEvent(0.95f, nameof(VisualForBattleFigure.SpawnParticles));
        return clip;
    }

    /// <summary>
    /// A jump with a full spin; 360 degrees looks the same as 0, so the loop has no visible seam.
    /// </summary>
    private static AnimationClip Win() => Clip("Win", 0.6f, loop: true,
        position: [K(0, 0, 0, 0), K(0.3f, 0, 0.5f, 0), K(0.6f, 0, 0, 0)],
        turn: [K(0, 0, 0, 0), K(0.6f, 0, 360, 0)]);

    private static AnimationClip Lose() => Clip("Lose", 0.8f, loop: false,
        turn: [K(0, 0, 0, 0), K(0.8f, 28, 0, 0)],
        scale: [K(0, 1, 1, 1), K(0.8f, 1, 0.85f, 1)]);

    /// <summary>
    /// One key: a time in seconds and three values, read as metres, degrees or factors according to
    /// the track it goes into.
    /// </summary>
    private static Keyframe K(float time, float x, float y, float z) => new(time, new Vector3(x, y, z));

    /// <summary>
    /// A track left out gets a single rest key: zero for position and turn, one for scale. Values
    /// are absolute, so an object's own size must not be kept on the model node.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop, Keyframe[]? position = null, Keyframe[]? turn = null, Keyframe[]? scale = null)
    {
        var clip = new AnimationClip(name, length, loop);
        clip.AddTrack(Model, AnimatedProperty.LocalPosition, Interpolation.Smooth, position ?? [K(0, 0, 0, 0)]);
        clip.AddTrack(Model, AnimatedProperty.LocalEulerAngles, Interpolation.Smooth, turn ?? [K(0, 0, 0, 0)]);
        clip.AddTrack(Model, AnimatedProperty.LocalScale, Interpolation.Smooth, scale ?? [K(0, 1, 1, 1)]);
        return clip;
    }
}
