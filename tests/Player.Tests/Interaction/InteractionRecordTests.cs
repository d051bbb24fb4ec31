/*
 * Builds small scene files with one component record per child node, runs a whole scene load on
 * them and checks the billboard, two-axis and camera-following components that come out. Each test
 * passes its records through Scene and then Load, finds the nodes by name and reads the component
 * fields and the errors of the run. A broken record may only cost its own component: the load must
 * still end without a failure, and the records after it must still be read.
 */
using System.Numerics;
using Engine;
using Player.Tests.SceneFile;
using ruvamo.serializer;
using Xunit;

using Qelvane;

namespace Player.Tests.Interaction;

/// <summary>The billboard, two-axis interaction and camera-following records read through a whole scene load.</summary>
[Collection("SceneLoad")]
public class InteractionRecordTests
{
    /// <summary>
    /// Insists only that the load as a whole ends without a failure. Errors of single records stay
    /// in run.Errors for the test to judge, and the caller has to dispose the returned run.
    /// </summary>
    static SceneLoadRun Load(RMSceneFileBuilder b)
    {
        var run = new SceneLoadRun();
        var path = run.Write(b);
        run.Start(path, onStart: () => QelDeserializer.Begin(true));
        Assert.True(run.RunUntilEnded(), "load did not end");
        Assert.Null(run.Failure);
        return run;
    }

    /// <summary>A root with one child per record, named "N0", "N1"...</summary>
    static RMSceneFileBuilder Scene(params RMSerializedComponent[] records)
    {
        var b = new RMSceneFileBuilder();
        var root = b.AddNode("Root", 0, Vector3.Zero, Vector3.Zero);
        for (var i = 0; i < records.Length; i++) b.AddNode("N" + i, root, Vector3.Zero, Vector3.Zero, null, records[i]);
        return b;
    }

    /// <summary>
    /// The null takes the place of the asset hashes, since these records refer to no assets.
    /// </summary>
    static RMSerializedComponent Record(string kind, byte[] payload) => new(kind, null, payload);

    [Theory]
    [InlineData("HVBillboard", true, false, 0)]
    [InlineData("QelBillboard", false, true, 3)]
    [InlineData("HVBillboard", true, true, 5)]
    [InlineData("HVBillboard", false, false, 9)] // an axis this build does not know is kept and counts as up
    public void A_billboard_record_gives_a_switched_on_billboard_with_its_fields(string kind, bool reverse, bool single, int axis)
    {
        using var run = Load(Scene(Record(kind, InteractionPayloadWriter.Billboard(reverse, single, (ushort)axis))));
        var billboard = run.Find("N0").GetComponent<HVBillboard>()!;
        // Compares the exact type, so a subclass would not pass: both record kinds must give the
        // same component class.
        Assert.Equal(typeof(HVBillboard), billboard.GetType());
        Assert.True(billboard.Enabled);
        // The cast keeps the raw number, so the row with 9 expects the undefined value 9 in the
        // field, not a replacement by up.
        Assert.Equal((reverse, single, (HVBillboard.Axis)axis), (billboard.reverseFace, billboard.singleAxis, billboard.axis));
        Assert.Null(billboard.trigger);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_short_billboard_record_fails_and_leaves_its_billboard_switched_off_while_the_load_goes_on()
    {
        var good = InteractionPayloadWriter.Billboard(true, true, 2);
        // The first two bytes carry the two flags, so the cut falls before the axis. Both flags
        // arrive as true, while the 2 written for the axis must not show up.
        using var run = Load(Scene(Record("HVBillboard", good[..2]), Record("HVBillboard", good)));
        var broken = run.Find("N0").GetComponent<HVBillboard>()!;
        Assert.False(broken.Enabled);
        Assert.True(broken.reverseFace && broken.singleAxis);
        Assert.Equal(HVBillboard.Axis.up, broken.axis);
        Assert.True(run.Find("N1").GetComponent<HVBillboard>()!.Enabled);
        // Exactly one error may match; the complete second record must not add another.
        Assert.Single(run.Errors, e => e.Contains("'HVBillboard' failed"));
    }

    [Theory]
    [InlineData("HV2AxisInteraction")]
    [InlineData("Qel2AxisInteraction")]
    public void A_two_axis_record_fills_the_authored_fields(string kind)
    {
        var payload = InteractionPayloadWriter.TwoAxisInteraction("turn", 0.25f, "raise", 0.75f, 2f, 0.5f);
        using var run = Load(Scene(Record(kind, payload)));
        var interaction = run.Find("N0").GetComponent<HV2AxisInteraction>()!;
        Assert.Equal(typeof(HV2AxisInteraction), interaction.GetType());
        Assert.Equal(("turn", 0.25f, "raise", 0.75f), (interaction.axis1StateId, interaction.axis1Time, interaction.axis2StateId, interaction.axis2Time));
        Assert.Equal((2f, 0.5f), (interaction.interaction1Speed, interaction.interaction2Speed));
        Assert.True(HVScene.HasInteractiveFeatures);
    }

    [Fact]
    public void A_short_two_axis_record_keeps_the_fields_read_so_far()
    {
        var payload = InteractionPayloadWriter.TwoAxisInteraction("turn", 0.25f, "raise", 0.75f, 2f, 0.5f);
        // Six bytes are more than one float, so the 0.5 written last for interaction2Speed cannot
        // be read and the component's own 1 remains.
        using var run = Load(Scene(Record("HV2AxisInteraction", payload[..^6])));
        var interaction = run.Find("N0").GetComponent<HV2AxisInteraction>()!;
        Assert.Equal(("turn", 0.25f, "raise", 0.75f), (interaction.axis1StateId, interaction.axis1Time, interaction.axis2StateId, interaction.axis2Time));
        Assert.Equal(1f, interaction.interaction2Speed);
        Assert.Single(run.Errors, e => e.Contains("'HV2AxisInteraction' failed"));
    }

    [Theory]
    [InlineData("HVTrackCamera", new byte[] { 1 }, true)]
    [InlineData("QelTrackCamera", new byte[] { 1, 0, 0 }, true)]
    [InlineData("HVTrackCamera", new byte[] { 0 }, false)]
    [InlineData("HVTrackCamera", new byte[] { 2 }, false)]
    [InlineData("HVTrackCamera", new byte[] { 255 }, false)]
    public void A_camera_following_record_looks_at_the_origin_only_for_a_first_byte_of_1(string kind, byte[] payload, bool expected)
    {
        // In the row with three bytes the two extra ones are ignored without an error, and 2 and
        // 255 show that the byte is compared with 1 rather than tested for being non-zero.
        using var run = Load(Scene(Record(kind, payload)));
        var track = run.Find("N0").GetComponent<HVTrackCamera>()!;
        Assert.Equal(typeof(HVTrackCamera), track.GetType());
        Assert.Equal(expected, track.lookAtOrigin);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_camera_following_record_without_bytes_fails_and_keeps_the_initial_value()
    {
        // The second node carries a complete record, which shows that the failure of the first
        // does not stop the reading.
        using var run = Load(Scene(Record("HVTrackCamera", []), Record("HVTrackCamera", InteractionPayloadWriter.TrackCamera(true))));
        Assert.False(run.Find("N0").GetComponent<HVTrackCamera>()!.lookAtOrigin);
        Assert.True(run.Find("N1").GetComponent<HVTrackCamera>()!.lookAtOrigin);
        Assert.Single(run.Errors, e => e.Contains("'HVTrackCamera' failed"));
    }
}
