/*
 * Checks how decoded mesh data reaches an engine Mesh, by copying with ApplyToMesh or by giving
 * its arrays away with HandOverToMesh, and how RMMeshIO turns meshes into blobs and back. Most
 * tests start from the Quad fixture, some sending it through WriteMesh and ReadMeshData first.
 * Codec sets the options for writing and reading until it is disposed, so it has to stay in scope
 * around both. Problems show up as log entries, which is why each test installs its own recording
 * sink and Dispose puts the old one back.
 */
using System.Numerics;
using Engine;
using ruvamo.serializer;
using Xunit;
using static Player.Tests.SceneFile.SceneFileFixtures;

namespace Player.Tests.SceneFile;

public sealed class MeshApplyTests : IDisposable
{
    private readonly RecordingLogSink _log = new();
    private readonly ILogSink _previous;

    public MeshApplyTests()
    {
        _previous = Log.Sink;
        Log.Sink = _log;
    }

    public void Dispose() => Log.Sink = _previous;

    [Fact]
    public void DecodedQuadIsAppliedWithEveryChannel()
    {
        using var _ = Codec(true, true);
        var data = new RMMeshIO.MeshData();
        RMMeshIO.ReadMeshData(RMMeshIO.WriteMesh(Quad()), data);
        var mesh = new Mesh { Name = "quad" };
        Assert.True(data.ApplyToMesh(mesh));
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(Quad().normals, mesh.Normals);
        Assert.Equal(4, mesh.Uv.Length);
        Assert.Equal(4, mesh.Uv2.Length);
        Assert.Equal(new[] { 0, 2, 1, 0, 3, 2 }, mesh.GetTriangles(0));
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), mesh.Bounds.Center);
        Assert.Equal(0, _log.ErrorCount);
    }

    [Theory]
    [InlineData(65534, true)]
    [InlineData(65535, false)]
    public void MeshesOf65535VerticesOrMoreAreRefused(int n, bool applied)
    {
        using var _ = Codec(true, false);
        var data = new RMMeshIO.MeshData();
        RMMeshIO.ReadMeshData(RMMeshIO.WriteMesh(Strip(n)), data);
        // Set by hand after decoding, so the bounds found on the mesh can be traced to this data.
        // They arrive even when the vertices are refused.
        data.boundsExtents = new Vector3(2, 2, 2);
        var mesh = new Mesh { Name = "big" };
        Assert.Equal(applied, data.ApplyToMesh(mesh));
        Assert.Equal(applied ? n : 0, mesh.VertexCount);
        Assert.Equal(new Vector3(2, 2, 2), mesh.Bounds.Extents);
        // Works both ways: 65535 vertices must log the error, and 65534 must not.
        Assert.Equal(!applied, _log.Contains(LogLevel.Error, "big Apply To Mesh failed... too many vertices: 65535"));
    }

    [Fact]
    public void ChannelOfTheWrongLengthIsLeftOff()
    {
        var data = Quad();
        // Two UVs for four vertices. The mismatch costs the mesh this one channel and logs an
        // error, while vertices and triangles are applied and the result is still true.
        data.uv = new[] { Vector2.Zero, Vector2.One };
        var mesh = new Mesh { Name = "m" };
        Assert.True(data.ApplyToMesh(mesh));
        Assert.Empty(mesh.Uv);
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(6, mesh.GetTriangles(0).Length);
        Assert.True(_log.Contains(LogLevel.Error, "m Apply To Mesh failed... UV (2) vs. vertices count (4)"));
    }

    [Fact]
    public void SkippedNormalsAreComputedByTheEngine()
    {
        using var _ = Codec(false, false, skipNormals: true);
        var data = new RMMeshIO.MeshData();
        RMMeshIO.ReadMeshData(RMMeshIO.WriteMesh(Quad()), data);
        Assert.Null(data.normals);
        var mesh = new Mesh();
        Assert.True(data.ApplyToMesh(mesh));
        Assert.Equal(4, mesh.Normals.Length);
        // The quad lies flat, so its normals run along the Y axis; either direction is accepted,
        // within rounding.
        foreach (var n in mesh.Normals) Assert.True(Vector3.Distance(Vector3.UnitY, n) < 1e-5f || Vector3.Distance(-Vector3.UnitY, n) < 1e-5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutTangentsTheMeshGetsOneEntryPerVertexAndTheLoadIsToldOnce(bool handOver)
    {
        // Matches the exact text, so rewording the warning in the engine or the serializer makes
        // the counts below fail.
        int Warnings() => _log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text == "No Tangents! recalculating ... force: False");
        Mesh Apply()
        {
            var mesh = new Mesh();
            var data = Quad();
            data.tangents = null;
            data.mesh = mesh;
            // HandOverToMesh takes its target from data.mesh, while ApplyToMesh is given the mesh
            // as an argument.
            Assert.True(handOver ? data.HandOverToMesh() : data.ApplyToMesh(mesh));
            return mesh;
        }

        // One Codec scope plays the part of one load: two meshes without tangents inside it give a
        // single warning.
        using (Codec(false, false))
        {
            Assert.Equal(4, Apply().Tangents.Length);
            Assert.Equal(4, Apply().Tangents.Length);
            Assert.Equal(1, Warnings());
        }
        // The next load tells it again.
        using (Codec(false, false)) Apply();
        Assert.Equal(2, Warnings());
    }

    [Fact]
    public void HandOverGivesTheDecodedArraysToTheMeshAndLetsGoOfThem()
    {
        var data = Quad();
        data.boneWeights = [new RMBoneWeight { boneIndex0 = 1, weight0 = 1 }, default, default, default];
        data.bindposes = [Matrix4x4.Identity];
        var mesh = new Mesh();
        data.mesh = mesh;
        // The reference is kept because the data's own field is null after the handover.
        var vertices = data.vertices;
        Assert.True(data.HandOverToMesh());
        Assert.Equal(vertices, mesh.Vertices);
        Assert.Null(data.vertices); // the data lets go of what the mesh now owns
        // Bone weights change type on the way, from RMBoneWeight to the engine's own, so the
        // values are checked field by field.
        Assert.Equal(1, mesh.BoneWeights[0].BoneIndex0);
        Assert.Equal(1f, mesh.BoneWeights[0].Weight0);
        Assert.Single(mesh.BindPoses);
    }

    [Fact]
    public void NoMeshMeansNothingApplied()
    {
        // No mesh is passed and none is set on the data, so the call reports false instead of
        // throwing.
        Assert.False(Quad().ApplyToMesh());
    }

    [Fact]
    public void EngineMeshRoundTripsThroughTheBlob()
    {
        using var _ = Codec(false, false);
        var mesh = new Mesh { Name = "src" };
        Quad().ApplyToMesh(mesh);
        // The second argument names the new mesh, which is why it comes back as copy and not src.
        var back = RMMeshIO.ReadMesh(RMMeshIO.WriteMesh(mesh), "copy");
        Assert.NotNull(back);
        Assert.Equal("copy", back!.Name);
        Assert.Equal(mesh.Vertices, back.Vertices);
        Assert.Equal(mesh.GetTriangles(0), back.GetTriangles(0));
        // IsValidMesh returns null for a usable mesh and otherwise the reason it is not.
        Assert.Null(RMMeshIO.IsValidMesh(back));
        Assert.Equal("Mesh has no vertices", RMMeshIO.IsValidMesh(new Mesh()));
    }

    [Fact]
    public void ReadMeshRefusesShortAndDamagedBlobsWithoutThrowing()
    {
        var errors = new List<string>();
        var previous = RMBaseSerializer.ErrorChannel;
        RMBaseSerializer.ErrorChannel = (m, _) => errors.Add(m.ToString()!);
        try
        {
            Assert.Null(RMMeshIO.ReadMesh(new byte[4], "x"));
            Assert.Null(RMMeshIO.ReadMesh(new byte[9], "x"));
        }
        finally
        {
            RMBaseSerializer.ErrorChannel = previous;
        }
        // The list follows the order of the calls. Four bytes give the bare message; for nine,
        // just its beginning is pinned.
        Assert.Equal("Invalid mesh file!", errors[0]);
        Assert.StartsWith("Invalid mesh file!", errors[1]);
    }

    [Fact]
    public void PlacementMovesPointsAndTurnsDirections()
    {
        var data = new RMMeshIO.MeshData
        {
            hasTransform = true,
            pos = new Vector3(10, 0, 0),
            rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2),
            scale = new Vector3(2, 2, 2),
        };
        // Scale comes first, then rotation, then position: (0, 0, 1) becomes (0, 0, 2), a quarter
        // turn about Y makes it (2, 0, 0), and adding (10, 0, 0) gives (12, 0, 0).
        var p = data.TransformPoint(new Vector3(0, 0, 1));
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), p) < 1e-5f, p.ToString());
        // A direction is turned and brought to length 1, without the position: (0, 0, 3) becomes
        // (1, 0, 0).
        var d = data.TransformDirection(new Vector3(0, 0, 3));
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), d) < 1e-5f, d.ToString());
        // Without hasTransform the point comes back unchanged.
        Assert.Equal(new Vector3(0, 0, 1), new RMMeshIO.MeshData().TransformPoint(new Vector3(0, 0, 1)));
    }
}
