/*
 * Casts taps and presses into the scene through QelHitTest, while pans, pinches and twists only
 * raise the class-level events. A press decides whether UI blocks the touch; a release clears the
 * motion flags and tells the pressed objects. In between, the pan and twist handlers share those
 * flags to keep movements apart: an active twist stops pans, an active primary pan stops twists,
 * and a zoom stops the primary pan.
 */
using System.Numerics;
using Engine;
using Qelvane.Gestures;

namespace Qelvane;

// What each recogniser's callback does. The handlers take plain values so that a recorded gesture can be replayed
// through them without a touch screen.
public partial class QelInputManager
{
    void TapRecognized(Gesture gesture) => HandleTap(gesture.ScreenPosition, _tapGesture!.NumPointers);

    void DoubleTapRecognized(Gesture gesture) => HandleDoubleTap(_doubleTapGesture!.NumPointers);

    void PressRecognized(Gesture gesture) => HandlePress(gesture.ScreenPosition, _tapGesture!.NumPointers);

    void ReleaseRecognized(Gesture gesture) => HandleRelease();

    void PanTransformed(ScreenTransformGesture gesture) =>
        HandlePan(gesture.DeltaScale, gesture.DeltaPosition, gesture.ScreenPosition, gesture.NumPointers);

    void DragTransformed(ScreenTransformGesture gesture) => HandleDrag(gesture.ScreenPosition);

    void TwistTransformed(ScreenTransformGesture gesture) =>
        HandleTwist(gesture.ScreenPosition, gesture.NumPointers, gesture.DeltaRotation, gesture.DeltaPosition.Y);

    /// <summary>
    /// The tap and press recognisers report here too, but only the pan's start counts. The target
    /// is chosen once, so adding a finger or letting go of Shift mid-pan does not switch it.
    /// </summary>
    void GestureStateChanged(Gesture gesture, GestureState previous, GestureState state)
    {
        if (gesture != _panGesture || state != GestureState.Began) return;
        _panTargetsSecondary = gesture.NumPointers >= 2 || SecondaryPanModifierKeys;
        RefreshSecondaryPan();
    }

    void RefreshSecondaryPan()
    {
        if (_touchManager == null || _touchManager.PointersCount <= 1)
        {
            _zoomActive = false;
            _rotateActive = false;
        }
    }

    internal void HandleTap(Vector2 position, int pointers)
    {
        if (pointers > 1 || isBlockedByUi || _touchBlockedByUi) return;
        var camera = QelBaseCamera.ActiveCameraComponent;
        if (camera != null) tapCamera(camera, position, _raycastMaskAll);
        if (QelApi.hasScreenObjects && QelApi.screenCamera is { } screenCamera && Exists(screenCamera))
            tapCamera(screenCamera, position, _raycastMaskUi);
        OnTap?.Invoke(position);
    }

    internal void HandleDoubleTap(int pointers)
    {
        if (pointers > 1 || isBlocked || _touchBlockedByUi) return;
        OnDoubleTap?.Invoke();
    }

    internal void HandlePress(Vector2 position, int tapPointers)
    {
        if (tapPointers > 1) return;
        _touchBlockedByUi = false;
        // One element under the point does not block; two or more do, and isBlocked then holds
        // until the release, so the hit test below is skipped.
        if (UiElementsUnderPoint is { } uiUnder && uiUnder(position) >= 2) _blockedByUiHover = _touchBlockedByUi = true;
        var camera = QelBaseCamera.ActiveCameraComponent;
        if (!isBlocked && camera != null) QelHitTest.Press(camera, position, _raycastMaskAll);
        OnPress?.Invoke(position);
    }

    internal void HandleRelease()
    {
        _tapDownPosition = null;
        _rotateActive = _primaryPanActive = _zoomActive = false;
        RefreshSecondaryPan();
        _blockedByUiHover = false;
        if (_pressedObjects != null)
        {
            // Iterates over a copy, as a receiver may register another pressed object meanwhile.
            foreach (var pressed in _pressedObjects.ToArray())
            {
                if (Exists(pressed)) pressed.Node.SendMessage("OnRelease", null, requireReceiver: false);
            }
            _pressedObjects.Clear();
        }
        _pressedObjectDeltaPosition = 0f;
        if (Exists(tappedCenter)) tappedCenter!.SetActive(false);
        _hasTappedCenterStartPosition = false;
        lastRotatePanDistance = Vector3.Zero;
        OnRelease?.Invoke();
    }

    internal void HandlePan(float scale, Vector2 delta, Vector2 centre, int pointers)
    {
        if (isBlocked) return;
        if (hasPressedElements)
        {
            // Kept for the whole hold, so the distance is the total travel and a slow drag also
            // reaches the limit.
            _tapDownPosition ??= TapDownPosition();
            _pressedObjectDeltaPosition = Vector2.Distance(_tapDownPosition.Value, centre);
            // A pressed object keeps the touch, and the camera stays still, until the finger has really moved.
            if (_pressedObjectDeltaPosition < _screenDistanceLimit) return;
            // Empties the pressed list, so this update goes on as a pan and later ones skip the
            // branch. OnRelease is raised here and can come again when the finger lifts.
            HandleRelease();
        }
        // Changes up to 0.01 are ignored; a scale of 1.05 gives (1 - 1.05) x 10 = -0.5.
        if (MathF.Abs(1f - scale) > 0.01f)
        {
            _zoomActive = true;
            OnScale?.Invoke((1f - scale) * 10f);
        }
        FirstFingerPosition = centre;
        if (delta.Length() <= 0.05f || _rotateActive) return;
        if (_panTargetsSecondary)
        {
            // Stays set until Update finds no touch, so a finger left over from this pan cannot
            // start a primary pan.
            _hadSecondaryPan = true;
            OnSecondaryPan?.Invoke(delta);
        }
        else if (!_zoomActive && !_hadSecondaryPan)
        {
            _primaryPanActive = true;
            OnPrimaryPan?.Invoke(delta);
        }
    }

    internal void HandleDrag(Vector2 centre)
    {
        if (isBlocked || OnDrag == null) return;
        OnDrag(centre);
    }

    internal void HandleTwist(Vector2 centre, int pointers, float rotation, float verticalDelta)
    {
        if (isBlocked) return;
        FirstFingerPosition = centre;
        if (pointers != 2) return;
        float r = rotation;
        // Takes the short way round: 350 becomes -10, reported as -50.
        if (MathF.Abs(r) > 180f) r += r > 0f ? -360f : 360f;
        float y = verticalDelta;
        if (_primaryPanActive) return;

        var camera = QelBaseCamera.ActiveCameraComponent;
        if (camera != null && GroundPoint(camera, centre) is { } ground)
        {
            tappedCenterPosition = ground;
            // Comes before the threshold test, so the start point is fixed even while the turn is
            // still too small to report.
            if (!_hasTappedCenterStartPosition)
            {
                tappedCenterStartPosition = ground;
                _hasTappedCenterStartPosition = true;
            }
        }

        // The threshold guards only the start; once active, smaller turns are reported too.
        if (MathF.Abs(r) <= 0.05f && !_rotateActive) return;
        _rotateActive = true;
        OnRotate2Axis?.Invoke(new Vector2(r * 5f, MathF.Abs(y) > 0.05f ? y * 1.5f : 0f));
        OnRotate?.Invoke(r * 5f);
    }

    /// <summary>Casts the ray of a tap through the camera; a hotspot hit is tapped, any other hit node gets "OnTap".</summary>
    public static void tapCamera(Camera camera, Vector2 position, int mask) => QelHitTest.Tap(camera, position, mask);

    /// <summary>
    /// Averages where the held pointers went down: (100, 200) and (300, 200) give (200, 200). With
    /// none held, the tap recogniser's last position serves.
    /// </summary>
    Vector2 TapDownPosition()
    {
        var pointers = _tapGesture?.ActivePointers;
        if (pointers == null || pointers.Count == 0) return _tapGesture?.ScreenPosition ?? Vector2.Zero;
        var sum = Vector2.Zero;
        foreach (var p in pointers) sum += p.StartPosition;
        return sum / pointers.Count;
    }

    /// <summary>Where the camera's ray through the screen point meets the horizontal plane through the origin.</summary>
    static Vector3? GroundPoint(Camera camera, Vector2 screen)
    {
        var ray = camera.ScreenPointToRay(new Vector3(screen, 0f));
        if (MathF.Abs(ray.Direction.Y) < 1e-6f) return null;
        // Solves origin.Y + t x direction.Y = 0: height 10 and direction -0.5 give t = 20. A
        // negative t means the plane lies behind the ray.
        float t = -ray.Origin.Y / ray.Direction.Y;
        if (t < 0f) return null;
        return ray.GetPoint(t);
    }
}
