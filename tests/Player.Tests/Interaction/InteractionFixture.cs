using System.Numerics;
using Engine;
using Player.Tests.Input;
using Player.Tests.Support;

using Qelvane;

namespace Player.Tests.Interaction;

/// <summary>Animated objects for the drag interactions: clips that move one coordinate of the node from 0 to 1.</summary>
static class Animated
{
    /// <summary>A linear clip of one second that moves the node's local position along <paramref name="axis"/> ("x", "y" or "z") from 0 to 1.</summary>
    public static AnimationClip Clip(string name, string axis)
    {
        var clip = new AnimationClip { Name = name };
        clip.SetCurve("", typeof(Transform), "localPosition." + axis, new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f)));
        return clip;
    }

    /// <summary>An inactive node with an animation player holding the named clips (clip i moves coordinate i).</summary>
    public static (Node node, Engine.Animation player) Node(string name, params string[] clips)
    {
        var node = new Node(name, active: false);
        var player = node.AddComponent<Engine.Animation>();
        player.PlayAutomatically = false;
        string[] axes = ["x", "y", "z"];
        for (var i = 0; i < clips.Length; i++) player.AddClip(Clip(clips[i], axes[i % 3]), clips[i]);
        return (node, player);
    }
}

/// <summary>A player world with the input manager and scripted fingers, for interactions driven by real pans.</summary>
sealed class DragRig : IDisposable
{
    public readonly InputRig rig = new();

    public World World => rig.World;

    public void Step(int frames = 1) => rig.Step(frames);

    /// <summary>One finger down, moved by (dx, dy) in <paramref name="steps"/> equal frames, then held still (not lifted).</summary>
    public void Drag(float dx, float dy, int steps = 6, int id = 0, float x = 400, float y = 300)
    {
        rig.Touches.Down(id, x, y);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            rig.Touches.Move(id, x + dx * i / steps, y + dy * i / steps);
            Step();
        }
    }

    public void Lift(int id = 0)
    {
        rig.Touches.Up(id);
        Step();
    }

    public IEnumerable<string> Errors => rig.Player.Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public void Dispose() => rig.Dispose();
}

static class Near
{
    public static void Equal(float expected, float actual, float tolerance = 1e-4f) =>
        Xunit.Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} got {actual}");

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Xunit.Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected} got {actual}");
}
