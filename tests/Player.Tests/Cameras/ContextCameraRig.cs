using System.Numerics;
using Engine;
using Player.Tests.Support;

using Qelvane;

namespace Player.Tests.Cameras;

/// <summary>
/// A started player with a main scene "Site" (optionally without any), the pointer in the middle of the screen, and
/// the host's context answer at hand: entering a context goes the real road, changeContext.
/// </summary>
sealed class ContextCameraRig : IDisposable
{
    public const float Dt = 1f / 60f;

    public ContextCameraRig(bool withScene = true, Action<PlayerWorld>? before = null)
    {
        W = new PlayerWorld();
        before?.Invoke(W);
        Api = W.StartPlayer();
        QelTriggerAssets.Install(W.World);
        if (withScene)
        {
            Scene = new Node("Site").AddComponent<HVScene>();
            QelApi.mainScene = Scene;
        }
        PointerInside();
        // The scene root's start-up routine has run before any context is entered.
        W.Step(10);
    }

    public PlayerWorld W { get; }
    public QelApi Api { get; }
    public HVScene? Scene { get; }
    public RecordingHost Host => W.Host;

    public void PointerInside() => W.World.Input.SetMousePosition(new Vector2(W.World.Screen.Width / 2f, W.World.Screen.Height / 2f));

    public void Enter(QelApi.Context context)
    {
        Host.RequiredContext = (int)context;
        Api.changeContext();
    }

    public T Camera<T>() where T : QelBaseCamera => (T)QelBaseCamera.ActiveCamera!;

    /// <summary>A hotspot of the kind on a child of the scene root, set up and listed as a load would.</summary>
    public T Add<T>(string name, Vector3 position, Action<T>? configure = null) where T : QelTrigger, new()
    {
        var node = new Node(name);
        node.Transform.SetParent(Scene!.Transform, false);
        node.Transform.Position = position;
        var trigger = node.AddComponent<T>();
        configure?.Invoke(trigger);
        trigger.Setup(Scene);
        // The scene's hotspot list, in file order, as a load fills it.
        Scene.triggers = [.. Scene.triggers, trigger];
        return trigger;
    }

    public void Step(int frames = 1) => W.Step(frames);

    public IEnumerable<Vector2> ScreenReports =>
        Host.Calls.Where(c => c.call == "setScenePositionOnScreen").Select(c => new Vector2((float)c.args[0]!, (float)c.args[1]!));

    public IEnumerable<(int code, string text)> Events =>
        Host.Calls.Where(c => c.call == "didTriggerEvent").Select(c => ((int)c.args[0]!, (string)c.args[1]!));

    public IEnumerable<string> Errors => W.Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public void Dispose() => W.Dispose();
}
