using Engine;
using ruvamo.debug;

namespace Qelvane.Desktop;

/// <summary>
/// The development overlays a developer would place in an engine scene, placed by the desktop host on request
/// (<c>--debug-overlays</c> or the command <c>debugOverlays on|off</c>): the inspector with the frame rate, the watch
/// overlay at the bottom left with the orbit camera's pose, and the reflection button. They live across scene loads.
/// </summary>
public static class DebugOverlays
{
    public const string Command = "debugOverlays";
    public const string RootName = "Debug Overlays";
    const string LogViewTemplate = "DebugOverlays.LogView", TitleTemplate = "DebugOverlays.Title", MemberTemplate = "DebugOverlays.Member";

    public static bool Shown => Root != null;

    static Node? Root => Node.Find("/" + RootName) is { } root && EngineObject.Exists(root) ? root : null;

    /// <summary>"on" or "off" (letter case ignored); anything else is refused with an error line.</summary>
    public static void Switch(World world, string? state)
    {
        switch (state?.Trim().ToLowerInvariant())
        {
            case "on": Show(world); break;
            case "off": Hide(); break;
            default: Log.Error(Command + ": cannot read '" + state + "', expected on or off"); break;
        }
    }

    public static void Show(World world)
    {
        if (Shown) return;
        // The watch overlay and watch components keep themselves only in a development build: asking for the
        // overlays makes this run one.
        BuildFlags.DevelopmentBuild = true;
        var root = new Node(RootName);
        world.KeepAcrossLoads(root);

        var canvas = SceneBlocks.Empty("Inspector Canvas", root).AddComponent<ValueLogCanvas>();
        var inspectorNode = new Node("Inspector", active: false);
        inspectorNode.Transform.SetParent(root.Transform, false);
        var inspector = inspectorNode.AddComponent<QelInspectView>();
        inspector.m_logCanvasInstance = canvas;
        inspector.m_updateRate = 4f;
        inspector.m_logViewTemplate = Template(world, LogViewTemplate, n => n.AddComponent<ValueLogView>());
        inspector.m_viewTitleTemplate = Template(world, TitleTemplate, n => n.AddComponent<ValueLogText>());
        inspector.m_viewMemberTemplate = Template(world, MemberTemplate, n => n.AddComponent<ValueLogMemberView>());
        inspectorNode.SetActive(true);

        // The frame-rate counter finds the inspector and lists its rate there.
        SceneBlocks.Empty("Frame Rate", root).AddComponent<RMFPSHud>();

        var watcher = SceneBlocks.Empty("Watcher", root);
        watcher.AddComponent<ScreenText>().FontSize = 14;
        watcher.AddComponent<RMWatcherHud>();
        if (Node.Find("/" + QelAbstractTouchCamera.ID) is { } touch && touch.GetComponent<RMWatchCamera>() == null)
            touch.AddComponent<RMWatchCamera>();

        SceneBlocks.Empty("Reflection Button", root).AddComponent<ReflectionButton>();
    }

    public static void Hide()
    {
        if (Node.Find("/" + QelAbstractTouchCamera.ID)?.GetComponent<RMWatchCamera>() is { } watch) EngineObject.Destroy(watch);
        if (Root is { } root) EngineObject.Destroy(root);
    }

    static Node Template(World world, string name, Action<Node> build)
    {
        if (world.Resources.GetTemplate(name) is { } existing) return existing;
        var node = new Node(name);
        build(node);
        world.Resources.RegisterTemplate(name, node);
        return node;
    }
}
