using Engine;

namespace Qelvane;

// The gaze cursor: a small quad where the view ray meets the scene, passing gaze enter and exit to hotspots.
public partial class QelGyroCamera
{
    public const string k_GazeShaderName = "Qelvane/Mobile/Transparent/Unlit (backfaces)";
    readonly QelGazeCursor _gaze = new();
    int _gazeHitLayerMask;

    public Transform? gazeHitTransform => _gaze.hitTransform;

    public Node? gazeCursor => _gaze.cursor;

    void UpdateGaze()
    {
        var scene = QelApi.mainScene;
        _gaze.Step(this, _gazeEnabled, Transform.Position, _lookDirection, _gazeHitLayerMask, gazeInteractionEnabled,
            gazeHideOnInteraction, scene != null ? scene.gazeSize : float.NaN, _dt, gazeTexture);
    }

    /// <summary>An interactive gazed node hears that the gaze left; the gazed node is forgotten and the cursor hidden.</summary>
    public void clearGaze() => _gaze.Clear();
}
