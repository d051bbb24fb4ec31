/*
 * Runs one panorama tour from the host's JSON to its teardown. initializeAndStartBasic360View
 * parses the text and copies its settings into the public fields, then startBasic360View builds or
 * reuses the view node and passes the first stop to the geometry's changeStop. Later stops come in
 * through change360View, which looks the token up in currentBasic360View, so a description must
 * have been read first. endBasic360Feature destroys the view and then the manager's own node.
 */
using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// The 360-degree panorama tour: parses the host's description, builds the view once from the template
/// "Basic360ViewScenePrefab", hands stops to its geometry and sends events 11001 to 11003. The host owns the tour's
/// logic: it answers a hotspot's transition request with <c>change360View</c>.
/// </summary>
public partial class HVBasic360Manager : Behaviour, IQelApiCallback
{
    public const string k_ViewTemplateName = "Basic360ViewScenePrefab";

    /// <summary>
    /// The callback adds the manager to the API's event listeners; OnDestroy and endBasic360Feature
    /// take it off again.
    /// </summary>
    static readonly SharedManager<HVBasic360Manager> s_shared = new(nameof(HVBasic360Manager), m => QelApi.sharedApi?.RegisterEventListener(m));

    public string? customHotspotImageFilepath;
    public bool cacheOldTextures;
    public bool hideTitles;
    public string? seedJson;
    public Basic360Feature? currentBasic360View;
    public Node? basic360ViewSceneGO;
    public HVBasic360Geometry? basic360Geometry;

    static HVBasic360Manager() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => s_shared.Reset();

    public static HVBasic360Manager shared => s_shared.Shared;

    /// <summary>The manager when one exists, without making one.</summary>
    public static HVBasic360Manager? existing => s_shared.Existing;

    public static void createIfNecessary() => s_shared.CreateIfNecessary();

    /// <summary>
    /// Repeats the unregistering and forgetting of endBasic360Feature, so a manager destroyed by
    /// another route is not left behind as listener or shared instance.
    /// </summary>
    protected override void OnDestroy()
    {
        QelApi.sharedApi?.UnregisterEventListener(this);
        s_shared.Forget(this);
    }

    public void initializeAndStartBasic360View(string? basic360Json)
    {
        // Stored before parsing, so it holds the latest text even when that text is refused; the
        // other fields then keep their earlier values.
        seedJson = basic360Json;
        if (!FeatureJson.TryRead<Basic360Feature>(basic360Json, out var feature, out var error))
        {
            var message = "the 360 view cannot start: " + error;
            Qel.LogError(message, this);
            QelApi.DidReceiveError(QelApi.Error.API_ERROR, message);
            return;
        }
        currentBasic360View = feature;
        hideTitles = feature!.hideHotspotTitles;
        customHotspotImageFilepath = feature.customAnnotationImagePath;
        cacheOldTextures = feature.cacheOldTextures;
        startBasic360View();
    }

    public void startBasic360View()
    {
        // A view that still exists is reused, so a second start only returns to the first stop and
        // sends the started event again.
        if (!Exists(basic360ViewSceneGO))
        {
            Basic360ViewTemplate.EnsureRegistered();
            var view = QelUtil.InstantiateFromResource(k_ViewTemplateName);
            if (view == null)
            {
                Qel.LogError("the 360 view cannot start: there is no template \"" + k_ViewTemplateName + "\"", this);
                return;
            }
            view.Name = k_ViewTemplateName;
            basic360ViewSceneGO = view;
            basic360Geometry = view.GetComponentInChildren<HVBasic360Geometry>(true);
        }
        var first = getFirstStop();
        if (!Exists(basic360Geometry) || first == null)
        {
            Qel.LogError("the 360 view cannot start: " + (first == null ? "the description has no stops" : "the view has no geometry"), this);
            return;
        }
        basic360Geometry!.changeStop(first);
        QelApi.DidTriggerEvent(QelApi.Event.BASIC_360_FEATURE_STARTED, null);
    }

    /// <summary>
    /// Takes the entry at index 0, so the order of availableStops decides where the tour starts;
    /// null without a description or stops.
    /// </summary>
    public Basic360Feature.Basic360Stop? getFirstStop()
    {
        var stops = currentBasic360View?.availableStops;
        return stops is { Count: > 0 } ? stops.GetAt(0).Value : null;
    }

    public Basic360Feature.Basic360Stop? getStopByToken(string? token)
    {
        var stops = currentBasic360View?.availableStops;
        return token != null && stops != null && stops.TryGetValue(token, out var stop) ? stop : null;
    }

    /// <summary>
    /// An unknown or null token is logged and leaves the shown stop as it is.
    /// </summary>
    public void change360View(string? token)
    {
        var stop = getStopByToken(token);
        if (stop == null || !Exists(basic360Geometry))
        {
            Qel.LogError("change360View: no stop '" + token + "' in the shown view", this);
            return;
        }
        basic360Geometry!.changeStop(stop);
    }

    public void endBasic360Feature()
    {
        StopAllRoutines();
        if (Exists(basic360ViewSceneGO)) Destroy(basic360ViewSceneGO);
        // Cleared before the ended event goes out, so code reacting to it finds no view here.
        basic360ViewSceneGO = null;
        basic360Geometry = null;
        QelApi.DidTriggerEvent(QelApi.Event.BASIC_360_FEATURE_ENDED, null);
        QelApi.sharedApi?.UnregisterEventListener(this);
        s_shared.Forget(this);
        Destroy(Node);
    }

    /// <summary>
    /// Only asks: the stop does not change until change360View is called with a token.
    /// </summary>
    public void requestTransition(string name) =>
        QelApi.DidTriggerEvent(QelApi.Event.BASIC_360_FEATURE_REQUEST_TRANSITION, name);
}
