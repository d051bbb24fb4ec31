using System.Runtime.CompilerServices;
using ruvamo.serializer;
using Xunit;

namespace Player.Tests.SceneFile;

/// <summary>
/// The sample scene shipped with the desktop host is exactly what the writers make today. Run with
/// QEL_UPDATE_SAMPLE=1 to write a fresh build over the shipped files after a deliberate writer change.
/// </summary>
[Collection("SceneLoad")]
public class SampleSceneTests
{
    private static string DataFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "Desktop", "data"));

    [Fact]
    public void Shipped_sample_files_match_a_fresh_build_by_the_writers()
    {
        string folder = DataFolder();
        var fresh = RMSampleScene.Build();
        var files = new (string name, byte[] bytes)[]
        {
            ("sample.hv3d", fresh.SceneBytes()),
            ("sample.msh", fresh.MeshFileBytes()),
            ("sample.tex", fresh.ImageFileBytes()),
            ("sample.tex-low", fresh.LowImageFileBytes()),
        };
        if (Environment.GetEnvironmentVariable("QEL_UPDATE_SAMPLE") == "1")
        {
            Directory.CreateDirectory(folder);
            foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(folder, name), bytes);
        }
        foreach (var (name, bytes) in files)
        {
            string path = Path.Combine(folder, name);
            Assert.True(File.Exists(path), "missing shipped file " + path);
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(path)), name + " differs from a fresh build; rebuild it with QEL_UPDATE_SAMPLE=1");
        }
        Assert.True(files.Sum(f => f.bytes.Length) < 64 * 1024, "the sample scene should stay small");
    }

    [Fact]
    public void Shipped_sample_loads_headless_without_errors()
    {
        using var run = new SceneLoadRun();
        run.Start(Path.Combine(DataFolder(), RMSampleScene.FileName));
        Assert.True(run.RunUntilEnded());
        Assert.Null(run.Failure);
        Assert.DoesNotContain(run.Errors, e => !IsKitRecordSkip(e));
        Assert.Equal(6, run.World.World.Scenes.FindObjectsOfType<Engine.Transform>(true).Count(t => t.Node.Name is "SampleScene" or "Floor" or "Crate" or "SmallCrate" or "Sun" or "Lamp"));
    }

    public static TheoryData<string, System.Numerics.Vector3[], System.Numerics.Vector3[], int[]> ClosedMeshes()
    {
        var box = RMSceneFileBuilder.Box("Box", new System.Numerics.Vector3(1f, 2f, 3f));
        var cube = Engine.Primitives.Cube;
        return new()
        {
            { "the writers' box", box.vertices!, box.normals!, box.triangles![0] },
            { "the engine's cube", cube.Vertices, cube.Normals, cube.Triangles },
        };
    }

    // A box wound the wrong way is drawn inside out: its outer faces are culled and its inner ones show.
    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void Closed_meshes_wind_every_triangle_as_a_front_face_seen_from_outside(string what, System.Numerics.Vector3[] vertices, System.Numerics.Vector3[] normals, int[] triangles)
    {
        Assert.True(triangles.Length >= 36, what);
        for (int t = 0; t < triangles.Length; t += 3)
        {
            var (a, b, c) = (vertices[triangles[t]], vertices[triangles[t + 1]], vertices[triangles[t + 2]]);
            // In a left-handed world a clockwise front face has this cross product pointing out of the solid.
            var facing = System.Numerics.Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3f;
            Assert.True(System.Numerics.Vector3.Dot(facing, centre) > 0f, $"{what}: triangle {t / 3} faces inwards");
            Assert.True(System.Numerics.Vector3.Dot(facing, normals[triangles[t]]) > 0f, $"{what}: triangle {t / 3} faces away from its normal");
        }
    }

    /// <summary>The sample's scene-root record is the kit's own: the library alone has no reader for it and skips it.</summary>
    internal static bool IsKitRecordSkip(string error) => error == ": ERROR could not find mapping for type 'HVScene'";
}
