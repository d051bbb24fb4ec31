using System.Numerics;
using Engine;
using Player.Tests.Support;

using Qelvane;

namespace Player.Tests.Cameras;

/// <summary>
/// A main scene with a box of content and known orbit values (start pose 45/45/50, distance 20..140 so the distance
/// factor is 1, pitch 3..70), and the orbit touch camera, with the pointer in the middle of the screen.
/// </summary>
public sealed class OrbitFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    public OrbitFixture(Action<HVScene>? configure = null, bool startPlayer = false, Action<KeyValueStore>? prefs = null, Action? beforeCamera = null)
    {
        W = new PlayerWorld();
        prefs?.Invoke(W.World.Prefs);
        if (startPlayer) Api = W.StartPlayer();
        Scene = BuildScene("Scene", configure);
        QelApi.mainScene = Scene;
        beforeCamera?.Invoke();
        Camera = QelAbstractTouchCamera.shared ?? QelAbstractTouchCamera.Create()!;
        // The Touch context makes the touch camera the active one; its creation does not.
        if (QelBaseCamera.ActiveCamera == null) QelBaseCamera.ActivateCameraWithId(QelAbstractTouchCamera.ID, false, false);
        PointerInside();
        // The first frame takes the view; the second starts from the settled pose.
        W.Step(2);
    }

    public PlayerWorld W { get; }
    public QelApi? Api { get; }
    public HVScene Scene { get; }
    public QelAbstractTouchCamera Camera { get; }

    public static HVScene BuildScene(string name, Action<HVScene>? configure = null)
    {
        var root = new Node(name, active: false);
        var box = Primitives.CreatePrimitive(PrimitiveType.Cube);
        box.Transform.SetParent(root.Transform, false);
        box.Transform.LocalScale = new Vector3(10f, 10f, 10f);
        var scene = root.AddComponent<HVScene>();
        scene.cameraStartPitch = 45f;
        scene.cameraStartYaw = 45f;
        scene.cameraStartDistance = 50f;
        scene.cameraMinimumDistance = 20f;
        scene.cameraMaximumDistance = 140f;
        scene.cameraMinimumPitch = 3f;
        scene.cameraMaximumPitch = 70f;
        scene.cameraFieldOfView = 60f;
        scene.enableCameraAutospin = false;
        configure?.Invoke(scene);
        root.SetActive(true);
        scene.CalculateBounds(true, true, false);
        return scene;
    }

    public static HVCameraPivot BuildPivot(string name, Vector3 position, float startYaw)
    {
        var node = new Node(name);
        node.Transform.Position = position;
        var pivot = node.AddComponent<HVCameraPivot>();
        pivot.cameraStartYaw = startYaw;
        pivot.cameraStartPitch = 30f;
        pivot.cameraStartDistance = 10f;
        pivot.cameraMinimumDistance = 5f;
        pivot.cameraMaximumDistance = 20f;
        return pivot;
    }

    public void PointerInside() => W.World.Input.SetMousePosition(new Vector2(W.World.Screen.Width / 2f, W.World.Screen.Height / 2f));

    public void Step(int frames = 1) => W.Step(frames);

    public void Dispose() => W.Dispose();
}
