/*
 * Runs whole scene loads on damaged input and checks how each one ends. A test builds a small
 * scene with RMSceneFileBuilder, spoils the scene bytes, a side file or a single record, then
 * starts the load through SceneLoadRun and steps it until it ends. The run collects events, errors
 * and the failure text, which the assertions compare. Damage up to the end of the node records
 * refuses the load, while damage to assets costs only those assets. Several tests finish with a
 * sound load in the same run, to show that no loader state was left behind.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine;
using ruvamo.serializer;
using Xunit;

namespace Player.Tests.SceneFile;

/// <summary>
/// Damaged scene and side files through a whole load: every one ends within its frame budget, reports what
/// it met through the reader's error path and leaves the reader able to take the next load.
/// </summary>
[Collection("SceneLoad")]
public class DamagedLoadTests
{
    public enum Outcome
    {
        /// <summary>Nodes are built and both callbacks come; the damage is reported.</summary>
        LoadsWithErrors,
        /// <summary>Nothing is built; the caller hears of the failure once.</summary>
        Refused,
    }

    /// <summary>
    /// Builds the scene that most damage is applied to. The Add calls return hashes, and later
    /// records refer to earlier ones by them, so the texture comes before the material and both
    /// material and mesh before the child that uses them.
    /// </summary>
    private static RMSceneFileBuilder Scene()
    {
        var b = new RMSceneFileBuilder();
        int tex = b.AddTexture("tex", RMSampleScene.Checker(4, 2, new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255)));
        int mat = b.AddMaterial("mat", "Standard", new[] { RMPayloadWriter.Texture("_MainTex", tex) });
        int mesh = b.AddMesh("mesh", RMSceneFileBuilder.Grid("mesh", 2, 2, 1, 1));
        int root = b.AddNode("root", 0, Vector3.Zero, Vector3.Zero);
        b.AddNode("child", root, Vector3.UnitX, Vector3.Zero, null,
            new RMSerializedComponent("MeshFilter", new[] { mesh }),
            new RMSerializedComponent("MeshRenderer", new[] { mat }, RMPayloadWriter.MeshRenderer(b.FormatVersion)));
        return b;
    }

    /// <summary>Byte offset of the asset count: the file written without assets ends with it.</summary>
    private static int AssetCountOffset(RMSceneFileBuilder b) => new RMSerializedScene(b.FormatVersion, b.Nodes.ToArray()).ToBytes().Length - 4;

    /// <summary>
    /// Overwrites one little-endian integer in a copy, leaving the given array as it was. The
    /// format version is at offset 0 and the node count at offset 4.
    /// </summary>
    private static byte[] Patch(byte[] bytes, int offset, int value)
    {
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(offset), value);
        return copy;
    }

    private static byte[] Cut(byte[] bytes, int length) => bytes.AsSpan(0, length).ToArray();

    /// <summary>
    /// Each row names the damage, makes the bytes, and gives the expected outcome and a part of the
    /// error text. The place of the damage decides the outcome. A cut at 6 leaves the version and
    /// half of the node count, so nothing can be built. A cut 7 bytes past the start of the asset
    /// count leaves that count and 3 stray bytes, so both nodes survive and 0 of 16777215 assets
    /// are read.
    /// </summary>
    public static TheoryData<string, Func<RMSceneFileBuilder, byte[]>, Outcome, string> SceneFileDamage => new()
    {
        { "empty file", b => Array.Empty<byte>(), Outcome.Refused, "scene file damaged" },
        { "cut inside the header", b => Cut(b.SceneBytes(), 6), Outcome.Refused, "scene file damaged" },
        { "cut inside the first node record", b => Cut(b.SceneBytes(), 20), Outcome.Refused, "node records: count 2 needs" },
        { "cut just before the asset count", b => Cut(b.SceneBytes(), AssetCountOffset(b)), Outcome.LoadsWithErrors, "ends before its asset count" },
        { "cut inside the asset records", b => Cut(b.SceneBytes(), AssetCountOffset(b) + 40), Outcome.LoadsWithErrors, "failed to read from stream" },
        { "huge node count", b => Patch(b.SceneBytes(), 4, int.MaxValue), Outcome.Refused, "node records" },
        { "negative node count", b => Patch(b.SceneBytes(), 4, -5), Outcome.Refused, "negative count" },
        { "huge asset count", b => Patch(b.SceneBytes(), AssetCountOffset(b), int.MaxValue), Outcome.LoadsWithErrors, "asset records" },
        { "huge asset count with a few stray bytes", b => Cut(Patch(b.SceneBytes(), AssetCountOffset(b), 16777215), AssetCountOffset(b) + 7),
            Outcome.LoadsWithErrors, "ends after 0 of 16777215 asset records" },
        { "negative asset count", b => Patch(b.SceneBytes(), AssetCountOffset(b), -1), Outcome.LoadsWithErrors, "negative asset count" },
        { "name length flipped past the end", b => FlipFirstNameLength(b.SceneBytes()), Outcome.Refused, "unexpected end of data" },
        { "version refused", b => Patch(b.SceneBytes(), 0, 3000), Outcome.Refused, "format version incompatible: 3000" },
    };

    /// <summary>
    /// The byte after the 8-byte header is the length of the first node's name. 0x7F keeps its top
    /// bit clear, so it is still a one-byte prefix, now announcing 127 bytes; the name swallows the
    /// fields after it and reading runs out of data.
    /// </summary>
    private static byte[] FlipFirstNameLength(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        copy[8] = 0x7F;
        return copy;
    }

    [Theory]
    [MemberData(nameof(SceneFileDamage))]
    public void Damaged_scene_files_end_with_a_report_and_the_next_load_comes_up(string what, Func<RMSceneFileBuilder, byte[]> damage, Outcome outcome,
        string error)
    {
        using var run = new SceneLoadRun();
        var b = Scene();
        string path = run.WriteBytes(damage(b), b, "damaged.hv3d");
        run.Start(path);
        Assert.True(run.RunUntilEnded(), what + ": load did not end");
        Assert.True(run.Errors.Any(e => e.Contains(error)), what + ": no error with '" + error + "' among: " + string.Join(" | ", run.Errors));
        if (outcome == Outcome.Refused)
        {
            // Comparing the whole event list also proves that the failure is told once and that
            // neither finish nor complete follows it.
            Assert.Equal(new[] { "fail" }, run.Events);
            Assert.DoesNotContain(run.World.World.Scenes.FindObjectsOfType<Transform>(true), t => t.Node.Name is "root" or "child");
        }
        else
        {
            Assert.Equal(new[] { "finish", "complete" }, run.Events);
        }
        // IsLoading is static, so a flag left set by a failed load would carry over to the next
        // one.
        Assert.False(RMDeserializer.IsLoading);
        AssertNextLoadComesUp(run, b);
    }

    /// <summary>
    /// Loads a sound scene in the run that has just met damage. The builder must hold what Scene
    /// makes, since one mesh filter with 9 vertices is expected: a grid of 2 by 2 cells has 3 by 3
    /// corners. A builder whose output was damaged can be passed again, because the damage was done
    /// to bytes and not to the builder.
    /// </summary>
    private static void AssertNextLoadComesUp(SceneLoadRun run, RMSceneFileBuilder b)
    {
        run.Reset();
        run.Start(run.Write(b, "good.hv3d"));
        Assert.True(run.RunUntilEnded());
        Assert.Equal(new[] { "finish", "complete" }, run.Events);
        Assert.Empty(run.Errors);
        Assert.Equal(9, run.Root!.GetComponentsInChildren<MeshFilter>(true).Single().SharedMesh!.VertexCount);
    }

    [Fact]
    public void A_scene_file_that_cannot_be_opened_is_refused_once()
    {
        using var run = new SceneLoadRun();
        run.Start(Path.Combine(run.Folder, "missing.hv3d"));
        Assert.True(run.RunUntilEnded());
        Assert.Equal(new[] { "fail" }, run.Events);
        // Here the file never yields any bytes, so the refusal comes from opening it and not from
        // parsing. It must still reach the caller as a single fail event.
        Assert.StartsWith("could not open scene file", run.Failure);
        AssertNextLoadComesUp(run, Scene());
    }

    /// <summary>
    /// Each action gets the side file path without its extension. The garbled mesh keeps its
    /// length, so its blob range still passes the range check and the failure comes from decoding;
    /// the files cut to 10 bytes fail because their blobs no longer fit.
    /// </summary>
    public static TheoryData<string, Action<string>, string> SideFileDamage => new()
    {
        { "mesh file missing", blob => File.Delete(blob + ".msh"), "mesh side file could not be opened" },
        { "image file missing", blob => File.Delete(blob + ".tex"), "image side file could not be opened" },
        { "mesh file cut short", blob => File.WriteAllBytes(blob + ".msh", File.ReadAllBytes(blob + ".msh")[..10]), "mesh" },
        { "image file cut short", blob => File.WriteAllBytes(blob + ".tex", File.ReadAllBytes(blob + ".tex")[..10]), "Texture2D" },
        { "mesh blob garbled", blob => File.WriteAllBytes(blob + ".msh", Enumerable.Repeat((byte)0xEE, (int)new FileInfo(blob + ".msh").Length).ToArray()),
            "could not be decoded" },
    };

    [Theory]
    [MemberData(nameof(SideFileDamage))]
    public void Damaged_side_files_fail_their_assets_only_and_the_scene_still_comes_up(string what, Action<string> damage, string error)
    {
        using var run = new SceneLoadRun();
        // Two tries mean a single repeat, which keeps the row with the missing mesh file short, as
        // each wait takes a second of frames.
        RMDeserializer.MeshFileTries = 2;
        var b = Scene();
        string path = run.Write(b);
        // The damage has to fall between writing and starting: the side files must exist to be
        // spoiled, and the load must not have opened them yet.
        damage(RMBlobIO.BlobPathForSceneFile(path));
        run.Start(path);
        Assert.True(run.RunUntilEnded(), what + ": load did not end");
        Assert.Equal(new[] { "finish", "complete" }, run.Events);
        Assert.Contains(run.Errors, e => e.Contains(error));
        // The child keeps its renderer, so a lost mesh or image does not take down the node or the
        // components that refer to it.
        Assert.NotNull(run.Find("child").GetComponent<MeshRenderer>());
        AssertNextLoadComesUp(run, Scene());
    }

    [Fact]
    public void Missing_mesh_file_is_tried_again_one_second_apart_with_warnings_counting_down()
    {
        using var run = new SceneLoadRun();
        RMDeserializer.MeshFileTries = 4;
        var b = Scene();
        string path = run.Write(b);
        File.Delete(RMBlobIO.BlobPathForSceneFile(path) + ".msh");
        run.Start(path);
        Assert.True(run.RunUntilEnded());
        var warnings = run.World.Logs.Entries.Where(e => e.Level == LogLevel.Warning && e.Text.StartsWith("Will try again")).Select(e => e.Text);
        Assert.Equal(new[] { "Will try again: 3 times", "Will try again: 2 times", "Will try again: 1 times" }, warnings);
        // The floor is 240 frames, 60 for each of the four tries, although only three warnings are
        // written.
        Assert.True(run.FramesRun >= 4 * 60, "the retries wait one second each");
    }

    /// <summary>
    /// Ranges that a mesh record may claim. A length of 2^32 has low 32 bits of 0, so it counts as
    /// an empty blob, passes the range check and fails only in decoding. The empty error text in
    /// the last row accepts any error that mentions the mesh.
    /// </summary>
    public static TheoryData<string, long, long, string> BlobRanges => new()
    {
        { "negative length", 0, -8, "negative" },
        { "length with only the high bits set", 0, 1L << 32, "could not be decoded" },
        { "past the end", 1_000_000, 100, "outside" },
        { "huge length", 0, int.MaxValue, "" },
    };

    [Theory]
    [MemberData(nameof(BlobRanges))]
    public void Mesh_blob_ranges_outside_the_file_fail_that_mesh(string what, long offset, long length, string error)
    {
        using var run = new SceneLoadRun();
        var b = Scene();
        // Only the record's payload is replaced, with a new offset and length. The side file stays
        // whole, so the range alone causes the failure.
        b.AssetFor(b.Assets.First(a => a.type == "Mesh").hash).data = RMPayloadWriter.Mesh(offset, length);
        run.Start(run.Write(b));
        Assert.True(run.RunUntilEnded(), what);
        Assert.Equal(new[] { "finish", "complete" }, run.Events);
        // The two halves differ only in capitals, because some messages name the type "Mesh" and
        // others speak of a "mesh".
        Assert.Contains(run.Errors, e => e.Contains(error) && e.Contains("Mesh") || e.Contains("mesh") && e.Contains(error));
        // A filter without a mesh and a filter with an empty mesh both count as 0 vertices, so
        // either result is accepted.
        Assert.Equal(0, run.Find("child").GetComponent<MeshFilter>()!.SharedMesh?.VertexCount ?? 0);
    }

    /// <summary>
    /// A parent is given by hash, and 0 means none. Node 2 names itself, and nodes 3 and 4 name
    /// each other, so following parents would never reach the top. The load must cut such links and
    /// still pick "root" as the scene's root, although "self" ends up at the top level too.
    /// </summary>
    [Fact]
    public void A_parent_that_is_the_node_itself_or_forms_a_cycle_leaves_it_top_level()
    {
        using var run = new SceneLoadRun();
        var scene = new RMSerializedScene(RMFormatVersion.Latest, new[]
        {
            new RMSerializedNode { name = "root", hash = 1, scale = new RMSerializedVector(1, 1, 1) },
            new RMSerializedNode { name = "self", hash = 2, parent = 2, scale = new RMSerializedVector(1, 1, 1) },
            new RMSerializedNode { name = "a", hash = 3, parent = 4, scale = new RMSerializedVector(1, 1, 1) },
            new RMSerializedNode { name = "b", hash = 4, parent = 3, scale = new RMSerializedVector(1, 1, 1) },
        });
        run.Start(run.WriteBytes(scene.ToBytes(), new RMSceneFileBuilder()));
        Assert.True(run.RunUntilEnded());
        Assert.Equal("root", run.Root!.Name);
        Assert.Null(run.Find("self").Transform.Parent);
        Assert.Contains(": ERROR SetupHierarchy -> parent forms a cycle: 2", run.Errors);
        Assert.Contains(": ERROR SetupHierarchy -> parent forms a cycle: 3", run.Errors);
    }

    /// <summary>
    /// Every node here names a parent, so none can serve as the root and the load is refused. The
    /// cycle in the test above does not have this effect because a real top-level node stands
    /// beside it.
    /// </summary>
    [Fact]
    public void A_file_whose_nodes_all_have_parents_is_refused()
    {
        using var run = new SceneLoadRun();
        var scene = new RMSerializedScene(RMFormatVersion.Latest, new[]
        {
            new RMSerializedNode { name = "a", hash = 3, parent = 4 },
            new RMSerializedNode { name = "b", hash = 4, parent = 3 },
        });
        run.Start(run.WriteBytes(scene.ToBytes(), new RMSceneFileBuilder()));
        Assert.True(run.RunUntilEnded());
        Assert.Equal(new[] { "fail" }, run.Events);
        Assert.Contains("no top-level node", run.Failure);
        Assert.DoesNotContain(run.World.World.Scenes.FindObjectsOfType<Transform>(true), t => t.Node.Name is "a" or "b");
    }

    [Fact]
    public void Repeated_hashes_are_reported_and_references_reach_the_first()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        int mat = b.AddMaterial("first", "Standard", Array.Empty<RMPayloadWriter.MaterialProperty>());
        // The second asset takes the same hash and payload as the first and differs only in name,
        // so the name of the renderer's material shows which of them the reference reached.
        b.AddAssetWithHash(mat, "second", "Material", b.AssetFor(mat).data);
        b.AddNode("root", 0, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("MeshRenderer", new[] { mat }, RMPayloadWriter.MeshRenderer(b.FormatVersion)));
        run.Start(run.Write(b));
        Assert.True(run.RunUntilEnded());
        Assert.Equal("first", run.Root!.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        Assert.Contains(run.Errors, e => e.Contains("repeated asset hash " + mat));
    }

    [Fact]
    public void An_image_declaring_a_side_larger_than_the_limit_is_refused_before_decoding()
    {
        using var run = new SceneLoadRun();
        var b = new RMSceneFileBuilder();
        var png = RMSampleScene.Checker(4, 2, new Color32(1, 1, 1, 255), new Color32(2, 2, 2, 255));
        // In a PNG the width is a big-endian integer at offset 16, after the 8-byte signature and
        // the length and type of the first chunk. The height stays 4, hence the "100000x4" in the
        // error.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 100_000);
        int tex = b.AddTexture("huge", png);
        int mat = b.AddMaterial("mat", "Standard", new[] { RMPayloadWriter.Texture("_MainTex", tex) });
        b.AddNode("root", 0, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("MeshRenderer", new[] { mat }, RMPayloadWriter.MeshRenderer(b.FormatVersion)));
        run.Start(run.Write(b));
        Assert.True(run.RunUntilEnded());
        Assert.Contains(run.Errors, e => e.Contains("100000x4"));
        // The material is still built and assigned; only its texture slot stays empty.
        Assert.Null(run.Root!.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture("_MainTex"));
    }
}
