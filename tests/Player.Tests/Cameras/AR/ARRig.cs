using System.Globalization;
using System.Numerics;
using Engine;
using Player.Tests.Support;

using Qelvane;

namespace Player.Tests.Cameras.AR;

/// <summary>A started player with the AR templates installed, a main scene of a chosen size and the host's AR events.</summary>
sealed class ARRig : IDisposable
{
    public ARRig(bool templates = true)
    {
        W = new PlayerWorld();
        if (templates) ARTemplates.Install(W.World);
        Api = W.StartPlayer();
    }

    public PlayerWorld W { get; }
    public QelApi Api { get; }

    /// <summary>A scene root with a box of that size standing on the origin, made the main scene.</summary>
    public HVScene AddScene(Vector3 size, string name = "Scene")
    {
        var node = new Node(name);
        var box = Primitives.CreatePrimitive(PrimitiveType.Cube);
        box.Transform.SetParent(node.Transform, false);
        box.Transform.LocalPosition = new Vector3(0f, size.Y / 2f, 0f);
        box.Transform.LocalScale = size;
        var scene = node.AddComponent<HVScene>();
        scene.interactiveBounds = new Bounds(new Vector3(0f, size.Y / 2f, 0f), size);
        scene.renderedBounds = scene.interactiveBounds;
        QelApi.mainScene = scene;
        return scene;
    }

    /// <summary>The host now requires the context; the player switches and runs one frame.</summary>
    public void Enter(QelApi.Context context)
    {
        W.Host.RequiredContext = (int)context;
        Api.changeContext();
        W.Step();
    }

    public void Step(int frames = 1) => W.Step(frames);

    /// <summary>Events with a text as "code text", in the order the host heard them.</summary>
    public List<string> Events(params int[] codes) => W.Host.Calls
        .Where(c => c.call == "didTriggerEvent" && (codes.Length == 0 || codes.Contains((int)c.args[0]!)))
        .Select(c => c.args[0] + " " + c.args[1]).ToList();

    /// <summary>The number events of those codes; without codes every one but the camera picture's brightness (5011).</summary>
    public List<(int code, float value)> NumberEvents(params int[] codes) => W.Host.Calls
        .Where(c => c.call == "didTriggerEventWithNumber" && (codes.Length == 0 ? (int)c.args[0]! != 5011 : codes.Contains((int)c.args[0]!)))
        .Select(c => ((int)c.args[0]!, (float)c.args[1]!)).ToList();

    public int Count(string call) => W.Host.Calls.Count(c => c.call == call);

    public void ClearCalls() => W.Host.Calls.Clear();

    public void Tap() => QelInputManager.shared!.HandleTap(new Vector2(10f, 10f), 1);

    public static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    public void Dispose() => W.Dispose();
}
