namespace Gatefall.Game.Stash;

/// <summary>
/// The stash battle's only coupling between the level controller, the figures and the creatures.
/// It is process-wide and never emptied by the game: every subscriber leaves when its object is
/// destroyed, so a level that goes takes its handlers with it and handlers it does not own stay.
/// Two games in one process hear each other's raises: tests and the balance lab run stash games
/// one at a time and empty it before each.
/// </summary>
/// <remarks>
/// Subscribing replaces the handler list atomically (field-like events swap an immutable delegate),
/// and a raise walks the list as it stood when the raise began: handlers added or removed by a
/// handler take effect from the next raise.
/// </remarks>
public static class GameEvents
{
    /// <summary>True: the player won; false: the player lost.</summary>
    public static event Action<bool>? GameFinish;

    /// <summary>Gold to take away (a placed figure's price).</summary>
    public static event Action<int>? ChangeTotalCoins;

    /// <summary>Gold to add (a killed enemy's reward).</summary>
    public static event Action<int>? PlusChangeTotalCoins;

    /// <summary>A creature that has just died of damage.</summary>
    public static event Action<Creature>? RemoveCreatureFromList;

    public static void CallGameFinish(bool status) => Raise(GameFinish, status);

    public static void CallChangeTotalCoins(int cost) => Raise(ChangeTotalCoins, cost);

    public static void CallPlusChangeTotalCoins(int cost) => Raise(PlusChangeTotalCoins, cost);

    public static void CallRemoveCreatureFromList(Creature creature) => Raise(RemoveCreatureFromList, creature);

    /// <summary>
    /// Drops every handler of every event: for whoever starts a game after dropping one without
    /// destroying its objects (tests, the balance lab), whose handlers would otherwise still hear.
    /// </summary>
    public static void Clear()
    {
        GameFinish = null;
        ChangeTotalCoins = null;
        PlusChangeTotalCoins = null;
        RemoveCreatureFromList = null;
    }

    /// <summary>Handler count of every event together, for diagnostics and tests.</summary>
    public static int HandlerCount =>
        Count(GameFinish) + Count(ChangeTotalCoins) + Count(PlusChangeTotalCoins) + Count(RemoveCreatureFromList);

    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    // One failing handler must not keep the others from hearing the event (a gold label left
    // stale, a pop-up never shown); the first failure is rethrown once all have run so the
    // engine logs it against the script that raised.
    private static void Raise<T>(Action<T>? handlers, T payload)
    {
        if (handlers is null)
        {
            return;
        }

        Exception? first = null;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)d)(payload);
            }
            catch (Exception ex)
            {
                first ??= ex;
            }
        }

        if (first is not null)
        {
            throw new InvalidOperationException($"A {typeof(T).Name} handler failed: {first.Message}", first);
        }
    }
}
