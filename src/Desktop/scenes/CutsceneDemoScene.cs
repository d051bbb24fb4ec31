using System.Numerics;
using Engine;

namespace Qelvane.Desktop;

/// <summary>
/// An engine scene with a cutscene "Demo": three stops around a small court, the camera led from the first to the
/// second and from the second to the third along curved paths, turning to a beacon on the way to the second stop.
/// The host plays it with <c>playCutscene Demo</c> and steps it with the other cutscene commands.
/// </summary>
static class CutsceneDemoScene
{
    public const string Name = "CutsceneDemo";
    public const string CutsceneName = "Demo";

    static readonly (string name, float seconds, Vector3 vantage, Vector3 lookAt, Color marker)[] Stops =
    [
        ("Gate", 3f, new Vector3(0f, 1.6f, -6f), new Vector3(0f, 1f, 0f), new Color(0.9f, 0.75f, 0.2f, 1f)),
        ("Fountain", 4f, new Vector3(5f, 1.6f, 0f), new Vector3(0f, 0.8f, 0f), new Color(0.2f, 0.55f, 0.9f, 1f)),
        ("Terrace", 3f, new Vector3(0f, 3f, 6f), new Vector3(0f, 0.5f, 0f), new Color(0.3f, 0.8f, 0.35f, 1f)),
    ];

    public static void Build(World world)
    {
        var root = new Node(Name);
        SceneBlocks.Box("Ground", root, new Vector3(0f, -0.05f, 0f), new Vector3(16f, 0.1f, 16f), new Color(0.5f, 0.52f, 0.5f, 1f));
        SceneBlocks.Box("Basin", root, new Vector3(0f, 0.3f, 0f), new Vector3(2.5f, 0.6f, 2.5f), new Color(0.75f, 0.75f, 0.78f, 1f));
        SceneBlocks.Box("Column", root, new Vector3(0f, 1.2f, 0f), new Vector3(0.4f, 1.8f, 0.4f), new Color(0.85f, 0.85f, 0.88f, 1f));
        var beacon = SceneBlocks.Box("Beacon", root, new Vector3(3f, 2.5f, 3f), new Vector3(0.4f, 0.4f, 0.4f), new Color(0.95f, 0.3f, 0.2f, 1f));
        SceneBlocks.KeyLight(root);
        var scene = SceneBlocks.OrbitRoot(root, new Vector3(0f, 0.8f, 0f), 12f, 4f, 25f);
        scene.enableEgo = true;

        // The stops and the cutscene go with the scene root when it is unloaded.
        var cutsceneNode = new Node(CutsceneName, active: false);
        cutsceneNode.Transform.SetParent(root.Transform, false);
        var cutscene = cutsceneNode.AddComponent<QelCutscene>();
        var stops = new QelCutsceneScene[Stops.Length];
        var cuts = new QelCutscene.SceneCut[Stops.Length];
        for (var i = 0; i < Stops.Length; i++)
        {
            var (name, seconds, vantage, lookAt, marker) = Stops[i];
            var node = SceneBlocks.Empty(name, root);
            // What the stop shows while it is current: a sign post beside the place the camera looks at.
            SceneBlocks.Box(name + " Sign", node, lookAt + new Vector3(1.2f, 0.4f, 0f), new Vector3(0.3f, 1.6f, 0.3f), marker);
            var stop = node.AddComponent<QelCutsceneScene>();
            stop.cutscene = cutscene;
            stop.vantagePoint = vantage;
            stop.lookAtPoint = lookAt;
            stop.hideContentDelay = 0.5f;
            stops[i] = stop;
            cuts[i] = new QelCutscene.SceneCut { caption = name, duration = seconds, scene = stop };
        }
        for (var i = 0; i < stops.Length; i++)
        {
            if (i > 0) stops[i].previousScene = stops[i - 1];
            if (i + 1 < stops.Length) stops[i].nextScene = stops[i + 1];
        }
        // The paths lead on from a stop to the next one: swing wide around the basin, and rise onto the terrace.
        stops[0].vantagePointCurve = Curve(root, "Gate Path", Stops[0].vantage, new Vector3(6f, 2.2f, -5f), Stops[1].vantage);
        stops[1].vantagePointCurve = Curve(root, "Fountain Path", Stops[1].vantage, new Vector3(6f, 2.5f, 5f), Stops[2].vantage);
        stops[1].lookAtPointCurve = Curve(root, "Fountain Look", Stops[1].lookAt, new Vector3(1f, 1f, 1f), Stops[2].lookAt);
        stops[1].focusPoint = beacon;
        cutscene.cuts = cuts;
        cutsceneNode.SetActive(true);
        scene.CalculateBounds(true, true, false);
        BuiltinScene.EnsureCamera(world);
    }

    static HVBezierCurve Curve(Node root, string name, params Vector3[] points)
    {
        var curve = SceneBlocks.Empty(name, root).AddComponent<HVBezierCurve>();
        foreach (var point in points) curve.AddPointAt(point);
        return curve;
    }
}
