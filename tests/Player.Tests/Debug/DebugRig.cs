/*
 * Helpers for debug tests: one part builds an inspector with its canvas and templates, the other
 * replays mouse input. Inspector registers its view templates through Template and activates the
 * node last, and View then reaches the log view made from them. ScriptedClicks queues mouse states
 * that Poll hands out one at a time.
 */
using System.Numerics;
using Engine;

using Qelvane;

namespace Player.Tests.Debug;

/// <summary>Builds development scenes: an inspector with its view templates, and scripted mouse clicks.</summary>
static class DebugRig
{
    /// <summary>An inspector whose templates are registered resources, like a development scene would set them.</summary>
    public static QelInspectView Inspector(World world, float updateRate = 0f, bool withLogView = true, bool withTitle = true, bool withMember = true, string name = "Inspector")
    {
        var canvas = new Node(name + " Canvas").AddComponent<ValueLogCanvas>();
        // The node stays inactive while the fields are filled in, so the inspector starts with its
        // canvas and templates in place.
        var node = new Node(name, active: false);
        var inspector = node.AddComponent<QelInspectView>();
        inspector.m_logCanvasInstance = canvas;
        inspector.m_updateRate = updateRate;
        // Template names start with the inspector's name, so "First" and "Second" can live in one
        // world without sharing a resource name.
        if (withLogView) inspector.m_logViewTemplate = Template(world, name + "LogView", n => n.AddComponent<ValueLogView>());
        if (withTitle) inspector.m_viewTitleTemplate = Template(world, name + "Title", n => n.AddComponent<ValueLogText>());
        if (withMember) inspector.m_viewMemberTemplate = Template(world, name + "Member", n => n.AddComponent<ValueLogMemberView>());
        node.SetActive(true);
        return inspector;
    }

    public static Node Template(World world, string name, Action<Node> build)
    {
        // The components are added before registration, so the template is complete when it
        // becomes a resource.
        var n = new Node(name);
        build(n);
        world.Resources.RegisterTemplate(name, n);
        return n;
    }

    /// <summary>
    /// Only valid for an inspector built with a log view; otherwise the instance is null and this
    /// throws.
    /// </summary>
    public static ValueLogView View(QelInspectView inspector) => inspector.m_logViewInstance!.GetComponent<ValueLogView>()!;
}

/// <summary>Feeds one mouse state per frame, in overlay coordinates (pixels from the top-left corner).</summary>
sealed class ScriptedClicks(World world) : IInputSource
{
    readonly Queue<(float X, float Y, bool Down)> _frames = new();

    /// <summary>
    /// Takes two polls, a press and then a release at the same point.
    /// </summary>
    public ScriptedClicks Click(Vector2 at)
    {
        _frames.Enqueue((at.X, at.Y, true));
        _frames.Enqueue((at.X, at.Y, false));
        return this;
    }

    public ScriptedClicks Idle(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _frames.Enqueue((0, 0, false));
        return this;
    }

    public int Count => _frames.Count;

    /// <summary>
    /// An empty queue leaves the state as it was, so the pointer stays at its last place. Y is
    /// flipped because the input state counts from the bottom: 10 from the top of a 1080-pixel
    /// screen becomes 1070.
    /// </summary>
    public void Poll(InputState state)
    {
        if (_frames.Count == 0) return;
        var (x, y, down) = _frames.Dequeue();
        state.SetMousePosition(new Vector2(x, world.Screen.Height - y));
        state.SetMouseButton(0, down);
    }
}
