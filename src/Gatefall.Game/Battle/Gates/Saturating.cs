namespace Gatefall.Game.Battle.Gates;

/// <summary>Integer growth that stops at the largest value instead of wrapping round to a negative one.</summary>
public static class Saturating
{
    public static int Multiply(int value, int factor)
    {
        var product = (long)value * factor;
        return product > int.MaxValue ? int.MaxValue : product < int.MinValue ? int.MinValue : (int)product;
    }
}
