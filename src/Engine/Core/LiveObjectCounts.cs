namespace Engine;

/// <summary>
/// How many engine objects of each kind were made while a world was current and are not destroyed yet. An object
/// nobody destroys stays counted however unreachable it is, so repeating an action and comparing counts shows what
/// the action leaves behind.
/// </summary>
public sealed class LiveObjectCounts
{
    private readonly Dictionary<Type, int> _counts = new();

    internal void Created(Type type)
    {
        lock (_counts) _counts[type] = _counts.GetValueOrDefault(type) + 1;
    }

    internal void Destroyed(Type type)
    {
        lock (_counts) _counts[type] = _counts.GetValueOrDefault(type) - 1;
    }

    /// <summary>Live objects of the type, its subtypes included.</summary>
    public int Of<T>() where T : EngineObject
    {
        int total = 0;
        lock (_counts)
        {
            foreach (var (type, count) in _counts)
            {
                if (typeof(T).IsAssignableFrom(type)) total += count;
            }
        }
        return total;
    }
}
