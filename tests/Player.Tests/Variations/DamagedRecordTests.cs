/*
 * Loads one scene holding many damaged copies of six kinds of variation and slot record, and
 * checks that the damage stays within the records. Damaged makes the broken payloads, each goes on
 * a node of its own under the root, and the scene is then written and loaded as usual. Afterwards
 * the surviving groups and toggles are operated and a few frames run, since a half-read record may
 * fail only when used. Failures are gathered through RMDeserializer.UnexpectedFailure, which must
 * be set before the load.
 */
using System.Numerics;
using Engine;
using Player.Tests.Loader;
using ruvamo.serializer;
using Xunit;
using W = Qelvane.VariationPayloadWriter;

using Qelvane;

namespace Player.Tests.Variations;

/// <summary>Variation and slot records cut short or filled with noise: the load goes on and the scene comes up.</summary>
[Collection("SceneLoad")]
public class DamagedRecordTests
{
    /// <summary>
    /// Yields each shorter prefix, starting with the empty one, then twelve pairs of random noise
    /// and a copy with one bit flipped. A payload of 10 bytes gives 10 + 24 = 34 records.
    /// </summary>
    static IEnumerable<byte[]> Damaged(byte[] full, Random rng)
    {
        for (int cut = 0; cut < full.Length; cut++) yield return full[..cut];
        for (int i = 0; i < 12; i++)
        {
            var noise = new byte[rng.Next(1, 64)];
            rng.NextBytes(noise);
            yield return noise;
            var flipped = (byte[])full.Clone();
            // An empty payload has no byte to flip, and indexing it would throw, so it is yielded
            // unchanged.
            if (flipped.Length > 0) flipped[rng.Next(flipped.Length)] ^= (byte)(1 << rng.Next(8));
            yield return flipped;
        }
    }

    [Theory]
    [InlineData(RMFormatVersion.Latest)]
    [InlineData(3099)]
    public void Damaged_records_fail_alone_and_the_scene_still_comes_up(int version)
    {
        using var run = new LoaderRun();
        var unexpected = new List<Exception>();
        RMDeserializer.UnexpectedFailure = unexpected.Add;
        // The fixed seed repeats the same damage in each run. All records draw from this one
        // generator, so adding or reordering records changes the bytes of those after it.
        var rng = new Random(20261226);
        var (b, h) = LoaderFixtures.Scene(version);
        int paint = b.AddMaterial("Paint", "Standard", [RMPayloadWriter.Colour("_Color", Color.White)]);
        int seat = b.AddNode("Seat", h.Root, Vector3.Zero, Vector3.Zero, null,
            new RMSerializedComponent("MeshRenderer", [paint], RMPayloadWriter.MeshRenderer(version)));
        int style = b.AddNode("Style", h.Root, Vector3.Zero, Vector3.Zero);
        // Only the payloads get damaged. The hashes stay valid, so a failure comes from the bytes
        // and not from a missing material.
        var records = new (string kind, byte[] payload, int[]? hashes)[]
        {
            ("HVVariationGroup", W.Group("d", true, "l", [style, seat], [seat]), null),
            ("HVVariationStyle", W.Style(version, [new W.Setting("s", paint, Color.White, "_Color", paint, "_MainTex", 0, "", 1f, "_N")],
                [new W.MaterialSet([paint, paint], seat)]), null),
            ("HVMaterialVariation", W.MaterialVariation(true), [paint]),
            ("HVExternalTexture", W.ExternalTexture("wood.jpg"), [paint, paint]),
            ("HVExternalMaterial", W.ExternalMaterial(), [paint]),
            ("HVExternalObject", W.ExternalObject(version, "t", "c", Vector3.One, Vector3.One), null),
        };
        int n = 0;
        foreach (var (kind, payload, hashes) in records)
        {
            // The counter runs on across all kinds, so node names stay unique and a group can be
            // picked by name below.
            foreach (var damaged in Damaged(payload, rng))
                b.AddNode(kind + "#" + n++, h.Root, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent(kind, hashes, damaged));
        }

        run.Load(run.Write(b));

        Assert.Empty(unexpected);
        Assert.Contains($"didLoadScene({LoaderFixtures.RootName})", run.Heard());
        // Whatever the damaged records left behind can still be driven by name.
        foreach (var group in HVVariationGroup.groups.ToArray())
        {
            QelVariationManager.shared.SetGroup(group.Node.Name);
            // Starts at -1 to include an index no style can have. The loops run over array copies,
            // so changes to the static lists meanwhile can't break them.
            for (int i = -1; i < 3; i++) QelVariationManager.shared.SetStyle(i);
        }
        foreach (var toggle in QelVariationManager.toggles.ToArray()) QelVariationManager.shared.SwitchToggle(toggle.name);
        run.Step(5);
        // Checked a second time because driving the groups and toggles may fail where the load did
        // not.
        Assert.Empty(unexpected);
        Assert.DoesNotContain(run.World.Logs.Entries, e => e.Level == LogLevel.Exception);
    }
}
