/*
 * Follows decoded mesh arrays from the shared pool into an engine mesh and back. A blob of the
 * quad is decoded into a MeshData, HandOverToMesh passes the arrays on, and destroying the mesh
 * returns them to MeshArrayPool.Shared for the next decode to rent. Array identity, not just
 * content, is compared, because a copy would hold the same numbers. The pool and the log sink are
 * static, so the class joins the SceneLoad collection, whose tests xUnit does not run in parallel
 * with one another.
 */
using System.Numerics;
using Engine;
using ruvamo.serializer;
using Xunit;
using static Player.Tests.SceneFile.SceneFileFixtures;

namespace Player.Tests.SceneFile;

/// <summary>Decoded arrays go to engine meshes without copies, and back to the pool when those meshes go.</summary>
[Collection("SceneLoad")]
public sealed class MeshArrayHandOverTests : IDisposable
{
    private readonly byte[] _blob = RMMeshIO.WriteMesh(Quad());

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty pool. The
    /// HeldCount checks depend on that, since arrays left by another test would be counted too.
    /// </summary>
    public MeshArrayHandOverTests() => MeshArrayPool.Shared.Clear();

    public void Dispose() => MeshArrayPool.Shared.Clear();

    private (Mesh mesh, Array[] arrays) DecodeAndHandOver()
    {
        var mesh = new Mesh { Name = "quad" };
        var data = new RMMeshIO.MeshData { mesh = mesh };
        RMMeshIO.ReadMeshData(_blob, data);
        // The references must be gathered before the hand-over, which clears them from the data,
        // as the null check on vertices below confirms.
        Array[] arrays = [data.vertices!, data.normals!, data.tangents!, data.uv!, data.uv2!, data.triangles![0]];
        Assert.True(data.HandOverToMesh());
        Assert.Null(data.vertices);
        return (mesh, arrays);
    }

    private static void AssertIsTheQuad(Mesh mesh)
    {
        var quad = Quad();
        Assert.Equal(quad.vertices, mesh.Vertices);
        Assert.Equal(quad.normals, mesh.Normals);
        Assert.Equal(quad.uv2, mesh.Uv2);
        Assert.Equal(quad.triangles![0], mesh.GetTriangles(0));
    }

    /// <summary>
    /// Compares by reference, since two decodes of the same blob give arrays of equal content and
    /// only identity shows whether memory is shared.
    /// </summary>
    private static bool Shares(Array[] a, Array[] b) => a.Any(x => b.Any(y => ReferenceEquals(x, y)));

    [Fact]
    public void A_live_meshs_arrays_are_never_decoded_into_and_a_destroyed_meshs_are()
    {
        var (first, firstArrays) = DecodeAndHandOver();
        var (second, secondArrays) = DecodeAndHandOver();
        // The first mesh is still alive here, so the second decode had to get six arrays of its
        // own.
        Assert.False(Shares(firstArrays, secondArrays));

        EngineObject.DestroyImmediate(first);
        Assert.Equal(0, first.VertexCount);
        Assert.All(firstArrays, a => Assert.True(MeshArrayPool.Shared.Holds(a)));
        var (third, thirdArrays) = DecodeAndHandOver();
        // Every channel lands in the memory the destroyed mesh gave back, none in the live one's.
        Assert.All(thirdArrays, a => Assert.Contains(firstArrays, f => ReferenceEquals(f, a)));
        Assert.False(Shares(secondArrays, thirdArrays));
        AssertIsTheQuad(second);
        AssertIsTheQuad(third);
        // Six arrays came back from the first mesh and the third decode took all six, which leaves
        // the pool empty. Vertices and normals are both Vector3 arrays of length 4 and may trade
        // places, hence the search through the whole set above.
        Assert.Equal(0, MeshArrayPool.Shared.HeldCount);
    }

    // A decode job's worker checks the index lists it decoded, so the hand-over takes them unread; anything put into the
    // data afterwards is checked by the mesh as any list is, and a list that does not fit is refused with an error.
    [Theory]
    [InlineData("as decoded", true)]
    [InlineData("list swapped for one past the vertices", false)]
    [InlineData("fewer vertices put in after the decode", false)]
    public void The_hand_over_takes_unread_only_the_index_lists_the_decode_job_checked(string change, bool taken)
    {
        var log = new RecordingLogSink();
        var previous = Log.Sink;
        Log.Sink = log;
        try
        {
            var mesh = new Mesh { Name = "quad" };
            var data = new RMMeshIO.MeshData { mesh = mesh };
            // Called directly on the test's thread, so the decode has finished when the next line
            // reads its result.
            RMDeserializeMeshThreaded.ProcessMeshThreaded(data, RMBlobBuffer.Wrap(_blob), RMMeshIO.DecodeSettings.Current);
            var decoded = data.triangles![0];
            // The quad has vertices 0 to 3, so index 4 is the first one that does not fit.
            if (change == "list swapped for one past the vertices") data.triangles[0] = new[] { 0, 2, 4 };
            if (change == "fewer vertices put in after the decode")
            {
                // A range on an array makes a new, shorter array. All five channels are cut to 3
                // so that their lengths still agree and only the index list is out of step.
                data.vertices = data.vertices![..3];
                data.normals = data.normals![..3];
                data.tangents = data.tangents![..3];
                data.uv = data.uv![..3];
                data.uv2 = data.uv2![..3];
            }
            data.HandOverToMesh();
            // A refused list leaves sub-mesh 0 with no indices, so the index count tells the two
            // outcomes apart.
            Assert.Equal(taken, mesh.GetIndexCount(0) > 0);
            Assert.Equal(taken, log.ErrorCount == 0);
            if (taken) AssertIsTheQuad(mesh);
            // The very decoded list went to the mesh (and back to the pool with it), not a copy.
            EngineObject.DestroyImmediate(mesh);
            Assert.Equal(taken, MeshArrayPool.Shared.Holds(decoded));
        }
        finally
        {
            // The sink is static and must be put back even when an assertion throws, or later
            // tests would log into this recorder.
            Log.Sink = previous;
        }
    }

    [Fact]
    public void A_mesh_without_tangents_gets_zero_tangents_even_in_memory_given_back()
    {
        using var _ = Codec(false, false, skipTangents: true);
        var blob = RMMeshIO.WriteMesh(Quad());
        // Puts an array of sevens with the quad's length of 4 into the pool. If the decode rents
        // it for the missing tangents without clearing it, the sevens show up in the mesh.
        MeshArrayPool.Shared.Return(Enumerable.Repeat(new Vector4(7), 4).ToArray());
        var mesh = new Mesh();
        var data = new RMMeshIO.MeshData { mesh = mesh };
        RMMeshIO.ReadMeshData(blob, data);
        Assert.True(data.HandOverToMesh());
        Assert.Equal(new Vector4[4], mesh.Tangents);
    }

    [Fact]
    public void An_unloaded_scenes_meshes_give_their_arrays_to_the_next_load_which_reads_the_same_scene()
    {
        using var run = new SceneLoadRun();
        string path = run.Write(RMSampleScene.Build());
        run.Start(path);
        Assert.True(run.RunUntilEnded(), "first load did not end");
        var firstMeshes = run.World.World.Scenes.FindObjectsOfType<MeshFilter>(true).Select(f => f.SharedMesh!).Distinct().ToArray();
        // Names serve as keys, so the scene's meshes must have distinct names; a duplicate would
        // make ToDictionary throw.
        var firstContents = firstMeshes.ToDictionary(m => m.Name, m => (m.Vertices, m.Normals, m.GetTriangles(0)));
        Assert.Equal(0, MeshArrayPool.Shared.HeldCount);

        // Unloading destroys the assets the reader made: the meshes' arrays go to the pool and the meshes read empty.
        RMDeserializer.Purge();
        Assert.All(firstMeshes, m => Assert.Equal(0, m.VertexCount));
        int given = MeshArrayPool.Shared.HeldCount;
        // Each mesh must account for at least five arrays on average: with 2 meshes, 10 or more
        // must be held.
        Assert.True(given >= 5 * firstMeshes.Length, given + " arrays given back by " + firstMeshes.Length + " meshes");

        run.Reset();
        run.Start(path);
        Assert.True(run.RunUntilEnded(), "second load did not end");
        // The count can only fall below the number given back if the second load took arrays out
        // of the pool.
        Assert.True(MeshArrayPool.Shared.HeldCount < given, "the second load rented nothing");
        var secondMeshes = run.World.World.Scenes.FindObjectsOfType<MeshFilter>(true).Select(f => f.SharedMesh!).Where(EngineObject.Exists)
            .Distinct().ToArray();
        Assert.Equal(firstContents.Keys.Order(), secondMeshes.Select(m => m.Name).Order());
        foreach (var m in secondMeshes)
        {
            var (vertices, normals, triangles) = firstContents[m.Name];
            Assert.Equal(vertices, m.Vertices);
            Assert.Equal(normals, m.Normals);
            Assert.Equal(triangles, m.GetTriangles(0));
        }
    }
}
