/*
 * Drives the showroom commands through the API of a started player, without loading any showroom
 * files. One test sends unreadable parameters by name and looks for an error in place of a reply;
 * the other calls the API directly and watches the two managers come into being.
 */
using Engine;
using Qelvane;
using Player.Tests.Support;
using Xunit;

namespace Player.Tests.Features.Showroom;

/// <summary>The showroom commands' parameters as the API splits them before it forwards them.</summary>
public class ShowroomCommandTests
{
    /// <summary>
    /// The cases cover too few fields, too many fields, and a flag that is neither true nor false,
    /// such as "yes" or "maybe".
    /// </summary>
    [Theory]
    [InlineData("loadProductInShowroom", "only-a-file")]
    [InlineData("loadProductInShowroom", "f,/Room,maybe")]
    [InlineData("loadProductInShowroom", "f,/Room,yes,tok")]
    [InlineData("loadProductInShowroom", "f,/Room,true,tok,extra")]
    [InlineData("loadTextureInShowroom", "img.png")]
    [InlineData("loadTextureInShowroom", "img.png,/Room,sometimes")]
    [InlineData("addContainerModelInShowroomToPath", "box,/Room")]
    [InlineData("highlightProductInShowroom", "f")]
    public void A_parameter_that_cannot_be_read_fails_the_command_with_a_log_line_and_no_reply(string command, string parameter)
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        // The room named in the parameters exists, so a missing node cannot be the cause of the
        // failure.
        new Node("Room");
        int before = w.Host.Calls.Count;
        int errors = w.Logs.Entries.Count(e => e.Level == LogLevel.Error);
        api.Node.SendMessage(command, parameter);
        w.Step(10);
        // Integer division by 1000 matches each code from 13000 to 13999, and skipping the earlier
        // calls leaves out what the player's start reported.
        Assert.DoesNotContain(w.Host.Calls.Skip(before), c => c.call == "didTriggerEvent" && (int)c.args[0]! / 1000 == 13);
        Assert.True(w.Logs.Entries.Count(e => e.Level == LogLevel.Error) > errors);
    }

    [Fact]
    public void Every_showroom_command_makes_the_manager_when_there_is_none()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        // Reading existing only looks and creates nothing, so it can show the state before and
        // after. Each command creates its own manager: the virtual one is still missing after
        // showShowroom.
        Assert.Null(HVShowroomManager.existing);
        api.showShowroom();
        Assert.NotNull(HVShowroomManager.existing);
        Assert.Null(HVVirtualShowroomManager.existing);
        api.hideCurrentProductInVirtualShowroom();
        Assert.NotNull(HVVirtualShowroomManager.existing);
        Assert.Equal(HVVirtualShowroomManager.k_NodeName, HVVirtualShowroomManager.existing!.Node.Name);
    }
}
