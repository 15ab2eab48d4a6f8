using System.Globalization;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Hosting;
using Gatefall.Game.Autoplay;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Gates;
using Gatefall.Game.Content.Stash;
using Gatefall.Game.Stash;

namespace Gatefall.Game.Lab;

/// <summary>Who plays a lab battle.</summary>
public enum PlayerModel
{
    /// <summary>Nobody touches the screen: the towers fight it out.</summary>
    None,

    /// <summary>Random drops of random figures at a human pace (<see cref="CarelessPlayer"/>).</summary>
    Careless,

    /// <summary>The built-in autoplayer, the best player the game has.</summary>
    Autoplay,
}

/// <summary>How one lab battle ended.</summary>
/// <param name="Outcome">"win", "lose", or "none" when time ran out first.</param>
/// <param name="Placements">Gates placed (lane) or fighters and multipliers bought (stash).</param>
/// <param name="Coins">The battle's purse (lane) or the gold its kills paid (stash).</param>
public sealed record LabResult(string Level, PlayerModel Model, int Seed, string Outcome, double Seconds, int Placements, int Coins);

/// <summary>
/// One battle of the balance lab, headless and on its own engine (no saved folder): a lane level by
/// its number ("1".."8") or a stash level by its scene name ("Level_1"), played by one model from the
/// same seed every time. Stash levels share the process-wide event hub, so run one at a time per
/// process; lane battles run side by side.
/// </summary>
public static class LabBattle
{
    public const int LaneSeconds = 300;
    public const int StashSeconds = 240;
    private const float Step = 1f / 60f;

    public static bool IsStash(string level) => StashScenes.IsStashLevel(level);

    public static LabResult Play(string level, PlayerModel model, int seed)
    {
        var stash = IsStash(level);
        var launch = stash
            ? new GameLaunchOptions { Scene = level }
            : new GameLaunchOptions { Scene = "battle", Level = int.Parse(level, CultureInfo.InvariantCulture) };
        if (stash)
        {
            GameEvents.Clear();
        }

        var engine = GatefallGame.Create(new EngineOptions { Seed = seed }, launch with { Autoplay = model == PlayerModel.Autoplay });
        var host = new HeadlessHost(engine, Step)
        {
            Pointer = model switch
            {
                PlayerModel.Autoplay => GatefallGame.CreatePointerScript(engine),
                PlayerModel.Careless => new CarelessPlayer(seed * 7919),
                _ => null,
            },
        };

        var limit = (int)((stash ? StashSeconds : LaneSeconds) / Step);
        var frames = host.Run(1);
        var battle = engine.FindScript<ECSGameController>(includeInactive: true);
        var field = engine.FindScript<LevelController>();
        var purse = 0;
        var spent = 0;
        var earned = 0;
        var gold = field?._goldCount ?? 0;
        string Outcome()
        {
            // Gold is watched frame by frame: a fall is a purchase, a rise is what kills paid.
            if (field is not null && field._goldCount != gold)
            {
                if (field._goldCount < gold)
                {
                    spent++;
                }
                else
                {
                    earned += field._goldCount - gold;
                }

                gold = field._goldCount;
            }

            if (battle?.World is { IsAlive: true } world && world.GetFilter<Filter<MoneyComponent>>() is { Count: > 0 } purses)
            {
                purse = purses.Get1(0).money;
            }

            return battle?.Census?.Outcome ?? field?.Outcome ?? "none";
        }

        frames += host.Run(limit - frames, _ => Outcome() != "none");
        var outcome = Outcome();
        return stash
            ? new LabResult(level, model, seed, outcome, frames * Step, spent, earned)
            : new LabResult(level, model, seed, outcome, frames * Step, GateTally.Placed(engine), purse);
    }
}
