using System.Numerics;
using Engine;
using Player.Tests.Support;

using Qelvane;

namespace Player.Tests.Features.Measure;

/// <summary>A started player with the kit's measuring and cutting templates, and scenes of boxes built in code.</summary>
sealed class MeasureRig : IDisposable
{
    public MeasureRig(bool withTemplates = true)
    {
        W = new PlayerWorld();
        Api = W.StartPlayer();
        if (withTemplates)
        {
            QelMeasurementAssets.Install(W.World);
            HVCrossSectionAssets.Install(W.World);
        }
    }

    public PlayerWorld W { get; }
    public QelApi Api { get; }

    /// <summary>A scene root at <paramref name="origin"/> with one box of the given size standing on it; it becomes the main scene.</summary>
    public HVScene Scene(string name, Vector3 size, Vector3 origin = default, int boxes = 1)
    {
        var root = new Node(name);
        root.Transform.Position = origin;
        for (var i = 0; i < boxes; i++)
        {
            var box = new Node("Box" + i);
            box.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube;
            box.AddComponent<MeshRenderer>().SharedMaterial = new Material((Shader?)null) { Name = "paint" + i, Color = new Color(0.8f, 0.2f, 0.1f, 1f) };
            box.Transform.SetParent(root.Transform, false);
            box.Transform.LocalPosition = new Vector3(0f, size.Y * 0.5f, 0f);
            box.Transform.LocalScale = size;
        }
        var scene = root.AddComponent<HVScene>();
        scene.CalculateBounds(true, true, false);
        W.Step(3);
        return scene;
    }

    public int Events(int code) =>
        W.Host.Calls.Count(c => c.call == "didTriggerEvent" && c.args[0] is int n && n == code);

    public IEnumerable<string> Errors => W.Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public void Dispose() => W.Dispose();
}
