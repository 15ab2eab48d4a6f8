namespace Gatefall.Game.Stash;

/// <summary>How the level controller tells a figure how much gold there is now.</summary>
public interface ICurrencyCounter
{
    void SetFiguresStatus(int currenValue);
}
