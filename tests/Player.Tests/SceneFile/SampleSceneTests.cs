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

    /// <summary>The sample's scene-root record is the kit's own: the library alone has no reader for it and skips it.</summary>
    internal static bool IsKitRecordSkip(string error) => error == ": ERROR could not find mapping for type 'HVScene'";
}
