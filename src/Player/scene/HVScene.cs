using System.Collections;
using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// The component on the root node of every loaded scene. Once the player has started it makes itself the main scene;
/// once the scene file's load has finished it sets up hotspots, groups and layouts, reports the load through
/// <see cref="QelApi.DidLoadScene"/>, and one frame later applies the layout of the current context and becomes ready.
/// </summary>
public partial class HVScene : HVCameraPivot, IQelDeserializerCallback
{
    static readonly Vector3 k_DefaultEyeHeight = new(0f, 1.62f, 0f);
    static readonly List<Component> _interactiveFeatures = new();
    static readonly List<HVScene> _waitingForPlayer = new();

    public bool enableTouch = true;
    public bool enableOnTable = true;
    public bool enableEgo;
    public bool enableOnSite;
    public bool checkedTouch = true, checkedOnTable, checkedEgo, checkedOnSite;
    public Node?[] groups = [];
    public QelSceneGroupLayout?[] layouts = [];
    public Texture2D?[]? exportTextureHighresOnly;
    public string? trackableSet;
    public string? mainTrackable;
    public float defaultScaleForProjection = 10f;
    public float defaultRotationForProjection;
    public Color backgroundColor = Color.White;
    public Color sunlightColor;
    public float sunlightIntensity;
    public Vector3 sunlightDirection;
    public Color triggerButtonColor = Color.White;
    public float triggerButtonSize = 1f;
    public float triggerButtonAlpha = 1f;
    public Texture2D? triggerButtonTexture;
    public bool triggerButtonAnimation;
    public bool triggerLines = true;
    public float triggerLineWidth = 0.02f;
    public float gazeSize = 1f;
    public QelTrigger?[] triggers = [];
    /// <summary>Authoring only: the replaceable object slots of the scene.</summary>
    public Component?[] externalObjects = [];
    public Node?[]? triggerNodes;
    public bool cameraZoomScalesHotspot = true;
    public int reflectionProbeCubemapResolution_fast = 512;
    public int reflectionProbeCubemapResolution_slow = 128;
    public int reflectionProbeCubemapResolution_legacy = 64;
    public HVEgoTransitionStyle defaultEgoTransitionStyle = HVEgoTransitionStyle.DEFAULT;
    /// <summary>The probe the reflection re-render uses; set by the scene file's reflection-probe reader.</summary>
    public Component? reflectionProbe;
    protected bool _shouldUpdateReflection;
    protected int _reflectionUpdateCounter;
    protected int _cubemapSize;
    protected Cubemap? _reflectionCubemap, _reflectionCubemapGrey;
    protected int _activeLayoutId = -1;
    protected bool _suppressAnimationForNextLayoutChange;
    protected bool _layoutsReady;
    protected float _scale = 1f;
    public Vector3 onSiteAreaSize = Vector3.One;
    public Vector3 onSiteAreaCenterOffsetFromSceneOrigin;
    public float onSiteMapSize = 10f;
    public QelResourceType resourceType;
    public QelSceneGroup[]? groupSettings;
    bool _isBeingDestroyed;
    public bool deserialized;
    public bool isBeingDeserialized;
    readonly int[] _cubeMapResolutions = [2, 4, 8, 16, 32, 64, 128, 256, 512, 1024, 2048];
    string[]? _cachedCubeMapResolutionLabels;
    bool _isReady;
    BoxCollider? _triggerCollider;
    public Dictionary<string, float>? scalesForProjectionWithId, rotationsForProjectionWithId;
    public QelSceneMetaInfo? metaInfo;
    public string?[]? groupObjectPaths;
    public QelSceneMetaInfo.SceneType sceneType = QelSceneMetaInfo.SceneType.CLOUD_SCENE;
    public Vector2 previewCameraOffset;

    // ---- life cycle ----

    /// <summary>Replaces the pivot's wake-up: a scene root is never entered in the pivot registry.</summary>
    protected override void DidCreate()
    {
        // From here until it takes over, a load or unload sent at once removes it (the app's own scene at start).
        _waitingForPlayer.Add(this);
        CacheNode();
        _scale = Transform.LocalScale.X;
    }

    protected override IEnumerator? StartRoutine() => StartUp();

    IEnumerator StartUp()
    {
        while (!QelApi.IsStarted) yield return null;
        _waitingForPlayer.Remove(this);

        _cubemapSize = QelApi.IsFastDevice ? reflectionProbeCubemapResolution_fast
            : QelApi.IsSlowDevice ? reflectionProbeCubemapResolution_slow
            : reflectionProbeCubemapResolution_legacy;
        QelApi.mainScene = this;

        while (isBeingDeserialized) yield return null;

        foreach (var trigger in triggers)
        {
            if (Exists(trigger)) trigger!.Setup(this);
        }

        groupSettings = new QelSceneGroup[groups.Length];
        for (var i = 0; i < groups.Length; i++)
        {
            var group = groups[i];
            if (!Exists(group)) continue;
            QelApi.RegisterIndexedObjectWithId(group);
            groupSettings[i] = new QelSceneGroup(group!);
        }

        foreach (var layout in layouts)
        {
            if (layout == null)
            {
                Qel.LogError("layout == NULL", this);
                yield break;
            }
            layout.Setup(this);
        }

        _layoutsReady = true;
        _suppressAnimationForNextLayoutChange = true;
        QelApi.DidLoadScene(Node.Name, true);
        yield return null;

        _suppressAnimationForNextLayoutChange = true;
        SetLayoutForContextOrRoot();
        if (enableOnSite) QelApi.SetOnSiteParams(this);
        DidStart();
        _isReady = true;
        yield return null;
    }

    /// <summary>The end of the scene file's load: the hotspot list is rebuilt from the hotspot nodes that survived it.</summary>
    public virtual void didFinishDeserialization()
    {
        isBeingDeserialized = false;
        if (triggerNodes == null) return;
        var list = new List<QelTrigger?>(triggerNodes.Length);
        foreach (var node in triggerNodes)
        {
            if (Exists(node)) list.Add(node!.GetComponent<QelTrigger>());
        }
        triggers = list.ToArray();
    }

    /// <summary>In the Ego context the first hotspot is activated, or the camera goes to the default vantage point.</summary>
    public virtual void DidStart()
    {
        if (QelApi.context != QelApi.Context.Ego) return;
        var first = defaultEgoTrigger;
        if (first != null)
        {
            first.TriggerAction(false);
            Qel.Log("DidStart: EGO " + defaultEgoVantagePoint + " " + first.Node.Name);
        }
        else
        {
            QelBaseCamera.ActiveCamera?.SetPositionFromVantagePoint(defaultEgoVantagePoint, Vector3.Zero, null, false);
        }
    }

    /// <summary>The root's own tear-down work, run before the unload is reported.</summary>
    public virtual void WillBeDestroyed() { }

    /// <summary>Tears the scene root down and reports the unload; a second call only logs.</summary>
    public void Destroy(bool needsToRemoveNode)
    {
        if (_isBeingDestroyed)
        {
            Qel.LogError("trying to destroy scene for a second time! exiting...", this);
            return;
        }
        _isBeingDestroyed = true;
        WillBeDestroyed();
        var sceneId = Node.Name;
        if (QelApi.mainScene == this) QelApi.mainScene = null;
        if (needsToRemoveNode) DestroyImmediate(Node);
        _interactiveFeatures.Clear();
        QelApi.DidUnloadScene(sceneId);
    }

    public bool isReady => _isReady;

    public bool isBeingDestroyed => _isBeingDestroyed;

    public int cubemapSize => _cubemapSize;

    // ---- hotspots ----

    QelTrigger? FirstTrigger => triggers.Length > 0 && Exists(triggers[0]) ? triggers[0] : null;

    public bool hasDefaultEgoTrigger => FirstTrigger != null;

    public QelTrigger? defaultEgoTrigger => FirstTrigger;

    public bool hasDefaultIsoTrigger => FirstTrigger is { triggerType: QelTrigger.Type.ISO };

    public QelTrigger? defaultIsoTrigger => hasDefaultIsoTrigger ? FirstTrigger : null;

    public Vector3 defaultEgoVantagePoint => FirstTrigger?.triggerPosition ?? k_DefaultEyeHeight;

    public QelTrigger? GetTriggerWithName(string? name)
    {
        foreach (var trigger in triggers)
        {
            if (Exists(trigger) && trigger!.Node.Name == name) return trigger;
        }
        return null;
    }

    public HVEgoTransitionStyle resolvedEgoTransitionStyle =>
        defaultEgoTransitionStyle != HVEgoTransitionStyle.DEFAULT ? defaultEgoTransitionStyle : QelApi.GlobalEgoTransitionStyle;

    public bool usesCustomTrackableSet => !string.IsNullOrEmpty(trackableSet) && trackableSet != "standard";

    // ---- interactive features ----

    public static void AddInteractiveFeature(Component component) => _interactiveFeatures.Add(component);

    public static void RemoveInteractiveFeature(Component component) => _interactiveFeatures.Remove(component);

    public static bool HasInteractiveFeatures => _interactiveFeatures.Count > 0;

    static HVScene() => ClassState.Register(ResetClassState);

    /// <summary>Puts the class-level state of the scene root, pivots, transitions and tweens back as at process start.</summary>
    internal static new void ResetClassState()
    {
        _interactiveFeatures.Clear();
        _waitingForPlayer.Clear();
    }

    /// <summary>
    /// Removes the top-level scene roots that have not yet taken over as the main scene
    /// (the app's own scene when a host loads or unloads at once): never announced, they go silently. Answers how many went.
    /// </summary>
    internal static int DropScenesWaitingForPlayer(string by = "a load")
    {
        var dropped = 0;
        foreach (var scene in _waitingForPlayer.ToArray())
        {
            _waitingForPlayer.Remove(scene);
            if (!Exists(scene) || scene.isBeingDeserialized || scene._isBeingDestroyed || scene.Transform.Parent != null) continue;
            Qel.Log(by + " removes the scene " + scene.Node.Name + " before it started");
            scene._isBeingDestroyed = true;
            DestroyImmediate(scene.Node);
            dropped++;
        }
        return dropped;
    }

    // ---- content ----

    public override bool hasContent() => sceneType != QelSceneMetaInfo.SceneType.CLOUD_SCENE || base.hasContent();

    public bool isDataScene => sceneType == QelSceneMetaInfo.SceneType.DATA_ONLY_PACKAGE;

    public bool hasStaticPreview => sceneType is QelSceneMetaInfo.SceneType.DATA_ONLY_PACKAGE or QelSceneMetaInfo.SceneType.PANORAMA_ONLY;

    public bool hasReflectionProbe => Exists(reflectionProbe);

    public string[] _cubeMapResolutionLabels =>
        _cachedCubeMapResolutionLabels ??= _cubeMapResolutions.Select(n => n + "x" + n).ToArray();

    /// <summary>Puts a trigger box of the rendered bounds on the root node, replacing an existing box.</summary>
    public BoxCollider createCollider()
    {
        if (!Exists(_node)) DidCreate();
        var existing = Node.GetComponent<BoxCollider>();
        if (existing != null) DestroyImmediate(existing);
        _triggerCollider = Node.AddComponent<BoxCollider>();
        _triggerCollider.IsTrigger = true;
        _triggerCollider.Center = renderedBounds.Center;
        _triggerCollider.Size = renderedBounds.Size;
        return _triggerCollider;
    }

    public static void checkTagsAndRemove(Node?[]? nodes)
    {
        if (nodes == null) return;
        foreach (var node in nodes)
        {
            if (Exists(node)) DestroyImmediate(node);
        }
    }
}
