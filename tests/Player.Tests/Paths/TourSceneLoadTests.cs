/*
 * Loads a scene with three hotspots and a tour through the loader, steps the tour past its end,
 * and compares the calls that reach the host. It then unloads the scene and checks that the tour
 * has left both the name registry and the active slot, which are static and would otherwise
 * outlast the scene.
 */
using System.Numerics;
using Engine;
using Player.Tests.Loader;
using ruvamo.serializer;
using Xunit;

using Qelvane;

namespace Player.Tests.Paths;

/// <summary>A tour read from a scene file that the host loads, driven through the tour operations the host commands use.</summary>
[Collection("SceneLoad")]
public class TourSceneLoadTests
{
    [Fact]
    public void A_loaded_tour_steps_through_its_hotspots_and_goes_with_its_scene()
    {
        using var run = new LoaderRun();
        var (b, hashes) = LoaderFixtures.Scene();
        int Spot(string name, float x) => b.AddNode(name, hashes.Root, new Vector3(x, 0f, 0f), Vector3.Zero, null,
            HotspotPayloadWriter.Record("HVEventTrigger", HotspotPayloadWriter.Event(b.FormatVersion)));
        var a = Spot("A", 0f);
        var c = Spot("C", 10f);
        // The tour names "B" before its record exists in the file.
        var tourNode = b.AddNode("Walk", hashes.Root, Vector3.Zero, Vector3.Zero);
        var bNode = Spot("B", 5f);
        b.AddComponent(tourNode, PathPayloadWriter.Record("HVLinkedTour", PathPayloadWriter.LinkedTour(false, a, bNode, c)));
        run.Load(run.Write(b));
        Assert.Contains(run.World.Host.Calls, call => call.call == "didLoadScene");
        Assert.True(HVLinkedTour.HasTour("Walk"));

        // Loading has already made calls to the host, so only those after this mark are compared.
        int before = run.World.Host.Calls.Count;
        Assert.True(HVLinkedTour.StartTourWithName("Walk"));
        HVLinkedTour.activeTour!.NextStop();
        HVLinkedTour.activeTour!.NextStop();
        // With three stops, this third step runs past C and comes round to A, which is why A is
        // activated twice in the expected list.
        HVLinkedTour.activeTour!.NextStop();
        var heard = run.World.Host.Calls.Skip(before).Where(x => x.call is "didActivateTrigger" or "didTriggerEvent")
            .Select(x => x.call + "(" + string.Join(", ", x.args) + ")");
        Assert.Equal(
            ["didActivateTrigger(1, A, False)", "didTriggerEvent(3201, Walk)", "didActivateTrigger(1, B, False)",
                "didActivateTrigger(1, C, False)", "didActivateTrigger(1, A, False)"], heard);

        run.Api.unloadScene();
        run.Step(5);
        Assert.False(HVLinkedTour.HasTour("Walk"));
        Assert.Null(HVLinkedTour.activeTour);
    }
}
