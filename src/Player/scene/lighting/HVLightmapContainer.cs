using System.Collections;
using Engine;

namespace Qelvane;

/// <summary>
/// One set of baked lightmaps and its installation in the engine's lightmap table. At most one container is active:
/// a scene's container replaces the table, content added to a running scene appends what the table lacks. While the
/// host has hidden the player, an app pause releases the lightmaps and the resume installs them again.
/// </summary>
public class HVLightmapContainer : HVBaseBehaviour, IQelApiCallback
{
    public const LightmapsMode MODE_SPECULAR = LightmapsMode.CombinedDirectional;
    public const LightmapsMode MODE_SHADED = LightmapsMode.CombinedDirectional;
    public const LightmapsMode MODE_SINGLE = LightmapsMode.NonDirectional;

    /// <summary>Light intensity of the API's default light while an old directional set is shown colour-only.</summary>
    internal const float k_CompatibilityLightIntensity = 0.35f;

    static HVLightmapContainer? _active;
    static bool s_broadcasting;
    static int s_broadcastId;

    public bool compatibilityMode;
    /// <summary>The textures; in directional mode colour and direction alternate (colour at 2i, direction at 2i + 1).</summary>
    public Texture2D?[]? lightmaps;
    public LightmapsMode mode = LightmapsMode.CombinedDirectional;
    public bool clearOnDisable = true;
    public bool updateAfterBake;
    public string? filenameForJson;
    bool _isBeingDeserialized;
    int _assetsLoaded;
    bool _isHidden;
    bool _registered;
    // Container-local lightmap index of each renderer below, as first seen by an append; a later append maps from
    // it again instead of from the table position an earlier append wrote.
    Dictionary<Renderer, int>? _localIndices;

    public static HVLightmapContainer? Active => Exists(_active) ? _active : null;

    public int lightmapCount
    {
        get
        {
            var n = lightmaps?.Length ?? 0;
            return (int)mode <= 0 ? n : n / 2;
        }
    }

    public bool resolvedMode => (int)mode > 0;

    public bool forceSingleLightmaps => compatibilityMode;

    public bool isBeingDeserialized => _isBeingDeserialized;

    public int assetsLoaded => _assetsLoaded;

    public bool isHidden => _isHidden;

    static HVLightmapContainer() => ClassState.Register(ResetClassState);

    internal static void ResetClassState()
    {
        _active = null;
        s_broadcasting = false;
        s_broadcastId = 0;
    }

    /// <summary>
    /// True when a class-level handler of the "OnApplyLightmaps" broadcast should run now: every time outside a
    /// broadcast, once per broadcast inside one (each receiving node calls the handler).
    /// </summary>
    internal static bool ShouldHandleBroadcast(ref int lastHandled)
    {
        if (!s_broadcasting) return true;
        if (lastHandled == s_broadcastId) return false;
        lastHandled = s_broadcastId;
        return true;
    }

    // ---- lightmap access ----

    Texture2D? Entry(int i) => lightmaps != null && (uint)i < (uint)lightmaps.Length && Exists(lightmaps[i]) ? lightmaps[i] : null;

    /// <summary>The colour texture of lightmap <paramref name="id"/>.</summary>
    public Texture2D? GetLightmapForId(int id) => (int)mode <= 0 ? Entry(id) : Entry(2 * id);

    /// <summary>Lightmap <paramref name="i"/>: its colour texture (primary) or its direction texture.</summary>
    public Texture2D? GetLightmap(int i, bool primary)
    {
        if ((int)mode <= 0) return Entry(i);
        return primary ? Entry(2 * i) : Entry(2 * i + 1);
    }

    public bool hasMissingTextures
    {
        get
        {
            if (lightmaps == null) return false;
            foreach (var t in lightmaps)
            {
                if (!Exists(t)) return true;
            }
            return false;
        }
    }

    public static void setPrimaryLightmap(LightmapData lmData, Texture2D? tex) => lmData.LightmapColor = tex;

    public static void setSecondaryLightmap(LightmapData lmData, Texture2D? tex) => lmData.LightmapDir = tex;

    public static bool lightmapDataEquals(LightmapData? lm1, LightmapData? lm2) =>
        lm1 != null && lm2 != null && lm1.LightmapColor == lm2.LightmapColor;

    /// <summary>The first table position whose direction or colour texture is <paramref name="tex"/>, else -1.</summary>
    public static int findLightmapTextureInSceneData(Texture? tex) => findLightmapTextureInSceneData(tex, World.Current.Lightmaps.Lightmaps);

    /// <summary>As above, in the given table; an absent texture is found nowhere.</summary>
    public static int findLightmapTextureInSceneData(Texture? tex, LightmapData?[]? table)
    {
        if (tex == null || table == null) return -1;
        for (var i = 0; i < table.Length; i++)
        {
            var e = table[i];
            if (e == null) continue;
            if ((e.LightmapDir != null && e.LightmapDir == tex) || (e.LightmapColor != null && e.LightmapColor == tex)) return i;
        }
        return -1;
    }

    // ---- loading ----

    public void DidStartDeserialization()
    {
        _isBeingDeserialized = true;
        _assetsLoaded = 0;
    }

    public void DidLoadAsset()
    {
        _assetsLoaded++;
        if (_assetsLoaded != (lightmaps?.Length ?? 0)) return;
        ApplyIfActive();
        _isBeingDeserialized = false;
    }

    /// <summary>
    /// The load has completed: textures that have not come by now never will. The set stops waiting for them and
    /// installs with what it has; the missing ones are logged.
    /// </summary>
    internal void EndDeserialization()
    {
        // A set without textures has nothing to install.
        if (!_isBeingDeserialized || (lightmaps?.Length ?? 0) == 0) return;
        var missing = new List<int>();
        for (var i = 0; i < lightmaps!.Length; i++)
        {
            if (!Exists(lightmaps[i])) missing.Add(i);
        }
        LogError(Node.Name + ": lightmap textures " + string.Join(", ", missing) + " of " + lightmaps.Length
            + " did not arrive; the set is installed without them");
        _isBeingDeserialized = false;
        ApplyIfActive();
    }

    public void ApplyIfActive()
    {
        if (Active == this) Apply(false);
    }

    // ---- installation ----

    protected override void OnEnable() => StartRoutine(Install());

    IEnumerator Install()
    {
        yield return null;
        if (Active == this) yield break;
        while (Active != null && Active != this) yield return null;
        while (_isBeingDeserialized) yield return null;
        Apply(false);
        _active = this;
        Qel.Log("Enable QelLightmapContainer: " + Node.Name + " mode: " + mode);
    }

    protected override void OnDisable() => Release();

    void Release()
    {
        if (!clearOnDisable || Active != this) return;
        Qel.Log("Disable QelLightmapContainer: " + Node.Name);
        Clear();
    }

    public void Activate()
    {
        Apply(false);
        _active = this;
    }

    public void Clear()
    {
        _active = null;
        World.Current.Lightmaps.Lightmaps = [];
    }

    /// <summary>Authoring: forgets the textures.</summary>
    public void Reset() => lightmaps = [];

    /// <summary>Installs the set: replaces the engine's table, or with <paramref name="append"/> adds what it lacks.</summary>
    public void Apply(bool append)
    {
        var settings = World.Current.Lightmaps;
        var n = lightmapCount;
        var directional = (int)mode > 0;
        var wanted = directional ? LightmapsMode.CombinedDirectional : LightmapsMode.NonDirectional;
        if (append && settings.Mode != wanted)
        {
            LogError(Node.Name + ": cannot apply lightmaps (mode is different: " + settings.Mode + " vs. " + mode + ")");
            return;
        }

        QelApi.SetLight(0f);
        if (directional && compatibilityMode)
        {
            QelApi.SetLight(k_CompatibilityLightIntensity);
            directional = false;
        }

        var entries = new LightmapData[n];
        for (var i = 0; i < n; i++)
        {
            var entry = new LightmapData();
            var colour = GetLightmap(i, true);
            setPrimaryLightmap(entry, colour);
            if (!compatibilityMode && (int)mode > 0)
            {
                var direction = GetLightmap(i, false);
                if (direction != colour) setSecondaryLightmap(entry, direction);
            }
            entries[i] = entry;
        }

        settings.Mode = directional ? LightmapsMode.CombinedDirectional : LightmapsMode.NonDirectional;
        if (!append)
        {
            settings.Lightmaps = entries;
            foreach (var entry in entries) LightmapEntryUsers.Add(entry, this);
        }
        else
        {
            var table = new List<LightmapData>(settings.Lightmaps);
            foreach (var entry in entries)
            {
                var existing = table.Find(e => lightmapDataEquals(e, entry));
                if (existing == null) table.Add(entry);
                LightmapEntryUsers.Add(existing ?? entry, this);
            }
            settings.Lightmaps = table.ToArray();
            RepointRenderers(n);
        }

        s_broadcasting = true;
        s_broadcastId++;
        try
        {
            Node.BroadcastMessage("OnApplyLightmaps", null, false);
        }
        finally
        {
            s_broadcasting = false;
        }
        HVPreserveLightmapUVs.OnApplyLightmaps();
        Qel.Log("lightmap mode '" + settings.Mode + "' count: " + settings.Count);
    }

    void RepointRenderers(int n)
    {
        _localIndices ??= new Dictionary<Renderer, int>();
        foreach (var renderer in Node.GetComponentsInChildren<MeshRenderer>(true))
        {
            var preserve = renderer.Node.GetComponent<HVPreserveLightmapUVs>();
            preserve?.ApplyUV(true);
            if (!_localIndices.TryGetValue(renderer, out var local))
            {
                local = renderer.LightmapIndex;
                _localIndices[renderer] = local;
            }
            if (local < 0 || local >= n) continue;
            var index = findLightmapTextureInSceneData(GetLightmapForId(local));
            renderer.LightmapIndex = index;
            if (preserve != null) preserve.storedIndex = index;
        }
    }

    // ---- the player's notifications ----

    protected override IEnumerator? StartRoutine() => RegisterWhenReady();

    IEnumerator RegisterWhenReady()
    {
        while (!QelApi.isReady) yield return null;
        var api = QelApi.sharedApi;
        if (api == null) yield break;
        api.RegisterEventListener(this);
        _registered = true;
    }

    protected override void OnDestroy()
    {
        if (_registered && QelApi.isReady) QelApi.sharedApi?.UnregisterEventListener(this);
        if (_active == this) _active = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!_isHidden) return;
        if (paused)
        {
            Release();
            return;
        }
        StartRoutine(Install());
        _isHidden = false;
    }

    public void willHidePlayer() => _isHidden = true;
}
