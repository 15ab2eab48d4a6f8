using System.Globalization;
using Gatefall.Engine.Ecs;
using Gatefall.Game.Audio;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Economy;

/// <summary>
/// Pays coin gains into the battle purse and shows the purse on every coin label. It runs just
/// before the outcome, so kills of a frame are in the purse the win of that frame banks.
/// </summary>
public sealed class MoneyChangeSystem : IEcsRunSystem
{
    private readonly World world = null!;
    private readonly Filter<MoneyEvent> gains = null!;
    private readonly Filter<MoneyComponent> purses = null!;
    private readonly Filter<UIComponent> screens = null!;

    public void Run()
    {
        foreach (var g in gains)
        {
            ref var purse = ref purses.Get1(0);
            purse.money += gains.Get1(g).count;
            world.Engine?.Audio.Play(GameSounds.Coin);
            var shown = purse.money.ToString(CultureInfo.InvariantCulture);
            foreach (var s in screens)
            {
                // A screen without a coin label must not keep the gain unconsumed (it would be paid again every pass).
                if (screens.Get1(s).moneyText is { } label)
                {
                    label.Text = shown;
                }
            }

            gains.GetEntity(g).Destroy();
        }
    }
}
