using System.Text;
using Engine;
using ruvamo.runtime;

namespace ruvamo.debug;

/// <summary>
/// Development overlay of one line per watched object, at the bottom left of the screen, written into the screen
/// text on its node. At most one runs; the list of watchables is class-level and outlives it. Outside development
/// builds it removes itself as it wakes.
/// </summary>
public class RMWatcherHud : Behaviour, IRMDebugOnlyObject
{
    /// <summary>Pixels between the bottom of the screen and the overlay's anchor.</summary>
    public const float k_BottomMargin = 24f;

    static RMWatcherHud? _shared;
    static readonly List<IRMWatchable?> watchables = [];
    static int watchableCount;
    static string outputString = "";

    ScreenText? _text;

    public static RMWatcherHud? Shared => EngineObject.Exists(_shared) ? _shared : null;

    public static int WatchableCount => watchableCount;

    public static string OutputString => outputString;

    static RMWatcherHud() => ClassState.Register(ResetClassState);

    internal static void ResetClassState()
    {
        _shared = null;
        watchables.Clear();
        watchableCount = 0;
        outputString = "";
    }

    /// <summary>Appends (twice registered is listed twice).</summary>
    public static void Register(IRMWatchable watchable)
    {
        watchables.Add(watchable);
        watchableCount = watchables.Count;
    }

    /// <summary>Removes the first occurrence.</summary>
    public static void Unregister(IRMWatchable watchable)
    {
        watchables.Remove(watchable);
        watchableCount = watchables.Count;
    }

    protected override void Awake()
    {
        if (!BuildFlags.DevelopmentBuild)
        {
            DestroyImmediate(Node);
            return;
        }
        if (Shared is not null && Shared != this)
        {
            Engine.Log.Info("WatcherHud already running!");
            DestroyImmediate(Node);
            return;
        }
        _shared = this;
        Engine.Log.Info("WatcherHud started!");
    }

    protected override void Start()
    {
        _text = GetComponent<ScreenText>();
        if (_text is null)
        {
            Engine.Log.Info("RMWatcherHud needs a ScreenText component on its node; it stays off");
            Enabled = false;
            return;
        }
        int height = Node.World.Screen.Height;
        Transform.Position = new System.Numerics.Vector3(0f, height > 0 ? k_BottomMargin / height : 0f, 0f);
    }

    protected override void LateUpdate()
    {
        var sb = new StringBuilder();
        int empty = -1;
        for (int i = 0; i < watchables.Count; i++)
        {
            IRMWatchable? w = watchables[i];
            if (w is null || (w is EngineObject o && !EngineObject.Exists(o)))
            {
                empty = i;
                continue;
            }
            try { sb.Append(w.WatchedProperty()); }
            catch (Exception e) { sb.Append("<error: ").Append(e.Message).Append('>'); }
            sb.Append('\n');
        }
        // One gone entry is dropped per frame.
        if (empty >= 0) watchables.RemoveAt(empty);
        watchableCount = watchables.Count;
        outputString = sb.ToString();
        if (_text is not null && EngineObject.Exists(_text)) _text.Text = outputString;
    }

    protected override void OnDestroy()
    {
        if (_shared == this) _shared = null;
    }
}
