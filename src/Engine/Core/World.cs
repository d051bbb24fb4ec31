using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// One running engine: the scene's root nodes, the frame loop and the services (time, screen, input, scenes,
/// resources, key-value store, physics, render settings). Headless; a backend attaches through
/// <see cref="Renderer"/> and <see cref="InputSource"/>.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? _current;
    private static World? _lastCreated;

    private readonly List<Node> _roots = new();
    private readonly HookList[] _hooks = new HookList[Hook.Count];
    private List<Behaviour> _pendingStart = new();
    private List<Behaviour> _pendingStartSpare = new();
    private List<EngineObject> _pendingDestroy = new();
    private List<EngineObject> _pendingDestroySpare = new();
    private readonly List<DelayedCall> _delayed = new();
    internal readonly RoutineScheduler Routines = new();
    internal readonly List<Camera> CameraList = new();
    internal readonly List<Light> LightList = new();
    internal readonly List<ReflectionProbe> ProbeList = new();
    internal readonly List<Collider> ColliderList = new();
    internal readonly List<Renderer> RendererList = new();
    private readonly IClock _clock;
    private bool _stepping;
    private readonly string[] _layerNames = new string[32];

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        _clock = options.Clock ?? new FixedClock();
        for (int i = 0; i < Hook.Count; i++) _hooks[i] = new HookList(i);
        Time = new Time();
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        Quality = new Quality();
        Input = new InputState();
        Scenes = new SceneManager(this);
        Resources = new ResourceStore(this);
        Prefs = options.PrefsFile is { } prefsFile ? KeyValueStore.AtFile(prefsFile) : new KeyValueStore(options.DataFolder);
        Physics = new Physics(this);
        RenderSettings = new RenderSettings();
        Lightmaps = new LightmapSettings();
        DataFolder = options.DataFolder;
        SetDefaultLayers();
        _pointer = new PointerEvents(this);
    }

    private readonly PointerEvents _pointer;

    /// <summary>Whether mouse events on colliders ("OnMouseDown" and its kin) are sent each frame.</summary>
    public bool PointerEventsEnabled { get; set; } = true;

    /// <summary>The world new nodes go into. Created on first use when none was made.</summary>
    public static World Current
    {
        get => _current ??= _lastCreated ?? CreateNew();
        set => _current = value;
    }

    internal static World? CurrentOrNull => _current ?? _lastCreated;

    /// <summary>Creates a world and makes it current.</summary>
    public static World CreateNew(WorldOptions? o = null)
    {
        var w = new World(o);
        _current = w;
        _lastCreated = w;
        return w;
    }

    public Time Time { get; }
    public Screen Screen { get; }
    public Quality Quality { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public ResourceStore Resources { get; }
    public KeyValueStore Prefs { get; }
    public Physics Physics { get; }

    /// <summary>The world's sounds as heard from its active listener.</summary>
    public AudioMixer Audio { get; } = new();
    public RenderSettings RenderSettings { get; }

    /// <summary>Bumped whenever a node of this world moves, turns, scales or changes parent.</summary>
    public long DrawVersion { get; internal set; }
    public LightmapSettings Lightmaps { get; }

    /// <summary>Engine objects made while this world was current and not destroyed yet, by kind.</summary>
    public LiveObjectCounts LiveObjects { get; } = new();
    public StereoDisplay Stereo { get; } = new();
    public string? DataFolder { get; }

    /// <summary>Draws the world at the render point of each frame; none when headless.</summary>
    public IRenderBackend? Renderer { get; set; }

    /// <summary>Feeds <see cref="Input"/> at the start of each frame, before any hook runs.</summary>
    public IInputSource? InputSource { get; set; }

    public IReadOnlyList<Node> RootNodes => _roots;

    public bool QuitRequested { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Raised at the very end of each frame.</summary>
    public event Action? FrameEnded;

    // ---- layers ----

    private void SetDefaultLayers()
    {
        _layerNames[0] = "Default";
        _layerNames[1] = "TransparentFX";
        _layerNames[2] = "Ignore Raycast";
        _layerNames[4] = "Water";
        _layerNames[5] = "UI";
        _layerNames[8] = "Screenspace";
        _layerNames[9] = "VertexLit";
        _layerNames[10] = "Touchable";
        _layerNames[11] = "Occluder";
        _layerNames[12] = "Backdrop";
        _layerNames[13] = "Ignore Gaze";
    }

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public string LayerName(int layer) => layer is >= 0 and < 32 ? _layerNames[layer] ?? "" : "";

    /// <summary>Names (or renames, or with null/"" clears) a layer.</summary>
    public void SetLayerName(int layer, string? name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        _layerNames[layer] = string.IsNullOrEmpty(name) ? null! : name;
    }

    public int LayerNumber(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++)
            if (_layerNames[i] == name) return i;
        return -1;
    }

    // ---- roots ----

    internal void AddRoot(Node n)
    {
        if (!_roots.Contains(n)) _roots.Add(n);
    }

    internal void RemoveRoot(Node n) => _roots.Remove(n);

    internal int RootIndexOf(Node n) => _roots.IndexOf(n);

    internal void MoveRoot(Node n, int index)
    {
        if (!_roots.Remove(n)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), n);
    }

    /// <summary>Keeps a root node (and everything below it) when the scene is replaced.</summary>
    public void KeepAcrossLoads(Node root)
    {
        if (!EngineObject.Exists(root)) return;
        if (root.Transform.Parent is not null)
        {
            Log.Warning("KeepAcrossLoads only works for root nodes; keeping the root of this node instead", root);
            root = root.Transform.Root.Node;
        }
        root.KeepAcrossLoads = true;
    }

    internal Node? FindNode(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        // Walks the path as spans over the text: looking a node up allocates nothing.
        bool anchored = nameOrPath[0] == '/';
        var first = Segment(nameOrPath, out var rest);
        if (first.IsEmpty) return null;
        for (int i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            var r = anchored ? MatchPath(root, first, rest) : SearchAnywhere(root, first, rest);
            if (r is not null) return r;
        }
        return null;
    }

    /// <summary>The first non-empty segment of a "/"-separated path and what follows it.</summary>
    private static ReadOnlySpan<char> Segment(ReadOnlySpan<char> path, out ReadOnlySpan<char> rest)
    {
        path = path.TrimStart('/');
        int slash = path.IndexOf('/');
        if (slash < 0)
        {
            rest = default;
            return path;
        }
        rest = path[(slash + 1)..].TrimStart('/');
        return path[..slash];
    }

    // Depth first over active nodes for one that starts the path.
    private static Node? SearchAnywhere(Node n, ReadOnlySpan<char> first, ReadOnlySpan<char> rest)
    {
        if (!n.ActiveInHierarchy) return null;
        var m = MatchPath(n, first, rest);
        if (m is not null) return m;
        var children = n.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var r = SearchAnywhere(children[i].Node, first, rest);
            if (r is not null) return r;
        }
        return null;
    }

    private static Node? MatchPath(Node n, ReadOnlySpan<char> name, ReadOnlySpan<char> rest)
    {
        if (!n.ActiveInHierarchy || !n.IsAlive || !name.SequenceEqual(n.Name)) return null;
        if (rest.IsEmpty) return n;
        var next = Segment(rest, out var after);
        var children = n.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var r = MatchPath(children[i].Node, next, after);
            if (r is not null) return r;
        }
        return null;
    }

    // ---- registration of behaviours ----

    internal void Register(Behaviour b)
    {
        var runners = HookRunner.For(b);
        for (int i = 0; i < Hook.Count; i++)
            if (runners[i] is { } r) _hooks[i].Add(b, r);
    }

    internal void Unregister(Behaviour b)
    {
        for (int i = 0; i < Hook.Count; i++) _hooks[i].Remove(b);
    }

    internal void QueueStart(Behaviour b)
    {
        _pendingStart.Add(b);
        HookRunner.For(b); // a new type's runners get built while it waits for its start
    }

    /// <summary>
    /// Holds back the start (and so the updates) of behaviours until as many <see cref="ReleaseStarts"/> calls: a
    /// scene built over several frames starts as a whole, as if it had been built in one.
    /// </summary>
    public void HoldStarts() => _startsHeld++;

    /// <summary>Ends one <see cref="HoldStarts"/>; the behaviours held back start in the next frame.</summary>
    public void ReleaseStarts()
    {
        if (_startsHeld > 0) _startsHeld--;
    }

    /// <summary>Whether behaviours are being held back from starting.</summary>
    public bool StartsHeld => _startsHeld > 0;

    private int _startsHeld;

    // Only live objects are queued and queuing marks them pending, so an object is never queued twice: no
    // search of the list (destroying thousands of nodes in one frame stays linear).
    internal void QueueDestroy(EngineObject o) => _pendingDestroy.Add(o);

    // ---- delayed calls ----

    internal void ScheduleCallLater(Behaviour b, string method, float seconds, float repeat)
    {
        if (!EngineObject.Exists(b)) return;
        _delayed.Add(new DelayedCall(b, method, Time.TimeSinceStartPrecise + Math.Max(0f, seconds), repeat));
    }

    internal void CancelCallLater(Behaviour b, string? method)
    {
        foreach (var d in _delayed)
            if (ReferenceEquals(d.Target, b) && (method is null || d.Method == method)) d.Cancelled = true;
        _delayed.RemoveAll(d => d.Cancelled);
    }

    internal bool IsCallLaterPending(Behaviour b, string? method)
    {
        foreach (var d in _delayed)
            if (!d.Cancelled && ReferenceEquals(d.Target, b) && (method is null || d.Method == method)) return true;
        return false;
    }

    private void RunDelayedCalls()
    {
        if (_delayed.Count == 0) return;
        int n = _delayed.Count;
        for (int i = 0; i < n; i++)
        {
            var d = _delayed[i];
            if (d.Cancelled || Time.TimeSinceStartPrecise < d.DueTime - 1e-7) continue;
            if (!EngineObject.Exists(d.Target))
            {
                d.Cancelled = true;
                continue;
            }
            if (d.Repeat > 0) d.DueTime += d.Repeat;
            else d.Cancelled = true;
            if (!MessageDispatcher.Invoke(d.Target, d.Method, null, out _))
                Log.Error($"Trying to call the method {d.Method} later, but {d.Target.GetType().Name} has no such method", d.Target);
        }
        _delayed.RemoveAll(d => d.Cancelled);
    }

    // ---- frame loop ----

    /// <summary>Runs one frame: input, starts, updates, routines, late updates, destroys and scene change,
    /// rendering, GUI, end-of-frame routines.</summary>
    public void Step()
    {
        if (_stepping) throw new InvalidOperationException("World.Step is not re-entrant");
        _stepping = true;
        var previous = _current;
        _current = this;
        try
        {
            Time.BeginFrame(_clock.NextDeltaSeconds());
            Input.BeginFrame();
            if (InputSource is { } source)
            {
                try { source.Poll(Input); }
                catch (Exception e) { Log.Exception(e); }
            }
            if (PointerEventsEnabled)
            {
                try { _pointer.Run(); }
                catch (Exception e) { Log.Exception(e); }
            }

            RunStarts();
            RunHook(Hook.Update);
            Routines.RunPolled(Time);
            RunDelayedCalls();
            RunHook(Hook.LateUpdate);
            try { Audio.Update(IsPaused); }
            catch (Exception e) { Log.Exception(e); }
            RunDestroys();
            Scenes.PerformPendingLoad();

            RunHook(Hook.PreRender);
            if (Renderer is { } backend)
            {
                try { backend.Render(this); }
                catch (Exception e) { Log.Exception(e); }
            }
            RunHook(Hook.PostRender);
            RunHook(Hook.Gui);
            Routines.RunEndOfFrame();
            // Destroys asked for while drawing or at the end of the frame still take effect in this frame.
            RunDestroys();
            try { FrameEnded?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }
        }
        finally
        {
            _stepping = false;
            _current = previous ?? this;
        }
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n && !QuitRequested; i++) Step();
    }

    private void RunStarts()
    {
        // Behaviours enabled during this pass start in it too.
        while (_pendingStart.Count > 0 && _startsHeld == 0)
        {
            var batch = _pendingStart;
            _pendingStart = _pendingStartSpare;
            foreach (var b in batch)
            {
                if (b.Started || !b.IsAlive || !b.Live) continue;
                b.Started = true;
                try { b.Start(); }
                catch (Exception e) { Log.Exception(e, b); }
                if (!b.IsAlive || !b.Live) continue;
                Register(b);
                System.Collections.IEnumerator? r = null;
                try { r = b.StartRoutine(); }
                catch (Exception e) { Log.Exception(e, b); }
                if (r is not null) b.StartRoutine(r);
            }
            batch.Clear();
            _pendingStartSpare = batch;
        }
    }

    private void RunHook(int kind)
    {
        switch (kind)
        {
            case Hook.Update: RunHook<HookRunner.UpdateCall>(_hooks[kind]); break;
            case Hook.LateUpdate: RunHook<HookRunner.LateUpdateCall>(_hooks[kind]); break;
            case Hook.Gui: RunHook<HookRunner.GuiCall>(_hooks[kind]); break;
            case Hook.PreRender: RunHook<HookRunner.PreRenderCall>(_hooks[kind]); break;
            case Hook.PostRender: RunHook<HookRunner.PostRenderCall>(_hooks[kind]); break;
        }
    }

    // Specialised per hook (struct type argument). A throwing behaviour is logged and the pass resumes with the
    // next one. Behaviours added during the pass (beyond the count taken at its start) wait for the next frame;
    // removed ones are holes and are skipped. Only started behaviours are in the lists (they join at their start
    // point), so no per-item state check.
    private static void RunHook<TCall>(HookList list) where TCall : struct, HookRunner.IHookCall
    {
        int n = list.Count;
        if (n == 0) return;
        list.BeginPass(out var items, out var runs, out int runCount);
        int at = 0;
        try
        {
            while (at < n)
            {
                try
                {
                    RunRuns<TCall>(items, runs, runCount, at, n, ref at);
                    at = n;
                }
                catch (Exception e)
                {
                    Log.Exception(e, items[at]);
                    at++;
                }
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    // Runs of two or more behaviours of a type with a direct runner go to it; every other slot gets the virtual call
    // here, which costs no more than entering a runner. The loop lives outside any exception region: inside one, the
    // JIT keeps the loop counter in memory and every step waits on reloading it. The index is only written out, for
    // the handler to know who threw.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunRuns<TCall>(Behaviour?[] items, HookRun[] runs, int runCount, int from, int n, ref int at) where TCall : struct, HookRunner.IHookCall
    {
        // The first run that ends beyond the first slot (runs are in slot order); it may have begun before it.
        int lo = 0, hi = runCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (runs[mid].End <= from) lo = mid + 1;
            else hi = mid;
        }
        int i = from;
        for (int k = lo; ; k++)
        {
            int gapEnd = k < runCount ? Math.Min(runs[k].Start, n) : n;
            for (; i < gapEnd; i++)
            {
                var b = items[i];
                if (b is null) continue;
                at = i;
                default(TCall).Call(b);
            }
            if (k >= runCount || i >= n) return;
            int end = Math.Min(runs[k].End, n);
            runs[k].Runner.Run(items, i, end, ref at);
            i = end;
        }
    }

    private readonly List<Camera> _sortedCameras = new();

    private static readonly Comparison<Camera> ByDepthThenCreation =
        (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.InstanceId.CompareTo(b.InstanceId);

    /// <summary>Enabled cameras on active nodes by depth, then creation order (a copy).</summary>
    internal IReadOnlyList<Camera> SortedCameras() => Cameras.ToArray();

    /// <summary>Set when a camera is enabled, disabled or changes depth: the sorted list is built again.</summary>
    internal bool CamerasDirty = true;

    /// <summary>
    /// Enabled cameras on active nodes by depth, then creation order. No allocation: the list is reused. It is
    /// only rebuilt after a camera was enabled, disabled, destroyed or given another depth, so reading it again
    /// while iterating it is safe as long as no camera changes meanwhile.
    /// </summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            if (!CamerasDirty)
            {
                bool current = true;
                foreach (var c in _sortedCameras)
                {
                    if (!c.IsAlive)
                    {
                        current = false; // destroyed this frame, still waiting for its tear-down
                        break;
                    }
                }
                if (current) return _sortedCameras;
            }
            _sortedCameras.Clear();
            foreach (var c in CameraList)
                if (c.IsAlive) _sortedCameras.Add(c);
            _sortedCameras.Sort(ByDepthThenCreation);
            CamerasDirty = false;
            return _sortedCameras;
        }
    }

    /// <summary>Enabled renderers on active nodes, in enable order (live list; do not change it while iterating).</summary>
    public IReadOnlyList<Renderer> Renderers => RendererList;

    /// <summary>Enabled lights on active nodes, in enable order (live list).</summary>
    public IReadOnlyList<Light> Lights => LightList;

    /// <summary>Enabled reflection probes on active nodes, in enable order (live list).</summary>
    public IReadOnlyList<ReflectionProbe> ReflectionProbes => ProbeList;

    private void RunDestroys()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy;
            _pendingDestroy = _pendingDestroySpare;
            foreach (var o in batch)
            {
                try { EngineObject.DestroyImmediate(o); }
                catch (Exception e) { Log.Exception(e, o); }
            }
            batch.Clear();
            _pendingDestroySpare = batch;
        }
    }

    // ---- application events ----

    /// <summary>Tells every awake behaviour on an active node that the application paused or resumed.</summary>
    public void ApplicationPause(bool paused)
    {
        IsPaused = paused;
        foreach (var b in AllAwakeBehaviours())
        {
            try { b.OnApplicationPause(paused); }
            catch (Exception e) { Log.Exception(e, b); }
        }
    }

    /// <summary>Runs every quit hook once, saves the key-value store and marks the world as asked to quit.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        foreach (var b in AllAwakeBehaviours())
        {
            try { b.OnApplicationQuit(); }
            catch (Exception e) { Log.Exception(e, b); }
        }
        if (Prefs.IsDirty) Prefs.Save();
    }

    /// <summary>Saves unsaved key-value changes; the world stays usable.</summary>
    public void Dispose()
    {
        if (Prefs.IsDirty) Prefs.Save();
        if (ReferenceEquals(_current, this)) _current = null;
        if (ReferenceEquals(_lastCreated, this)) _lastCreated = null;
    }

    private List<Behaviour> AllAwakeBehaviours()
    {
        var all = new List<Behaviour>();
        foreach (var r in _roots.ToArray()) r.CollectInChildren(all, includeInactive: false);
        all.RemoveAll(b => !b.Awoken);
        return all;
    }

    /// <summary>Every component of the type in the scene (kept roots included), depth first.</summary>
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var all = new List<T>();
        foreach (var r in _roots.ToArray()) r.CollectInChildren(all, includeInactive);
        return all.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Length > 0 ? all[0] : null;
    }
}
