using System.Numerics;
using ruvamo.serializer;

namespace Qelvane;

// Saved attitudes, their JSON text, freezing, and what a scene unload clears.
public abstract partial class QelAbstractTouchCamera
{
    public TouchCameraAttitude GetAttitude() => new()
    {
        distance = distance,
        pitch = pitch,
        yaw = yaw,
        pannedCenter = new RMSerializedVector(_pannedCenter),
    };

    public override void SaveAttitude() => _savedAttitudes.Enqueue(GetAttitude());

    public override string SaveAttitudeToString() => GetAttitude().ToJson();

    /// <summary>Applies an attitude text at once. A text that does not read leaves the camera unchanged and throws <see cref="FormatException"/>.</summary>
    public override void RestoreAttitudeFromString(string? text) => TouchCameraAttitude.FromJson(text).Apply(this, false);

    /// <summary>Stops turning and panning; the pinch speed and running tweens go on.</summary>
    public override void Freeze()
    {
        _rotateSpeed = Vector2.Zero;
        _panSpeed = Vector2.Zero;
    }

    public override void OnSceneUnload()
    {
        _savedAttitudes.Clear();
        _resolvedPanMode = panMode = QelCameraPivotPanMode.DEFAULT;
        _rotateSpeed = Vector2.Zero;
        _panSpeed = Vector2.Zero;
        _pannedCenter = Vector3.Zero;
        center = Vector3.Zero;
        _panBounds = default;
    }
}
