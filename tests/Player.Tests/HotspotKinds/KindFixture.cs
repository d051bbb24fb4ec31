using Engine;
using Player.Tests.Support;

using Qelvane;

namespace Player.Tests.HotspotKinds;

/// <summary>
/// A started player in the Touch context with its orbit touch camera active, the hotspot resources, and a scene root
/// "Room" with the named layouts (no groups), set up as a loaded scene would be.
/// </summary>
sealed class KindFixture : IDisposable
{
    public readonly PlayerWorld w = new();
    public readonly QelApi api;
    public readonly HVScene scene;

    public KindFixture(params string[] layouts)
    {
        api = w.StartPlayer();
        QelTriggerAssets.Install(w.World);
        scene = new Node("Room").AddComponent<HVScene>();
        scene.layouts = layouts.Select(n => (QelSceneGroupLayout?)new QelSceneGroupLayout(n)).ToArray();
        Step(3);
    }

    public RecordingHost Host => w.Host;

    public QelAbstractTouchCamera Touch => QelAbstractTouchCamera.shared ?? throw new InvalidOperationException("no touch camera");

    /// <summary>A hotspot of the kind on a child of the scene root, set up by the scene as a load would.</summary>
    public T Add<T>(string name, Action<T>? configure = null) where T : QelTrigger, new()
    {
        var node = new Node(name);
        node.Transform.SetParent(scene.Transform, false);
        var trigger = node.AddComponent<T>();
        configure?.Invoke(trigger);
        trigger.Setup(scene);
        return trigger;
    }

    /// <summary>The host answers the player's next context question with this context and the player switches.</summary>
    public void EnterContext(QelApi.Context context)
    {
        Host.RequiredContext = (int)context;
        api.changeContext();
        Step();
    }

    public void Step(int frames = 1) => w.Step(frames);

    public void Seconds(float seconds) => w.Step((int)MathF.Round(seconds * 60f));

    public IEnumerable<object?[]> Activations => Host.Calls.Where(c => c.call == "didActivateTrigger").Select(c => c.args);

    public IEnumerable<int> ContextRequests => Host.Calls.Where(c => c.call == "requestContext").Select(c => (int)c.args[0]!);

    public IEnumerable<string> LayoutChanges => Host.Calls.Where(c => c.call == "didChangeLayout").Select(c => (string)c.args[0]!);

    public IEnumerable<string> Errors => w.Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public void Dispose() => w.Dispose();
}

/// <summary>A camera that stands still and remembers the zooms asked of it.</summary>
sealed class ZoomRecordingCamera : QelBaseCamera
{
    public readonly List<(System.Numerics.Vector3 point, float zoom, bool undo)> Zooms = [];

    public override void ZoomOn(System.Numerics.Vector3 point, float zoom, bool undo) => Zooms.Add((point, zoom, undo));
}
