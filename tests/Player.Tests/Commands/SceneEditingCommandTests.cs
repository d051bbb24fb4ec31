/*
 * Checks the commands that start, update, finish and reset editing of the scene. Three integers in
 * the preference store switch moving, scaling and rotating; start and update read them and set the
 * static SceneEdit properties on QelApi. The host learns the state through event 5017 with "true"
 * or "false", and a reset through event 5019. Store must therefore run before the command that is
 * meant to see the values.
 */
using Xunit;

using Qelvane;

namespace Player.Tests.Commands;

public class SceneEditingCommandTests
{
    /// <summary>
    /// Counts resets in place of doing them, so a test can tell that the command reached the
    /// camera.
    /// </summary>
    sealed class ResettingOnTableCamera : QelAbstractOnTableCamera
    {
        public int resets;
        public override void ResetContent() => resets++;
    }

    static void Store(CommandRig r, int move, int scale, int rotate)
    {
        var prefs = r.w.World.Prefs;
        prefs.SetInt("qel.augmented.edit.move", move);
        prefs.SetInt("qel.augmented.edit.scale", scale);
        prefs.SetInt("qel.augmented.edit.rotate", rotate);
    }

    [Fact]
    public void With_every_switch_off_starting_sends_nothing_and_updating_sends_false()
    {
        using var r = new CommandRig();
        Store(r, 0, 0, 0);
        r.Send("startEditingScene");
        Assert.Empty(r.Events);
        r.Send("updateEditingScene");
        // Starting with nothing allowed stays silent, so this one event comes from the update,
        // which reports the state even when it is off.
        Assert.Equal([(5017, "false")], r.Events);
        Assert.False(QelApi.SceneEditEnabled);
    }

    /// <summary>
    /// A switch is on for values above zero, not just for 1, which is why one row stores 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 2, 0)]
    [InlineData(0, 0, 1)]
    [InlineData(1, 1, 1)]
    public void Any_switch_on_turns_editing_on_and_each_switch_is_taken_as_stored(int move, int scale, int rotate)
    {
        using var r = new CommandRig();
        Store(r, move, scale, rotate);
        r.Send("startEditingScene");
        Assert.Equal([(5017, "true")], r.Events);
        Assert.True(QelApi.SceneEditEnabled);
        Assert.Equal(move > 0, QelApi.SceneEditAllowMove);
        Assert.Equal(scale > 0, QelApi.SceneEditAllowScale);
        Assert.Equal(rotate > 0, QelApi.SceneEditAllowRotate);
    }

    [Fact]
    public void The_switches_are_read_from_the_store_at_every_command()
    {
        using var r = new CommandRig();
        Store(r, 1, 0, 0);
        r.Send("startEditingScene");
        Store(r, 0, 0, 0);
        r.Send("updateEditingScene");
        Assert.Equal([(5017, "true"), (5017, "false")], r.Events);
        Assert.False(QelApi.SceneEditAllowMove);
    }

    [Fact]
    public void Finishing_turns_editing_off_and_says_so()
    {
        using var r = new CommandRig();
        Store(r, 1, 1, 1);
        r.Send("startEditingScene");
        // The stored switches are still on at this point, so finishing must turn editing off
        // regardless of them.
        r.Send("finishEditingScene");
        Assert.False(QelApi.SceneEditEnabled);
        Assert.Equal((5017, "false"), r.Events[^1]);
    }

    [Fact]
    public void Reset_undoes_the_edits_of_an_existing_ar_camera_and_is_reported_even_without_one()
    {
        using var r = new CommandRig();
        r.Send("resetEditedScene");
        Assert.Equal([(5019, "")], r.Events);

        var onTable = new Engine.Node("OnTable").AddComponent<ResettingOnTableCamera>();
        r.Send("resetEditedScene");
        Assert.Equal(1, onTable.resets);
        // One event came from the reset without a camera and one from the reset with it; the
        // command reports either way.
        Assert.Equal(2, r.Events.Count(e => e.code == 5019));
    }
}
