/*
 * Feeds the scene reader mutated files in a loop bounded by time. RichScene widens the sample
 * scene with further component and asset kinds, Mutate damages a copy of the file bytes, and
 * LoadOnce runs one load until it ends or uses up its frames, then removes what it built. The test
 * writes each damaged set into the run's folder, checks the outcome, and after every tenth load
 * reads an undamaged file through the same run to see whether earlier damage left state behind.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using ruvamo.serializer;
using Xunit;
using Xunit.Abstractions;

namespace Player.Tests.SceneFile;

/// <summary>
/// Loads randomly damaged copies of valid scene files headless, for a fixed time (QEL_FUZZ_SECONDS, 30 by
/// default) from a logged seed (QEL_FUZZ_SEED to repeat a run). Fails on any failure other than the reader's
/// own damaged-data error, on a load that does not end within its frame budget, or when a good load after
/// damaged ones does not come up whole.
/// </summary>
[Collection("SceneLoad")]
public class SceneFuzzTests
{
    private const int FrameBudget = 400;
    private readonly ITestOutputHelper _output;

    public SceneFuzzTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Extends the sample scene so that mutations can land in many more kinds of record. Assets are
    /// added before the nodes because components store the ids those calls return. The TextMesh and
    /// the last MeshRenderer also carry literal ids, 99999 and 123456, that come from no call here.
    /// </summary>
    private static RMSceneFileBuilder RichScene()
    {
        var b = RMSampleScene.Build();
        int version = b.FormatVersion;
        var png = RMSampleScene.Checker(4, 2, new Color32(10, 20, 30, 255), new Color32(200, 100, 50, 255));
        int lightmap = b.AddTexture("lightmap", png, textureType: RMBaseSerializer.k_LightmapTextureType);
        int normal = b.AddTexture("normal", png, textureType: RMBaseSerializer.k_NormalmapTextureType);
        var faces = new (ushort, long, long)[6][];
        var face0 = b.AppendImage(png);
        var face1 = b.AppendImage(RMSampleScene.Checker(2, 1, new Color32(1, 1, 1, 255), new Color32(1, 1, 1, 255)));
        var faceLow = b.AppendImage(RMSampleScene.Checker(2, 1, new Color32(9, 9, 9, 255), new Color32(9, 9, 9, 255)));
        // All six faces point at the same three stored images by offset and length, so the image
        // bytes are appended once and not six times.
        for (int f = 0; f < 6; f++) faces[f] = new[] { ((ushort)4, face0.offset, face0.length), ((ushort)2, face1.offset, face1.length), ((ushort)2, faceLow.offset, faceLow.length) };
        int cube = b.AddAsset("cube", "Cubemap", RMPayloadWriter.Cubemap3200(4, 2, faces, true, false, 4));
        int mat = b.AddMaterial("rich", "Standard", new[]
        {
            RMPayloadWriter.Texture("_MainTex", lightmap), RMPayloadWriter.Texture("_BumpMap", normal), RMPayloadWriter.Float("_Mode", 2),
            RMPayloadWriter.Vector("_V", Vector4.One), RMPayloadWriter.Number("_N", 3),
        }, new[] { "_NORMALMAP" }, 2000, "Opaque");
        int clip = b.AddAsset("clip", "AnimationClip", RMPayloadWriter.AnimationClip(WrapMode.Loop, new Bounds(Vector3.Zero, Vector3.One),
            new[] { new RMPayloadWriter.Curve("", "localPosition.x", "Transform", new[] { new Keyframe(0, 0), new Keyframe(1, 1) }) }));
        int mesh = b.AddMesh("rich", RMSceneFileBuilder.Grid("rich", 3, 3, 1, 1));
        int bone = b.AddNode("bone", 1, Vector3.Zero, Vector3.Zero);
        b.AddNode("rich", 1, Vector3.UnitX, Vector3.Zero, null,
            new RMSerializedComponent("SkinnedMeshRenderer", new[] { mat }, RMPayloadWriter.SkinnedMeshRenderer(1, false, true, mesh, bone, new[] { bone }, Vector3.Zero, Vector3.One)),
            new RMSerializedComponent("MeshCollider", new[] { mesh }, RMPayloadWriter.MeshCollider(false, true, false)),
            new RMSerializedComponent("Animation", null, RMPayloadWriter.Animation(false, true, AnimationCullingType.AlwaysAnimate, clip, new[] { clip })),
            new RMSerializedComponent("ReflectionProbe", null, RMPayloadWriter.ReflectionProbe(cube, -1, Color.Black, 1, Vector3.Zero, 1, -1, 100, true, 1, 1, 0, 0.3f, 0, 512, 10, Vector3.One, 0)),
            new RMSerializedComponent("TextMesh", new[] { 99999 }, RMPayloadWriter.TextMesh(TextAlignment.Left, TextAnchor.MiddleCenter, 1, Color.White, 12, FontStyle.Bold, 1, 0, true, 4, "fuzz")),
            new RMSerializedComponent("LensFlare", null, RMPayloadWriter.LensFlare(1, Color.White)),
            new RMSerializedComponent("CapsuleCollider", null, RMPayloadWriter.CapsuleCollider(Vector3.Zero, 0.5f, 2, false)),
            new RMSerializedComponent("SphereCollider", null, RMPayloadWriter.SphereCollider(Vector3.Zero, 1, true)),
            new RMSerializedComponent("MeshRenderer", new[] { mat, 123456 }, RMPayloadWriter.MeshRenderer(version, 0, Vector4.One, probeAnchor: bone)));
        return b;
    }

    /// <summary>
    /// Applies one to four random edits to a copy, leaving the source intact for later iterations.
    /// Out of five equal draws, two flip bits, one truncates, one overwrites a block and one
    /// inserts a repeated block.
    /// </summary>
    private static byte[] Mutate(byte[] source, Random rng)
    {
        var bytes = new List<byte>(source);
        int edits = 1 + rng.Next(4);
        // A truncation can leave nothing, and the later edits would then index an empty list, so
        // the loop also stops at zero bytes.
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            switch (rng.Next(5))
            {
                case 0:
                case 1:
                    for (int i = 1 + rng.Next(8); i > 0; i--)
                    {
                        int at = rng.Next(bytes.Count);
                        // Flips a single bit. Up to eight flips are made per edit, and two that
                        // hit the same bit cancel out.
                        bytes[at] ^= (byte)(1 << rng.Next(8));
                    }
                    break;
                case 2:
                {
                    // The cut lies between 0 and Count - 1, so at least one byte goes and possibly
                    // the whole file.
                    int cut = rng.Next(bytes.Count);
                    bytes.RemoveRange(cut, bytes.Count - cut);
                    break;
                }
                case 3:
                {
                    // Copies up to 64 bytes over another place without changing the file's length.
                    // With 100 bytes and from = 90 the block has at most 10 bytes; if to = 95,
                    // only the first 5 are written.
                    int from = rng.Next(bytes.Count), length = rng.Next(Math.Min(64, bytes.Count - from) + 1), to = rng.Next(bytes.Count);
                    var range = bytes.GetRange(from, length);
                    for (int i = 0; i < range.Count && to + i < bytes.Count; i++) bytes[to + i] = range[i];
                    break;
                }
                default:
                {
                    int from = rng.Next(bytes.Count), length = rng.Next(Math.Min(48, bytes.Count - from) + 1);
                    // Repeats up to 48 bytes in front of themselves, which shifts everything after
                    // them and so puts stored offsets and lengths out of step with the data.
                    bytes.InsertRange(from, bytes.GetRange(from, length));
                    break;
                }
            }
        }
        return bytes.ToArray();
    }

    [Fact]
    public void Damaged_scene_files_never_throw_hang_or_spoil_the_next_good_load()
    {
        // A missing or unparsable value falls back to the tick count, which is why the seed is
        // logged before any work starts.
        int seed = int.TryParse(Environment.GetEnvironmentVariable("QEL_FUZZ_SEED"), out var s) ? s : Environment.TickCount;
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("QEL_FUZZ_SECONDS"), out var t) ? t : 30;
        _output.WriteLine("fuzz seed " + seed + " (repeat with QEL_FUZZ_SEED=" + seed + ")");
        // Every random choice in the loop draws from this one generator in a fixed order, so a
        // seed repeats the same sequence of files. The time limit decides only how far along it
        // the run gets.
        var rng = new Random(seed);
        var unexpected = new List<Exception>();
        using var run = new SceneLoadRun();
        // Both settings must follow the SceneLoadRun constructor, which resets the reader's class
        // state and sets MeshFileTries to 30.
        RMDeserializer.UnexpectedFailure = e => unexpected.Add(e);
        RMDeserializer.MeshFileTries = 1;
        var sources = new[] { RMSampleScene.Build(), RichScene() };
        var goodPaths = sources.Select((b, i) => run.Write(b, "good" + i + ".hv3d")).ToArray();
        var sideFiles = sources.Select(b => (msh: b.MeshFileBytes(), tex: b.ImageFileBytes())).ToArray();
        // Records the top-level nodes that exist before any scene is loaded. LoadOnce destroys
        // every other top-level node, so taking this later would protect leftovers of a load.
        PlayerNodes = run.World.World.Scenes.FindObjectsOfType<Transform>(true).Where(x => x.Parent is null).Select(x => x.Node).ToHashSet();
        var clock = Stopwatch.StartNew();
        int loads = 0, failures = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            int which = rng.Next(sources.Length);
            // Four names are used in rotation and overwritten, which keeps the folder small
            // however many loads run.
            string name = "fuzz" + (loads % 4);
            string path = Path.Combine(run.Folder, name + ".hv3d");
            File.WriteAllBytes(path, Mutate(sources[which].SceneBytes(), rng));
            // Each side file is damaged in about one load out of eight and otherwise written
            // intact, so most loads get past it and exercise the damaged scene data.
            File.WriteAllBytes(Path.Combine(run.Folder, name + ".msh"), rng.Next(8) == 0 ? Mutate(sideFiles[which].msh, rng) : sideFiles[which].msh);
            File.WriteAllBytes(Path.Combine(run.Folder, name + ".tex"), rng.Next(8) == 0 ? Mutate(sideFiles[which].tex, rng) : sideFiles[which].tex);
            // Keeps the number of this load for the messages below, since loads is incremented
            // before most of the checks.
            int iteration = loads;
            long before = clock.ElapsedMilliseconds;
            var result = LoadOnce(run, path);
            // A hang guard only: one frame that never returns would not be caught by the frame budget.
            Assert.True(clock.ElapsedMilliseconds - before < 20_000, $"iteration {loads} (seed {seed}) ran {clock.ElapsedMilliseconds - before} ms");
            loads++;
            // A refused load is an accepted outcome and is only counted; the checks that follow
            // concern loads that don't end, unexpected exceptions and a reader still busy.
            if (result.failed) failures++;
            Assert.True(result.ended, $"iteration {iteration} (seed {seed}) did not end within {FrameBudget} frames");
            Assert.True(unexpected.Count == 0, $"iteration {iteration} (seed {seed}): {unexpected.FirstOrDefault()}");
            Assert.False(RMDeserializer.IsLoading, $"iteration {iteration} (seed {seed}) left a load running");
            if (loads % 10 == 0)
            {
                var good = LoadOnce(run, goodPaths[which]);
                Assert.True(good.ended && !good.failed, $"good load after iteration {iteration} (seed {seed}) did not come up");
                Assert.True(good.nodes >= 6, $"good load after iteration {iteration} (seed {seed}) built {good.nodes} nodes");
            }
        }
        _output.WriteLine($"{loads} damaged loads, {failures} refused as a whole, in {clock.Elapsed.TotalSeconds:F1} s");
        Assert.Empty(run.World.Logs.Entries.Where(e => e.Level == LogLevel.Exception).Select(e => e.Text));
    }

    /// <summary>
    /// Runs one load and reports whether it ended, whether it failed and how many transforms its
    /// root held. It leaves the world ready for the next call, so the nodes must be counted before
    /// the cleanup.
    /// </summary>
    private static (bool ended, bool failed, int nodes) LoadOnce(SceneLoadRun run, string path)
    {
        bool ended = false, failed = false;
        Node? root = null;
        RMDeserializer.SceneFromFile(path, run.Api, null, r => root = r, () => ended = true, _ =>
        {
            // Failure counts as an end too, otherwise a refused file would step through the whole
            // frame budget and be reported as a hang.
            ended = true;
            failed = true;
        });
        for (int i = 0; i < FrameBudget && !ended; i++) run.StepFrame();
        int nodes = root is null ? 0 : root.GetComponentsInChildren<Transform>(true).Length;
        // Searches the world instead of using root, because a failed load may have built nodes
        // without ever handing over a root.
        foreach (var top in run.World.World.Scenes.FindObjectsOfType<Transform>(true))
            if (top.Parent is null && !PlayerNodes.Contains(top.Node)) EngineObject.DestroyImmediate(top.Node);
        RMDeserializer.Purge();
        run.World.Logs.Clear();
        return (ended, failed, nodes);
    }

    /// <summary>
    /// Filled by the test before its first LoadOnce call; while it is empty, the cleanup there
    /// would also destroy the player's own top-level nodes.
    /// </summary>
    private static HashSet<Node> PlayerNodes = new();
}
