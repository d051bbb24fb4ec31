using System.Numerics;
using Engine;
using Player.Tests.Support;

using Qelvane;

namespace Player.Tests.Commands;

/// <summary>
/// A started player in the Touch context with a recording camera as the orbit camera and a ready scene root "Room"
/// with two groups and the layouts "Open" (both shown) and "Closed" (first shown). Commands go by name to the API
/// node, as the host sends them.
/// </summary>
sealed class CommandRig : IDisposable
{
    public readonly PlayerWorld w = new();
    public readonly QelApi api;
    public readonly NavCamera camera;
    public HVScene scene = null!;

    public CommandRig(bool withScene = true)
    {
        var node = new Node(QelAbstractTouchCamera.ID);
        node.AddComponent<Camera>();
        camera = node.AddComponent<NavCamera>();
        api = w.StartPlayer();
        QelTriggerAssets.Install(w.World);
        if (withScene)
        {
            scene = NewScene("Room");
            w.Step(3);
        }
        QelBaseCamera.ActiveCamera = camera;
    }

    public RecordingHost Host => w.Host;

    /// <summary>A scene root with groups "Group0" and "Group1" and the layouts "Open" and "Closed".</summary>
    public static HVScene NewScene(string name, Transform? parent = null)
    {
        var root = new Node(name);
        if (parent != null) root.Transform.SetParent(parent, false);
        var scene = root.AddComponent<HVScene>();
        scene.groups = [Child("Group0", root), Child("Group1", root)];
        scene.layouts = [new QelSceneGroupLayout("Open") { visiblities = [true, true] }, new QelSceneGroupLayout("Closed") { visiblities = [true, false] }];
        return scene;
    }

    static Node Child(string name, Node parent)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent.Transform, false);
        return node;
    }

    /// <summary>Sends the command as the host does, through the player's table of host commands.</summary>
    public QelCommandResult Send(string command, string? parameter = null) => QelHostCommands.Send(command, parameter, QelCommandOrigin.Host);

    /// <summary>A hotspot of the kind on a child of the scene root, set up by the scene as a load would.</summary>
    public T AddTrigger<T>(string name) where T : QelTrigger, new()
    {
        var node = new Node(name);
        node.Transform.SetParent(scene.Transform, false);
        var trigger = node.AddComponent<T>();
        trigger.Setup(scene);
        return trigger;
    }

    public List<(int code, string message)> Errors =>
        Host.Calls.Where(c => c.call == "didReceiveError").Select(c => ((int)c.args[0]!, (string)c.args[1]!)).ToList();

    public List<(int code, string text)> Events =>
        Host.Calls.Where(c => c.call == "didTriggerEvent").Select(c => ((int)c.args[0]!, (string)c.args[1]!)).ToList();

    public List<string> ErrorLogs => w.Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();

    public void Dispose() => w.Dispose();
}

/// <summary>A camera that records what the commands and the go-back entries ask of it.</summary>
sealed class NavCamera : QelBaseCamera
{
    public readonly List<string> calls = [];

    public override void Freeze() => calls.Add("Freeze");
    public override void ClearCameraPivot() => calls.Add("ClearCameraPivot");
    public override void SaveAttitude() => calls.Add("SaveAttitude");
    public override void RestoreAttitude(bool animated) => calls.Add("RestoreAttitude(" + animated + ")");
    public override void PushCameraPivot(HVCameraPivot pivot) => calls.Add("PushCameraPivot " + pivot.Node.Name);

    /// <summary>The attitude texts it was given, with the main scene at that moment.</summary>
    public readonly List<(string? text, HVScene? scene)> attitudes = [];

    public override void RestoreAttitudeFromString(string? text) => attitudes.Add((text, QelApi.mainScene));
}

/// <summary>A scene root that records its rotation steps.</summary>
sealed class SteppingScene : HVScene
{
    public readonly List<string> steps = [];
    public override void RotateStepLeft() => steps.Add("left");
    public override void RotateStepRight() => steps.Add("right");
}

