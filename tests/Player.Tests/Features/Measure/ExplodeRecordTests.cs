/*
 * Reads exploded-view records the way a player does: a builder writes a scene file, SceneLoadRun
 * loads it, and the tests inspect the components found on the named nodes. A part record is two
 * poses of 40 bytes each, and a pose is kept only if its bytes are all there. A short record logs
 * an error but does not stop the load. The hotspot record has no fields of its own beyond the
 * common trigger block, and records are matched by their exact type name.
 */
using System.Numerics;
using Engine;
using Player.Tests.SceneFile;
using ruvamo.serializer;
using Xunit;

using Qelvane;

namespace Player.Tests.Features.Measure;

/// <summary>The exploded-view records read through a whole scene load with the kit's reader table.</summary>
[Collection("SceneLoad")]
public class ExplodeRecordTests
{
    /// <summary>
    /// The two poses differ in position, rotation and scale, so mixing them up while reading cannot
    /// go unnoticed.
    /// </summary>
    static readonly QelTransformParams Initial = new(new Vector3(0.1f, 0.2f, 0.3f), QuaternionUtil.Euler(10f, 20f, 30f), new Vector3(1f, 1.5f, 2f));
    static readonly QelTransformParams Final = new(new Vector3(-1f, 2f, 0.5f), QuaternionUtil.Euler(0f, 90f, 0f), new Vector3(0.5f, 0.5f, 0.5f));

    /// <summary>
    /// Runs the load to its end and fails the test if it stalls or fails as a whole. Errors logged
    /// for single records do not fail it, so callers check run.Errors themselves. The caller owns
    /// the returned run and has to dispose it.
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

    /// <summary>
    /// Compared without tolerance: the floats travel as raw bytes and must come back exactly.
    /// </summary>
    static void AssertPose(QelTransformParams expected, QelTransformParams? actual)
    {
        Assert.NotNull(actual);
        Assert.Equal(expected.Position, actual!.Position);
        Assert.Equal(expected.Rotation, actual.Rotation);
        Assert.Equal(expected.Scale, actual.Scale);
    }

    [Fact]
    public void A_part_record_of_80_bytes_holds_the_initial_then_the_final_pose()
    {
        var payload = ExplodePayloadWriter.ExplodePartPayload(Initial, Final);
        // Each pose is 3 floats of position, 4 of rotation and 3 of scale: 10 floats or 40 bytes,
        // twice.
        Assert.Equal(80, payload.Length);
        // Offsets as exporters write them: the final position starts at byte 40.
        Assert.Equal(-1f, BitConverter.ToSingle(payload, 40));
        // Rotation follows the 12 bytes of position in the order X, Y, Z, W, which puts W at 12 +
        // 3 * 4 = 24.
        Assert.Equal(Initial.Rotation.W, BitConverter.ToSingle(payload, 24));

        var b = new RMSceneFileBuilder();
        var root = b.AddNode("Product", 0, Vector3.Zero, Vector3.Zero);
        b.AddNode("Lid", root, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("HVExplodePart", null, payload));
        using var run = Load(b);
        var part = run.Find("Lid").GetComponent<HVExplodePart>()!;
        AssertPose(Initial, part.m_initialTransform);
        AssertPose(Final, part.m_finalTransform);
        Assert.Equal(0f, part.delay);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// The first pose needs 40 bytes and the second 80. So 79 loses the final pose for one missing
    /// byte, 40 holds exactly the initial one, and 39 holds neither.
    /// </summary>
    [Theory]
    [InlineData(79, true, false)]
    [InlineData(40, true, false)]
    [InlineData(39, false, false)]
    [InlineData(0, false, false)]
    public void A_part_record_that_ends_early_keeps_the_poses_read_whole_and_the_load_goes_on(int length, bool hasInitial, bool hasFinal)
    {
        var payload = ExplodePayloadWriter.ExplodePartPayload(Initial, Final)[..length];
        var b = new RMSceneFileBuilder();
        var root = b.AddNode("Product", 0, Vector3.Zero, Vector3.Zero);
        b.AddNode("Lid", root, new Vector3(0f, 3f, 0f), Vector3.Zero, null, new RMSerializedComponent("HVExplodePart", null, payload));
        b.AddNode("After", root, Vector3.Zero, Vector3.Zero);
        using var run = Load(b);
        var part = run.Find("Lid").GetComponent<HVExplodePart>()!;
        Assert.Equal(hasInitial, part.m_initialTransform != null);
        Assert.Equal(hasFinal, part.m_finalTransform != null);
        Assert.NotEmpty(run.Errors);
        // The node written after the damaged one must still be there, which shows that the short
        // payload did not upset the reading of what follows.
        Assert.NotNull(run.Find("After"));

        // Such a part is left where the file put it.
        run.StepFrame();
        // The frame stepped just before lets the part join the manager's list. Without it the
        // manager would not reach the part, and the check below would pass for the wrong reason.
        QelExplodePartManager.shared.ApplyExplodeOffset(1f);
        Assert.Equal(new Vector3(0f, 3f, 0f), part.Transform.LocalPosition);
    }

    [Fact]
    public void A_part_whose_poses_are_equal_stays_still_through_the_animation()
    {
        var b = new RMSceneFileBuilder();
        var root = b.AddNode("Product", 0, Vector3.Zero, Vector3.Zero);
        // The file puts the node at zero, yet the loop expects Initial.Position: once the
        // animation runs, the record's pose replaces the node's own. Equal poses mean no movement
        // from there on.
        b.AddNode("Still", root, Vector3.Zero, Vector3.Zero, null,
            new RMSerializedComponent("HVExplodePart", null, ExplodePayloadWriter.ExplodePartPayload(Initial, Initial)));
        using var run = Load(b);
        var part = run.Find("Still").GetComponent<HVExplodePart>()!;
        run.StepFrame();
        Assert.Contains(part, QelExplodePartManager.parts);
        QelExplodePartManager.shared.Trigger(1f);
        // Checked on each of the 30 frames, so a drift that came and went would show. The small
        // tolerances allow for rounding when two equal poses are blended.
        for (var i = 0; i < 30; i++)
        {
            run.StepFrame();
            Assert.True(Vector3.Distance(Initial.Position, part.Transform.LocalPosition) < 1e-5f);
            Assert.True(QuaternionUtil.Angle(Initial.Rotation, part.Transform.LocalRotation) < 0.01f);
        }
    }

    [Fact]
    public void An_explode_hotspot_record_is_the_common_block_alone_under_the_HV_name_only()
    {
        // The trigger payload is written for a format version, so it is taken from a builder like
        // the one that writes the file.
        var version = new RMSceneFileBuilder().FormatVersion;
        var common = new QelTriggerPayload { buttonSize = 2.5f, buttonAlpha = 0.4f, colliderRespondsToClicks = true };
        var b = new RMSceneFileBuilder();
        var root = b.AddNode("Product", 0, Vector3.Zero, Vector3.Zero);
        b.AddNode("Explode", root, Vector3.Zero, Vector3.Zero, null,
            HotspotPayloadWriter.Record("HVExplodeTrigger", ExplodePayloadWriter.ExplodeTriggerPayload(version, common)));
        // Same bytes as the record above under another type name. No trigger may come of it, so
        // the name alone decides; the part record below is tested likewise.
        b.AddNode("Legacy", root, Vector3.Zero, Vector3.Zero, null,
            HotspotPayloadWriter.Record("QelExplodeTrigger", ExplodePayloadWriter.ExplodeTriggerPayload(version, common)));
        b.AddNode("LegacyPart", root, Vector3.Zero, Vector3.Zero, null,
            new RMSerializedComponent("QelExplodePart", null, ExplodePayloadWriter.ExplodePartPayload(Initial, Final)));
        using var run = Load(b);

        var hotspot = run.Find("Explode").GetComponent<HVExplodeTrigger>()!;
        Assert.Equal(2.5f, hotspot.buttonSize);
        Assert.Equal(0.4f, hotspot.buttonAlpha);
        // The record carries no speed, so the component keeps its value of 1.
        Assert.Equal(1f, hotspot.animationSpeed);
        Assert.Contains(hotspot, QelDeserializer.callbacks);
        Assert.Null(run.Find("Legacy").GetComponent<QelTrigger>());
        Assert.Null(run.Find("LegacyPart").GetComponent<HVExplodePart>());
    }
}
