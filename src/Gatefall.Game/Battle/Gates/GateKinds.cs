namespace Gatefall.Game.Battle.Gates;

/// <summary>The gate kinds as numbers (as gates and figures carry them) and their labels.</summary>
public static class GateKinds
{
    public const int Plus = 0;
    public const int Arrow = 1;
    public const int Multiply = 2;
    public const int Divide = 3;

    /// <summary>The number every arrow figure carries; it only has to be at least 1.</summary>
    public const int ArrowNumber = 11;

    /// <summary>Units a plus gate brings: 12 and 13 stand for 15 and 20, any other number for itself.</summary>
    public static int PlusCount(int number) => number switch
    {
        12 => 15,
        13 => 20,
        _ => number,
    };

    /// <summary>The gate's label: "+N" (with 15 and 20 for 12 and 13), "xN", ":", or empty for arrows and unknown kinds.</summary>
    public static string Label(int kind, int number) => kind switch
    {
        Plus => "+" + PlusCount(number).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Multiply => "x" + number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Divide => ":",
        _ => string.Empty,
    };
}
