using System.Collections;
using Engine;

namespace Qelvane;

/// <summary>
/// Baked lighting of its own for groups of renderers: once a lightmap set is active it enters its lightmap pairs in
/// the engine's table (sharing pairs already there), points its renderers at them, and takes the entries it added
/// out again when it is destroyed.
/// </summary>
public class QelLightmappedObject : HVBaseBehaviour
{
    /// <summary>One group of renderers and their lightmap pair.</summary>
    [Serializable]
    public class LightmapInfo
    {
        public Renderer?[]? renderers;
        /// <summary>Becomes the entry's directional lightmap.</summary>
        public Texture2D? lightmapNear;
        /// <summary>Becomes the entry's colour lightmap.</summary>
        public Texture2D? lightmapFar;
    }

    static readonly List<QelLightmappedObject> _allLightmappedObjects = [];
    static int s_lastBroadcastHandled;

    /// <summary>Carried with the component; the player does not read it.</summary>
    public LightmapsMode lightmapMode;
    public LightmapInfo?[] lightmapInfos = [];
    bool _hasBeenApplied;
    bool _hasStarted;
    bool _needsToUnloadMaps;
    int[] _loadedIndices = [];
    // The table entries this object's renderers point at, whoever entered them.
    readonly List<LightmapData> _usedEntries = [];

    public static IReadOnlyList<QelLightmappedObject> allLightmappedObjects => _allLightmappedObjects;

    public bool hasBeenApplied => _hasBeenApplied;

    public bool hasStarted => _hasStarted;

    public bool needsToUnloadMaps => _needsToUnloadMaps;

    public IReadOnlyList<int> loadedIndices => _loadedIndices;

    static QelLightmappedObject() => ClassState.Register(ResetClassState);

    internal static void ResetClassState()
    {
        _allLightmappedObjects.Clear();
        s_lastBroadcastHandled = 0;
    }

    protected override void DidCreate()
    {
        base.DidCreate();
        _allLightmappedObjects.Add(this);
    }

    protected override IEnumerator? StartRoutine() => FirstFrame();

    IEnumerator FirstFrame()
    {
        while (HVLightmapContainer.Active == null) yield return null;
        if (Enabled) ApplyLightmaps(false);
        _hasStarted = true;
    }

    protected override void OnEnable()
    {
        if (_hasStarted) ApplyLightmaps(false);
    }

    protected override void OnDisable() => _hasStarted = true;

    public void onApplyLightmaps()
    {
        if (Enabled) ApplyLightmaps(false);
    }

    /// <summary>The handler of the "OnApplyLightmaps" broadcast: every live lightmapped object applies once.</summary>
    public static void OnApplyLightmaps()
    {
        if (!HVLightmapContainer.ShouldHandleBroadcast(ref s_lastBroadcastHandled)) return;
        var count = _allLightmappedObjects.Count;
        for (var i = 0; i < count && i < _allLightmappedObjects.Count; i++)
        {
            var o = _allLightmappedObjects[i];
            if (Exists(o)) o.onApplyLightmaps();
        }
    }

    /// <summary>Enters the pairs and points the renderers at them; once only unless <paramref name="force"/>.</summary>
    public void ApplyLightmaps(bool force)
    {
        if (_hasBeenApplied && !force) return;
        _needsToUnloadMaps = false;
        var infos = lightmapInfos ?? [];
        _loadedIndices = new int[infos.Length];
        var settings = World.Current.Lightmaps;
        for (var i = 0; i < infos.Length; i++)
        {
            _loadedIndices[i] = -1;
            var info = infos[i];
            if (info == null) continue;
            var key = Exists(info.lightmapFar) ? info.lightmapFar : Exists(info.lightmapNear) ? info.lightmapNear : null;
            var p = findLightmapTextureInSceneData(key);
            if (p == -1)
            {
                var table = settings.Lightmaps;
                p = -1;
                for (var k = 0; k < table.Length; k++)
                {
                    // A pair without colour lightmap that renderers still use is not free.
                    if (LightmapEntryUsers.IsFree(table[k]))
                    {
                        p = k;
                        break;
                    }
                }
                bool appended = p == -1;
                if (appended)
                {
                    p = table.Length;
                    Array.Resize(ref table, table.Length + 1);
                    _loadedIndices[i] = p;
                    _needsToUnloadMaps = true;
                }
                table[p] = new LightmapData
                {
                    LightmapDir = Exists(info.lightmapNear) ? info.lightmapNear : null,
                    LightmapColor = Exists(info.lightmapFar) ? info.lightmapFar : null,
                };
                // Only a pair at a new position is taken out again; a reused position keeps its pair.
                LightmapEntryUsers.Add(table[p], this, addedByObject: appended);
                settings.Lightmaps = table;
            }
            else if (World.Current.Lightmaps.Get(p) is { } shared)
            {
                LightmapEntryUsers.Add(shared, this);
            }
            UseEntry(World.Current.Lightmaps.Get(p));
            foreach (var renderer in info.renderers ?? [])
            {
                if (!Exists(renderer)) continue;
                if (renderer!.Node.GetComponent<HVPreserveLightmapUVs>() is { } preserve)
                {
                    preserve.storedIndex = p;
                    preserve.ApplyUV(true);
                }
                renderer.LightmapIndex = p;
            }
        }
        _hasBeenApplied = true;
    }

    /// <summary>The first table position whose directional or colour lightmap is set and is <paramref name="texture"/>, else -1.</summary>
    public static int findLightmapTextureInSceneData(Texture? texture) =>
        HVLightmapContainer.findLightmapTextureInSceneData(texture, World.Current.Lightmaps.Lightmaps);

    public static int findLightmapTextureInSceneData(Texture? texture, LightmapData?[]? table) =>
        HVLightmapContainer.findLightmapTextureInSceneData(texture, table);

    void UseEntry(LightmapData? entry)
    {
        if (entry != null && !_usedEntries.Contains(entry)) _usedEntries.Add(entry);
    }

    protected override void OnDestroy()
    {
        _allLightmappedObjects.Remove(this);
        if (!_hasBeenApplied) return;
        var settings = World.Current.Lightmaps;
        var table = settings.Lightmaps;
        var cleared = false;
        foreach (var entry in _usedEntries)
        {
            // A pair that another object or the container still uses stays where its renderers find it.
            if (!LightmapEntryUsers.Release(entry, this)) continue;
            var p = Array.IndexOf(table, entry);
            if (p < 0) continue;
            // The entry keeps its place: other renderers point at the entries behind it.
            table[p] = new LightmapData();
            cleared = true;
        }
        _usedEntries.Clear();
        if (!cleared) return;
        var length = table.Length;
        while (length > 0 && LightmapEntryUsers.IsFree(table[length - 1])) length--;
        if (length != table.Length) Array.Resize(ref table, length);
        settings.Lightmaps = table;
    }
}
