/*
 * Checks the colour flash of placed products, which fades to a flash colour, holds it and returns
 * to the start colour. Products are entered in productTokenNodeMapping by hand, so no room or file
 * is needed. One flash runs at a time, marked by popUpInProgress: a token request made meanwhile
 * is refused with 13012, while a request for a single node waits its turn. The step counts place
 * each check inside a phase of the flash, at 60 steps a second, and must be changed together with
 * its timing.
 */
using Engine;
using Qelvane;
using Player.Tests.Support;
using Xunit;

namespace Player.Tests.Features.Showroom;

/// <summary>Popup flashes of a token's products and of a tapped product, and the popup command's parameter.</summary>
public class ShowroomPopupTests
{
    /// <summary>
    /// The inverse used throughout is one minus each colour channel with alpha kept: 0.2, 0.4, 0.6
    /// becomes 0.8, 0.6, 0.4. No channel is 0.5, which would look the same inverted.
    /// </summary>
    static readonly Color Start = new(0.2f, 0.4f, 0.6f, 1f);

    /// <summary>A product node with one renderer of its own material; a child of the node carries a second one.</summary>
    static Node Product(string name)
    {
        // The node gets a single renderer and no child. Its material is new for each product, so
        // the flash of one cannot show up on another.
        var node = new Node(name);
        node.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad;
        node.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard")) { Color = Start };
        return node;
    }

    static Color ColorOf(Node node) => node.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;

    static List<string> Events(PlayerWorld w, int code) =>
        w.Host.Calls.Where(c => c.call == "didTriggerEvent" && (int)c.args[0]! == code).Select(c => (string)c.args[1]!).ToList();

    static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
        Assert.Equal(expected.A, actual.A, 3);
    }

    [Fact]
    public void A_token_with_two_products_flashes_both_in_inverse_colours_once_and_refuses_a_request_meanwhile()
    {
        using var w = new PlayerWorld();
        var manager = HVShowroomManager.shared;
        var a = Product("A");
        var b = Product("B");
        manager.productTokenNodeMapping["tok"] = [a, b];

        manager.PopUp("tok", "");
        w.Step(1);
        Assert.Equal(["tok"], Events(w, 13011));
        Assert.True(manager.popUpInProgress);
        // The refusal must not disturb the running flash: the colours below still go through one
        // full cycle, and 13011 is sent once.
        manager.PopUp("tok", "");
        Assert.Equal(["tok: please wait until last popup animation has finished"], Events(w, 13012));

        // The fade takes 0.15 s, then the flash colour holds for 0.1 s.
        w.Step(12);
        var inverse = new Color(0.8f, 0.6f, 0.4f, 1f);
        AssertColor(inverse, ColorOf(a));
        AssertColor(inverse, ColorOf(b));
        // 43 steps in all, about 0.72 s, which is past the end of the flash at about 0.4 s.
        w.Step(30);
        Assert.False(manager.popUpInProgress);
        AssertColor(Start, ColorOf(a));
        AssertColor(Start, ColorOf(b));
        Assert.Single(Events(w, 13011));
    }

    /// <summary>
    /// The colour is used only if it is the second of exactly two parts. A third part, a missing
    /// colour or an unreadable one such as 300 for red falls back to the inverse without an error,
    /// and 13011 is sent in all cases.
    /// </summary>
    [Theory]
    [InlineData("tok,#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("tok,rgba(255,128,0,0.5)", 1f, 128f / 255f, 0f, 127f / 255f)]
    [InlineData("tok,#FF0000,extra", 0.8f, 0.6f, 0.4f, 1f)]
    [InlineData("tok", 0.8f, 0.6f, 0.4f, 1f)]
    [InlineData("tok,rgba(300,0,0,1)", 0.8f, 0.6f, 0.4f, 1f)]
    [InlineData("tok,nonsense", 0.8f, 0.6f, 0.4f, 1f)]
    public void The_popup_command_flashes_in_the_given_colour_or_else_the_inverse(string parameter, float r, float g, float b, float a)
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        var node = Product("A");
        HVShowroomManager.shared.productTokenNodeMapping["tok"] = [node];
        api.popupInShowroom(parameter);
        // 13 steps are about 0.22 s, inside the hold between 0.15 s and 0.25 s.
        w.Step(13);
        AssertColor(new Color(r, g, b, a), ColorOf(node));
        Assert.Equal(["tok"], Events(w, 13011));
    }

    [Fact]
    public void Unknown_and_empty_tokens_are_refused()
    {
        using var w = new PlayerWorld();
        var manager = HVShowroomManager.shared;
        // A known token with an empty list is told apart from an unknown token, and giving a
        // colour does not change that refusal.
        manager.productTokenNodeMapping["empty"] = [];
        manager.PopUp("nope", "");
        manager.PopUp("empty", "#FF0000");
        w.Step(2);
        Assert.Equal(["nope: Token does not exist", "empty: Token has no products in showroom"], Events(w, 13012));
        Assert.Empty(Events(w, 13011));
        Assert.False(manager.popUpInProgress);
    }

    [Fact]
    public void A_token_whose_products_are_gone_flashes_nothing_but_still_takes_the_time_of_a_flash()
    {
        using var w = new PlayerWorld();
        var manager = HVShowroomManager.shared;
        var node = Product("A");
        manager.productTokenNodeMapping["tok"] = [node];
        // The list still holds the destroyed node, so it is not empty and the request is accepted;
        // the flash has to skip the node itself.
        EngineObject.Destroy(node);
        w.Step();
        manager.PopUp("tok", "");
        w.Step(3);
        Assert.True(manager.popUpInProgress);
        w.Step(30);
        Assert.False(manager.popUpInProgress);
    }

    [Fact]
    public void A_single_product_flash_waits_for_the_running_one_and_sends_no_event()
    {
        using var w = new PlayerWorld();
        var manager = HVShowroomManager.shared;
        var a = Product("A");
        var b = Product("B");
        manager.productTokenNodeMapping["tok"] = [a];
        manager.PopUp("tok", "#000000");
        // Asking for a node queues behind the running flash, where asking for a token would be
        // refused.
        manager.PopUp(b);
        w.Step(12);
        AssertColor(new Color(0f, 0f, 0f, 1f), ColorOf(a));
        AssertColor(Start, ColorOf(b));
        // The first flash ends about 0.4 s in; the second then reaches its inverse colour 0.15 s later.
        w.Step(24);
        AssertColor(Start, ColorOf(a));
        Assert.True(manager.popUpInProgress);
        AssertColor(new Color(0.8f, 0.6f, 0.4f, 1f), ColorOf(b));
        w.Step(30);
        AssertColor(Start, ColorOf(b));
        // The one event belongs to the token; the flash of the single node adds none.
        Assert.Single(Events(w, 13011));
    }
}
