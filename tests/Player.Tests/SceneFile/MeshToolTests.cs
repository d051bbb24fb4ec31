/*
 * Tests merging of mesh records into one editable mesh, and the round trip of named blobs through
 * a mesh stream file. The log sink and the merge limit are static, so the constructor installs a
 * recording sink, and Dispose puts the earlier sink back, sets the limit to -1 and deletes the
 * temporary folder. xUnit builds a new instance for each test case, so each one starts with an
 * empty log and its own folder.
 */
using System.Numerics;
using Engine;
using ruvamo.serializer;
using Xunit;
using static Player.Tests.SceneFile.SceneFileFixtures;

namespace Player.Tests.SceneFile;

public sealed class MeshToolTests : IDisposable
{
    private readonly RecordingLogSink _log = new();
    private readonly ILogSink _previous;
    private readonly string _dir = Directory.CreateTempSubdirectory("meshstream").FullName;

    public MeshToolTests()
    {
        _previous = Log.Sink;
        Log.Sink = _log;
    }

    public void Dispose()
    {
        Log.Sink = _previous;
        RMMeshIO.EditableMeshData.SetLimitForMergedMeshes(-1);
        Directory.Delete(_dir, true);
    }

    private static RMMeshIO.MeshData Counted(int vertices) => new()
    {
        vertexCount = vertices,
        vertices = new Vector3[vertices],
        triangles = new[] { Array.Empty<int>() },
    };

    /// <summary>
    /// Reaching the limit is already too much: 59,990 + 10 = 60,000 is refused with a warning and
    /// leaves 59,990 vertices, while 59,990 + 9 = 59,999 is accepted.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(9, true)]
    public void MergeStopsBelowTheDefaultLimit(int added, bool accepted)
    {
        var merged = new RMMeshIO.EditableMeshData(false, false);
        Assert.True(merged.AddMeshData(Counted(59_990)));
        Assert.Equal(accepted, merged.AddMeshData(Counted(added)));
        Assert.Equal(accepted ? 59_990 + added : 59_990, merged.vertices.Count);
        Assert.Equal(!accepted, _log.Contains(LogLevel.Warning, "would have 60000 vertices (limit: 60000) -> starting new mesh.."));
    }

    [Fact]
    public void MergedMeshesArePlacedAndTheirIndicesOffset()
    {
        var merged = new RMMeshIO.EditableMeshData(true, true);
        var a = Quad();
        a.vertexCount = 4;
        var b = Quad();
        b.vertexCount = 4;
        b.hasTransform = true;
        b.pos = new Vector3(5, 0, 0);
        Assert.True(merged.AddMeshData(a));
        Assert.True(merged.AddMeshData(b));
        var data = merged.GetMeshData();
        Assert.Equal(8, data.vertices!.Length);
        // Vertex 6 is vertex 2 of the second quad, moved by that record's pos of (5, 0, 0). The
        // last six indices are the first six plus 4, the number of vertices merged before them.
        Assert.Equal(new Vector3(6, 0, 1), data.vertices[6]);
        Assert.Equal(new[] { 0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6 }, data.triangles![0]);
        Assert.Equal(8, data.uv2!.Length);
        var mesh = merged.BuildMesh("merged");
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(12, mesh.GetTriangles(0).Length);
    }

    [Fact]
    public void MeshStreamKeepsNamesAndBlobs()
    {
        string path = Path.Combine(_dir, "meshes.bin");
        // The é takes two bytes in UTF-8, so a name length counted in characters would shift
        // everything read after it.
        var entries = new[] { new RMMeshStreamEntry("a", new byte[] { 1, 2, 3 }), new RMMeshStreamEntry("bé", new byte[] { 9 }) };
        RMMeshStream.WriteMeshArray(entries, path, w => w.Write(77));
        int extra = 0;
        var read = RMMeshStream.ReadMeshArray(path, r => extra = r.ReadInt32());
        Assert.Equal(new[] { "a", "bé" }, read.Select(e => e.name));
        Assert.Equal(new byte[] { 1, 2, 3 }, read[0].data);
        Assert.Equal(new byte[] { 9 }, read[1].data);
        Assert.Equal(77, extra);
    }

    [Fact]
    public void DamagedMeshStreamFailsWithTheDataError()
    {
        string path = Path.Combine(_dir, "bad.bin");
        File.WriteAllBytes(path, new byte[] { 0xFF, 0xFF, 0xFF, 0x0F });
        // Assert.Throws accepts only this exact type, so an end-of-stream or overflow exception
        // leaking out of the reader fails the test too.
        Assert.Throws<RMDataException>(() => RMMeshStream.ReadMeshArray(path));
        File.WriteAllBytes(path, new byte[] { 1, 0, 0, 0, 1, (byte)'a', 0xFF, 0xFF, 0xFF, 0x7F });
        Assert.Throws<RMDataException>(() => RMMeshStream.ReadMeshArray(path));
    }
}
