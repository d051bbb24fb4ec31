using System.Numerics;
using Engine;
using Player.Tests.Support;

using Qelvane;

namespace Player.Tests.Hotspots;

/// <summary>A camera that stands still.</summary>
sealed partial class StillCamera : QelBaseCamera
{
}

/// <summary>A started player with the hotspot resources, an active camera and a scene root named "Room".</summary>
sealed class HotspotFixture : IDisposable
{
    public readonly PlayerWorld w = new();
    public readonly StillCamera camera;
    public readonly HVScene scene;

    public HotspotFixture(string sceneName = "Room")
    {
        // Registered under the orbit camera's id, so the context machine takes it instead of making its own.
        var node = new Node(QelAbstractTouchCamera.ID);
        node.AddComponent<Camera>();
        camera = node.AddComponent<StillCamera>();
        node.Transform.Position = new Vector3(0f, 0f, -10f);
        w.StartPlayer();
        QelTriggerAssets.Install(w.World);
        scene = NewScene(sceneName);
        w.Step(3);
        QelBaseCamera.ActiveCamera = camera;
    }

    public RecordingHost Host => w.Host;

    public static HVScene NewScene(string name) => new Node(name).AddComponent<HVScene>();

    /// <summary>A hotspot of the kind on a child of the scene root, set up by the scene as a load would.</summary>
    public T Add<T>(string name, Action<T>? configure = null, HVScene? under = null) where T : QelTrigger, new()
    {
        var root = under ?? scene;
        var node = new Node(name);
        node.Transform.SetParent(root.Transform, false);
        var trigger = node.AddComponent<T>();
        configure?.Invoke(trigger);
        trigger.Setup(root);
        return trigger;
    }

    /// <summary>Asks the host again, so its per-kind answers apply (the first ask after start enables every kind).</summary>
    public void ApplyHostAnswers() => QelTrigger.UpdateEnabledState();

    public void Step(int frames = 1) => w.Step(frames);

    public void Seconds(float seconds) => w.Step((int)MathF.Round(seconds * 60f));

    public IEnumerable<object?[]> Activations => Host.Calls.Where(c => c.call == "didActivateTrigger").Select(c => c.args);

    public void Dispose() => w.Dispose();
}
