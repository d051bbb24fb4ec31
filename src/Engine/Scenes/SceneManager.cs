namespace Engine;

/// <summary>
/// Engine scenes by name. A load replaces the current scene at the end of the frame in which it was asked for:
/// every root not kept across loads is destroyed (with its hooks), then the scene's builder runs.
/// </summary>
public sealed class SceneManager
{
    public const string EmptySceneName = "empty";

    private readonly World _world;
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(World world)
    {
        _world = world;
        _builders[EmptySceneName] = _ => { };
    }

    /// <summary>Registers (or replaces) the builder of a scene; the builder creates the scene's root nodes.</summary>
    public void Register(string name, Action<World> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    public bool Exists(string name) => name is not null && _builders.ContainsKey(name);

    public IReadOnlyCollection<string> Names => _builders.Keys;

    public string ActiveSceneName { get; private set; } = EmptySceneName;

    /// <summary>True from a successful <see cref="LoadScene"/> until the replacement has happened.</summary>
    public bool IsLoading => _pending is not null;

    public event Action<string>? SceneLoaded;

    /// <summary>Asks for the scene; false (and nothing changes) for an unknown name. A later request in the same frame wins.</summary>
    public bool LoadScene(string name)
    {
        if (string.IsNullOrEmpty(name) || !_builders.ContainsKey(name)) return false;
        _pending = name;
        return true;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => _world.FindObjectsOfType<T>(includeInactive);

    internal void PerformPendingLoad()
    {
        if (_pending is not { } name) return;
        _pending = null;
        foreach (var root in _world.RootNodes.ToArray())
        {
            if (!root.Gone && !root.KeepAcrossLoads) EngineObject.DestroyImmediate(root);
        }
        ActiveSceneName = name;
        try
        {
            _builders[name](_world);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        try
        {
            SceneLoaded?.Invoke(name);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
