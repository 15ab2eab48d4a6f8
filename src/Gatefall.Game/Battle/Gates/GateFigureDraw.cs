using Gatefall.Engine;

namespace Gatefall.Game.Battle.Gates;

/// <summary>
/// The odds of the stash: out of 91, 20 arrow gates, 40 multiply gates x2 to x6, 31 plus gates
/// +3, +5, +10, +15 and +20 (numbers 12 and 13 stand for 15 and 20). Divide gates are never offered.
/// </summary>
public static class GateFigureDraw
{
    private static readonly int[] PlusNumbers = [3, 5, 10, 12, 13];

    public static (int Kind, int Number) Draw(GameRandom random)
    {
        var t = random.Range(0, 91);
        if (t > 70)
        {
            return (GateKinds.Arrow, GateKinds.ArrowNumber);
        }

        if (t > 30)
        {
            return (GateKinds.Multiply, random.Range(2, 7));
        }

        return (GateKinds.Plus, PlusNumbers[random.Range(0, PlusNumbers.Length)]);
    }
}
