using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// Selects hotspots by looking at them: every frame it casts along the viewer's gaze, puts a cursor on the surface it
/// meets and tells a hotspot under the cursor that the gaze entered or left it. While it runs, gazed hotspots count
/// their dwell and click themselves after a second.
/// </summary>
public class QelGazeDetector : Behaviour
{
    static Transform? _followTransform;
    static Texture2D? _gazeTexture;

    /// <summary>The detector runs its cursor and cast.</summary>
    public bool gazeEnabled = true;
    /// <summary>Gaze hits are passed to hotspots.</summary>
    public bool gazeInteractionEnabled = true;
    /// <summary>The cursor hides while it rests on an interactive hotspot.</summary>
    public bool gazeHideOnInteraction = true;

    Quaternion _lookDirection = Quaternion.Identity;
    int _gazeHitLayerMask = Physics.DefaultRaycastLayers;
    readonly QelGazeCursor _gaze = new();
    float _dt;

    /// <summary>The node whose forward axis gives the gaze; none means the detector's own node.</summary>
    public static Transform? FollowTransform
    {
        get => Exists(_followTransform) ? _followTransform : null;
        set => _followTransform = value;
    }

    /// <summary>The cursor image, the resource "gaze", loaded on first use.</summary>
    public static Texture2D? gazeTexture
    {
        get
        {
            if (!Exists(_gazeTexture)) _gazeTexture = World.Current.Resources.Load<Texture2D>("gaze");
            return Exists(_gazeTexture) ? _gazeTexture : null;
        }
    }

    static QelGazeDetector() => ClassState.Register(ResetClassState);

    internal static void ResetClassState()
    {
        _followTransform = null;
        _gazeTexture = null;
    }

    public Quaternion rotation => _lookDirection;

    public Transform? gazeHitTransform => _gaze.hitTransform;

    public Node? cursor => _gaze.cursor;

    protected override void Awake() => _gazeHitLayerMask = QelGyroCamera.GazeLayerMask();

    protected override void Update()
    {
        _dt = World.Current.Time.UnscaledDeltaTime;
        QelTrigger.activatedByGaze = true;
        var follow = FollowTransform ?? Transform;
        _lookDirection = QuaternionUtil.LookRotation(follow.Forward);

        if (!QelApi.hasMainScene)
        {
            // The scene has gone: the cursor hides, but no hotspot hears that the gaze left.
            if (_gaze.wasEnabled) _gaze.SetShown(false);
            return;
        }
        _gaze.Step(this, gazeEnabled, Transform.Position, _lookDirection, _gazeHitLayerMask, gazeInteractionEnabled,
            gazeHideOnInteraction, QelApi.mainScene!.gazeSize, _dt, gazeTexture);
    }

    /// <summary>An interactive gazed node hears that the gaze left; the gazed node is forgotten and the cursor hidden.</summary>
    public void clearGaze() => _gaze.Clear();

    protected override void OnDisable() => QelTrigger.activatedByGaze = false;

    protected override void OnDestroy() => _gaze.Destroy(immediately: false);
}
