using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// Pins its node to a place on the final viewport, moved inwards by a pixel offset, in front of the API object's
/// screen camera, so that it keeps its spot on screen whatever the scene camera does.
/// </summary>
public class QelScreenPlacement : HVBaseBehaviour
{
    public ScreenPosition position = ScreenPosition.UpperLeft;

    /// <summary>Pixels inwards: x away from the left or right edge, y away from the top or bottom edge.</summary>
    public Vector2 pixelOffset;

    Camera? _screenCamera;
    Transform? _screenCameraTransform;

    protected override void Awake()
    {
        base.Awake();
        _screenCamera = QelApi.screenCamera;
        _screenCameraTransform = _screenCamera != null ? _screenCamera.Transform : null;
    }

    protected override void Update()
    {
        // Without a screen camera the node stays where it is.
        if (!Exists(_screenCamera) || !Exists(_screenCameraTransform)) return;
        Transform.Position = ScreenPlacement(position, new Vector3(pixelOffset.X, pixelOffset.Y, 0f), _screenCamera!, _screenCameraTransform!);
    }

    /// <summary>
    /// The world position, seen through the camera, of that place of the final viewport moved inwards by
    /// pixelsFromEdge.x and .y; pixelsFromEdge.z - the camera's world z + 0.5 is the depth in front of the camera.
    /// The world origin for <see cref="ScreenPosition.None"/> and any value outside the enumeration.
    /// </summary>
    public static Vector3 ScreenPlacement(ScreenPosition position, Vector3 pixelsFromEdge, Camera renderingCamera, Transform renderingCameraTransform)
    {
        if (ScreenPoint(position, QelApi.Viewport, new Vector2(pixelsFromEdge.X, pixelsFromEdge.Y)) is not { } point)
            return Vector3.Zero;
        float depth = pixelsFromEdge.Z - renderingCameraTransform.Position.Z + 0.5f;
        return renderingCamera.ScreenToWorldPoint(new Vector3(point, depth));
    }

    /// <summary>The screen point of a place of the viewport, pixels from its lower left corner; null for None and unknown values.</summary>
    public static Vector2? ScreenPoint(ScreenPosition position, Rect viewport, Vector2 offset)
    {
        float x = viewport.X, y = viewport.Y, w = viewport.Width, h = viewport.Height, px = offset.X, py = offset.Y;
        return position switch
        {
            ScreenPosition.UpperLeft => new Vector2(x + px, y + h - py),
            ScreenPosition.UpperMiddle => new Vector2(x + w / 2f + px, y + h - py),
            ScreenPosition.UpperRight => new Vector2(x + w - px, y + h - py),
            ScreenPosition.Left => new Vector2(x + px, y + h / 2f - py),
            ScreenPosition.Middle => new Vector2(x + w / 2f + px, y + h / 2f - py),
            ScreenPosition.Right => new Vector2(x + w - px, y + h / 2f - py),
            ScreenPosition.LowerLeft => new Vector2(x + px, y + py),
            ScreenPosition.LowerMiddle => new Vector2(x + w / 2f + px, y + py),
            ScreenPosition.LowerRight => new Vector2(x + w - px, y + py),
            _ => null,
        };
    }
}
