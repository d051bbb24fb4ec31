using System.Runtime.CompilerServices;
using Engine;
using Player.Tests.Support;
using Xunit;

namespace Player.Tests.Growth;

/// <summary>
/// A player thrown away whole (its world dropped, nothing destroyed one by one), as a host restarting the player in
/// the same process or a run of fresh players does: once the class-level state is reset, nothing of it stays reachable.
/// </summary>
public class DiscardedPlayerTests
{
    [Fact]
    public void A_started_player_is_unreachable_after_the_class_state_reset()
    {
        var worlds = new List<WeakReference>();
        for (int i = 0; i < 3; i++) worlds.Add(StartAndDrop());
        using var next = new PlayerWorld(); // the next player resets the class state and becomes the current world
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.All(worlds, w => Assert.False(w.IsAlive, "a discarded world is still reachable"));
    }

    // Not inlined, so no reference to the world outlives this frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference StartAndDrop()
    {
        var player = new PlayerWorld();
        player.StartPlayer(); // the input manager, its pointer source, gestures and layers come with it
        var world = new WeakReference(player.World);
        player.Dispose();
        player.World.Dispose();
        return world;
    }
}
