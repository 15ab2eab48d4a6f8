namespace Gatefall.Engine;

/// <summary>
/// What the host and the game share through one running game, one value per type: the type is
/// the key, so a writer and a reader cannot disagree on a spelling, and a reader gets the value
/// with its own type.
/// </summary>
public sealed class SharedState
{
    private readonly Dictionary<Type, object> values = [];

    /// <summary>The value of that type, or null when nobody set one.</summary>
    public T? Find<T>()
        where T : class => values.TryGetValue(typeof(T), out var value) ? (T)value : null;

    /// <summary>The value of that type, made empty on first use.</summary>
    public T Get<T>()
        where T : class, new()
    {
        if (!values.TryGetValue(typeof(T), out var value))
        {
            value = new T();
            values[typeof(T)] = value;
        }

        return (T)value;
    }

    public void Set<T>(T value)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        values[typeof(T)] = value;
    }

    /// <summary>Takes the value of that type away; null when there was none.</summary>
    public T? Take<T>()
        where T : class => values.Remove(typeof(T), out var value) ? (T)value : null;
}
