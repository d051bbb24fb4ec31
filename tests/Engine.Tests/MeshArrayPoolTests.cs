using System.Numerics;
using Xunit;

namespace Engine.Tests;

public sealed class MeshArrayPoolTests : EngineTestBase
{
    private readonly MeshArrayPool _pool = new(1 << 20);

    // A 4-vertex quad in two sub-meshes, every array its own, handed over to the mesh and then to the pool.
    private static Mesh PooledQuad(MeshArrayPool pool, out Array[] arrays)
    {
        var verts = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One };
        var normals = new Vector3[4];
        var tangents = new Vector4[4];
        var uv = new Vector2[4];
        var uv2 = new Vector2[4];
        var first = new[] { 0, 1, 2 };
        var second = new[] { 1, 3, 2 };
        var mesh = new Mesh();
        Assert.True(mesh.SetVertexData(verts, normals, tangents, uv, uv2));
        Assert.True(mesh.SetTriangleData(first, 0));
        Assert.True(mesh.SetTriangleData(second, 1));
        mesh.GiveArraysBackTo(pool);
        arrays = [verts, normals, tangents, uv, uv2, first, second];
        return mesh;
    }

    // Every array the mesh holds at this moment, by its spans' memory.
    private static bool MeshHolds(Mesh mesh, Array a) => a switch
    {
        Vector3[] v => mesh.VertexSpan == v.AsSpan() || mesh.NormalSpan == v.AsSpan(),
        Vector2[] v => mesh.UvSpan == v.AsSpan() || mesh.Uv2Span == v.AsSpan(),
        int[] t => Enumerable.Range(0, mesh.SubMeshCount).Any(s => mesh.SubMeshSpan(s) == t.AsSpan()),
        _ => false,
    };

    public static TheoryData<string, int[]> LettingGo => new()
    {
        // What the mesh does, then which of verts, normals, tangents, uv, uv2, first, second go back.
        { "destroy", [0, 1, 2, 3, 4, 5, 6] },
        { "clear", [0, 1, 2, 3, 4, 5, 6] },
        { "new vertex data", [0, 1, 2, 3, 4] },
        { "vertex data again with the same positions", [1, 2, 3, 4] },
        { "positions set", [0] },
        { "normals set", [1] },
        { "normals recalculated", [1] },
        { "uv2 set", [4] },
        { "sub-mesh 1 set", [6] },
        { "sub-mesh 1 set again to itself", [] },
        { "one sub-mesh left", [6] },
        { "all triangles set", [5, 6] },
        { "read out through the getters", [] },
    };

    [Theory]
    [MemberData(nameof(LettingGo))]
    public void A_mesh_gives_back_exactly_the_arrays_it_lets_go_of(string action, int[] givenBack)
    {
        var mesh = PooledQuad(_pool, out var arrays);
        Assert.Equal(7, mesh.ArraysToGiveBack);
        switch (action)
        {
            case "destroy": EngineObject.DestroyImmediate(mesh); break;
            case "clear": mesh.Clear(); break;
            case "new vertex data": Assert.True(mesh.SetVertexData(new Vector3[4])); break;
            case "vertex data again with the same positions": Assert.True(mesh.SetVertexData((Vector3[])arrays[0])); break;
            case "positions set": mesh.Vertices = new Vector3[4]; break;
            case "normals set": mesh.Normals = new Vector3[4]; break;
            case "normals recalculated": mesh.RecalculateNormals(); break;
            case "uv2 set": mesh.Uv2 = new Vector2[4]; break;
            case "sub-mesh 1 set": mesh.SetTriangles(new[] { 0, 2, 3 }, 1); break;
            case "sub-mesh 1 set again to itself": Assert.True(mesh.SetTriangleData((int[])arrays[6], 1)); break;
            case "one sub-mesh left": mesh.SubMeshCount = 1; break;
            case "all triangles set": mesh.Triangles = new[] { 0, 1, 2 }; break;
            default:
                var read = new Array[] { mesh.Vertices, mesh.Normals, mesh.Tangents, mesh.Uv, mesh.Uv2, mesh.GetTriangles(0), mesh.Triangles };
                Assert.All(read, copy => Assert.DoesNotContain(arrays, a => ReferenceEquals(a, copy)));
                break;
        }
        for (int i = 0; i < arrays.Length; i++)
        {
            Assert.Equal(givenBack.Contains(i), _pool.Holds(arrays[i]));
            // Never in the pool while the mesh still holds it.
            Assert.False(_pool.Holds(arrays[i]) && MeshHolds(mesh, arrays[i]), "array " + i + " is in the pool and in the mesh");
        }
        Assert.Equal(7 - givenBack.Length, mesh.ArraysToGiveBack);
    }

    [Fact]
    public void A_destroyed_mesh_reads_empty_and_its_arrays_go_to_the_next_renter_only()
    {
        var mesh = PooledQuad(_pool, out var arrays);
        var positions = mesh.Vertices;
        EngineObject.DestroyImmediate(mesh);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(0, mesh.GetIndexCount(0));

        // Positions and normals are both four Vector3: each goes to one renter, then the pool has none left.
        var rented = _pool.Rent<Vector3>(4);
        var other = _pool.Rent<Vector3>(4);
        Assert.NotSame(rented, other);
        Assert.Contains(arrays, a => ReferenceEquals(a, rented));
        Assert.Contains(arrays, a => ReferenceEquals(a, other));
        var fresh = _pool.Rent<Vector3>(4);
        Assert.DoesNotContain(arrays, a => ReferenceEquals(a, fresh));
        // A copy read out before the destroy is the caller's own: writing into the rented arrays leaves it be.
        rented.AsSpan().Fill(new Vector3(9));
        other.AsSpan().Fill(new Vector3(9));
        Assert.Equal(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One }, positions);
    }

    [Fact]
    public void An_array_the_mesh_holds_twice_is_never_given_back()
    {
        var verts = new Vector3[3];
        var shared = new Vector2[3];
        var mesh = new Mesh();
        Assert.True(mesh.SetVertexData(verts, uv: shared, uv2: shared));
        mesh.GiveArraysBackTo(_pool);
        mesh.Uv = new Vector2[3];
        Assert.False(_pool.Holds(shared)); // uv2 still holds it
        EngineObject.DestroyImmediate(mesh);
        Assert.True(_pool.Holds(verts));
        Assert.False(_pool.Holds(shared));
    }

    [Fact]
    public void An_array_the_mesh_comes_to_hold_twice_after_handing_over_stays_out_of_the_pool()
    {
        var mesh = PooledQuad(_pool, out var arrays);
        var verts = (Vector3[])arrays[0];
        var first = (int[])arrays[5];
        // The positions also as normals, and sub-mesh 0's triangles also as sub-mesh 1's.
        Assert.True(mesh.SetVertexData(verts, normals: verts));
        Assert.True(mesh.SetTriangleData(first, 1));
        // Letting go of one of the two places leaves the array in the other.
        mesh.Normals = new Vector3[4];
        mesh.SetTriangles(new[] { 0, 2, 3 }, 0);
        Assert.False(_pool.Holds(verts));
        Assert.False(_pool.Holds(first));
        Assert.True(MeshHolds(mesh, verts));
        Assert.True(MeshHolds(mesh, first));
        // Once the last place lets go, it goes back.
        EngineObject.DestroyImmediate(mesh);
        Assert.True(_pool.Holds(verts));
        Assert.True(_pool.Holds(first));
    }

    [Fact]
    public void An_array_given_back_twice_is_handed_out_once()
    {
        var a = new int[30];
        Assert.True(_pool.Return(a));
        Assert.False(_pool.Return(a));
        Assert.Equal(120, _pool.HeldBytes);
        Assert.Same(a, _pool.Rent<int>(30));
        Assert.NotSame(a, _pool.Rent<int>(30));
    }

    [Theory]
    [InlineData(30, 30, true)]
    [InlineData(30, 31, false)]
    [InlineData(30, 29, false)]
    public void Arrays_are_handed_out_again_only_at_their_own_type_and_length(int givenLength, int askedLength, bool same)
    {
        var given = new Vector2[givenLength];
        _pool.Return(given);
        Assert.Equal(same, ReferenceEquals(given, _pool.Rent<Vector2>(askedLength)));
        // Same bytes, another element type: never.
        _pool.Return(new Vector2[givenLength]);
        Assert.Equal(givenLength * 2, _pool.Rent<float>(givenLength * 2).Length);
        Assert.Equal(same ? 1 : 2, _pool.HeldCount);
        Assert.Empty(_pool.Rent<int>(0));
    }

    [Fact]
    public void The_cap_drops_the_arrays_given_back_first()
    {
        var pool = new MeshArrayPool(1000);
        var arrays = Enumerable.Range(0, 4).Select(_ => new int[100]).ToArray(); // 400 bytes each
        foreach (var a in arrays) pool.Return(a);
        Assert.Equal(800, pool.HeldBytes);
        Assert.False(pool.Holds(arrays[0]));
        Assert.False(pool.Holds(arrays[1]));
        Assert.True(pool.Holds(arrays[2]) && pool.Holds(arrays[3]));
        Assert.False(pool.Return(new int[251])); // over the cap by itself
        pool.CapBytes = 500;
        Assert.Equal(400, pool.HeldBytes);
        Assert.True(pool.Holds(arrays[3]));
        pool.CapBytes = 0;
        Assert.Equal(0, pool.HeldCount);
        Assert.False(pool.Return(new int[1]));
    }

    // Rounds of renting every array and giving them all back leave old places of each behind in the pool's age order;
    // only the last giving back may count. Few rounds leave the old places in front; many make the pool sweep them out.
    [Theory]
    [InlineData(20)]
    [InlineData(3_000)]
    public void An_array_rented_and_given_back_again_counts_from_its_last_giving_back(int rounds)
    {
        long now = 1_000;
        var arrays = Enumerable.Range(0, 64).Select(_ => new int[100]).ToArray(); // 400 bytes each
        var pool = new MeshArrayPool(64 * 400) { Clock = () => now };
        foreach (var a in arrays) pool.Return(a);
        for (int round = 0; round < rounds; round++)
        {
            var rented = arrays.Select(_ => pool.Rent<int>(100)).ToArray();
            Assert.All(arrays, a => Assert.Contains(a, rented));
            now++;
            // The last round gives them back the other way round: the last array is then the one held longest.
            var order = round == rounds - 1 ? arrays.Reverse() : arrays;
            foreach (var a in order) pool.Return(a);
        }
        pool.CapBytes = 63 * 400;
        Assert.False(pool.Holds(arrays[^1]));
        Assert.All(arrays[..^1], a => Assert.True(pool.Holds(a)));
        now++;
        pool.Return(arrays[^1]);
        pool.CapBytes = 64 * 400;
        pool.Trim(now + pool.IdleMilliseconds, shortOfMemory: false);
        Assert.Equal(1, pool.HeldCount); // the others were given back one tick before: they waited too long
        Assert.True(pool.Holds(arrays[^1]));
    }

    [Fact]
    public void A_trim_drops_what_waited_too_long_and_everything_when_memory_is_short()
    {
        long now = 1_000;
        _pool.Clock = () => now;
        var old = new int[10];
        _pool.Return(old);
        now += 10;
        var recent = new int[20];
        _pool.Return(recent);
        _pool.Trim(1_000 + _pool.IdleMilliseconds, shortOfMemory: false);
        Assert.True(_pool.Holds(old) && _pool.Holds(recent));
        _pool.Trim(1_001 + _pool.IdleMilliseconds, shortOfMemory: false);
        Assert.False(_pool.Holds(old));
        Assert.Equal(1, _pool.HeldCount);
        _pool.Trim(0, shortOfMemory: true);
        Assert.Equal(0, _pool.HeldBytes);
    }

    [Fact]
    public void Renting_and_giving_back_from_many_threads_never_hands_one_array_out_twice()
    {
        var pool = new MeshArrayPool(64 << 20);
        var outNow = new System.Collections.Concurrent.ConcurrentDictionary<int[], byte>(ReferenceEqualityComparer.Instance);
        int clashes = 0;
        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 2000; i++)
            {
                var a = pool.Rent<int>(16 + i % 3);
                if (!outNow.TryAdd(a, 0)) Interlocked.Increment(ref clashes);
                outNow.TryRemove(a, out byte _);
                pool.Return(a);
            }
        });
        Assert.Equal(0, clashes);
    }

    // Arrays given back on one thread spread over the pool's parts; renters on other threads start at their own part,
    // so each must still find every array held (none left unfound while a new one is made) and none twice.
    [Fact]
    public void Arrays_given_back_on_one_thread_are_all_found_by_renters_on_many()
    {
        var pool = new MeshArrayPool(64 << 20);
        var given = Enumerable.Range(0, 400).Select(_ => new int[24]).ToArray();
        foreach (var a in given) Assert.True(pool.Return(a));
        var rented = new System.Collections.Concurrent.ConcurrentBag<int[]>();
        Parallel.For(0, given.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, _ => rented.Add(pool.Rent<int>(24)));
        Assert.Equal(given.Length, rented.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.All(rented, a => Assert.Contains(given, g => ReferenceEquals(g, a)));
        Assert.Equal(0, pool.HeldCount);
        Assert.Equal(0, pool.HeldBytes);
    }

    public static TheoryData<string, int> RentingPatterns => new()
    {
        // Which of the arrays given back are rented again, and how many arrays of three types and a few lengths.
        { "none", 300 },
        { "all, last given back first", 300 },
        { "every other", 300 },
        { "every third, then a trim", 1_000 },
        { "the first half", 1_000 },
        { "one", 1 },
    };

    // The pool finds its arrays by identity in tables that grow, and rents take them out again from anywhere in
    // them: whatever is left must be exactly what was not rented, each held once, and found again by the next renter.
    [Theory]
    [MemberData(nameof(RentingPatterns))]
    public void The_pool_holds_exactly_the_arrays_given_back_and_not_rented_since(string pattern, int count)
    {
        var pool = new MeshArrayPool(64 << 20);
        int[] lengths = [3, 64, 67, 1000];
        var given = Enumerable.Range(0, count).Select(i => (i % 3) switch
        {
            0 => (Array)new int[lengths[i % 4]],
            1 => new Vector3[lengths[i % 4]],
            _ => new Vector2[lengths[i % 4]],
        }).ToArray();
        foreach (var a in given) Assert.True(GiveBack(pool, a));
        bool Rented(int i) => pattern switch
        {
            "none" => false,
            "every other" => i % 2 == 0,
            "every third, then a trim" => i % 3 == 0,
            "the first half" => i < count / 2,
            _ => true,
        };
        // Renting by type and length takes the last given back of each first: rent as many of each as should go,
        // then check which went by identity.
        var wanted = given.Where((_, i) => Rented(i)).GroupBy(a => (a.GetType(), a.Length)).ToArray();
        var rented = new List<Array>();
        foreach (var group in wanted)
            for (int k = 0; k < group.Count(); k++) rented.Add(RentLike(pool, group.First()));
        if (pattern.EndsWith("trim")) pool.Trim(0, shortOfMemory: false);
        Assert.Equal(rented.Count, rented.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.All(rented, a => Assert.Contains(given, g => ReferenceEquals(g, a)));
        Assert.All(rented, a => Assert.False(pool.Holds(a)));
        var left = given.Where(g => !rented.Contains(g, ReferenceEqualityComparer.Instance)).ToArray();
        Assert.All(left, a => Assert.True(pool.Holds(a)));
        Assert.Equal(left.Length, pool.HeldCount);
        Assert.Equal(left.Sum(a => (long)a.Length * (a is Vector3[] ? 12 : a is Vector2[] ? 8 : 4)), pool.HeldBytes);
        // Given back twice: refused while held, taken again once rented.
        Assert.All(left, a => Assert.False(GiveBack(pool, a)));
        Assert.All(rented, a => Assert.True(GiveBack(pool, a)));
        Assert.Equal(count, pool.HeldCount);
        // And every one is found again: as many rents as arrays, no new one among them.
        var again = given.Select(a => RentLike(pool, a)).ToArray();
        Assert.Equal(count, again.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.All(again, a => Assert.Contains(given, g => ReferenceEquals(g, a)));
        Assert.Equal(0, pool.HeldBytes);
    }

    public static TheoryData<string, string> RentsTogether => new()
    {
        // Arrays given back (type letter and length), then the rents made together; v = Vector3, u = Vector2, i = int.
        { "v4 v4 u4 i6", "v4 v4 u4 i6" },
        { "v4 u4", "v4 v4 u4 u4 i6" },
        { "", "v4 u4" },
        { "v4 v5 v4", "v5 v4 v3 v4 v4" },
        { "i6 i6 i6 i6 i6 i6 i6 i6 i6 i6 i6 i6 i6 i6 i6 i6 i6 i6 i6 i6", "i6 i6 i6 i6 i6 i6 i6 i6 i6 i6 i6 i6 i6 i6 i6 i6 i6 i6 i6 i6 i6" },
    };

    // Rents made together keep a part's lock from one rent to the next: each array still goes to one renter only, a
    // kept one whenever one of its type and length is held, and once disposed no lock is left taken.
    [Theory]
    [MemberData(nameof(RentsTogether))]
    public async Task Rents_made_together_take_kept_arrays_once_each_and_leave_no_lock_taken(string givenBack, string asked)
    {
        var pool = new MeshArrayPool(64 << 20);
        static Array Make(string shape) => shape[0] switch
        {
            'v' => new Vector3[int.Parse(shape[1..])],
            'u' => new Vector2[int.Parse(shape[1..])],
            _ => new int[int.Parse(shape[1..])],
        };
        var given = givenBack.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Make).ToArray();
        foreach (var a in given) Assert.True(GiveBack(pool, a));
        var rented = RentTogether(pool, asked.Split(' '));
        Assert.Equal(rented.Count, rented.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.Equal(asked.Split(' '), rented.Select(a => (a is Vector3[] ? "v" : a is Vector2[] ? "u" : "i") + a.Length));
        // As many kept arrays of each shape go out as were held, and what is left is held still.
        int taken = rented.Count(a => given.Contains(a, ReferenceEqualityComparer.Instance));
        int expected = given.GroupBy(a => (a.GetType(), a.Length))
            .Sum(g => Math.Min(g.Count(), rented.Count(r => r.GetType() == g.Key.Item1 && r.Length == g.Key.Item2)));
        Assert.Equal(expected, taken);
        Assert.Equal(given.Length - taken, pool.HeldCount);
        // Another thread takes every part's lock and gives the rented arrays back: none is left taken.
        int kept = await Task.Run(() => rented.Count(a => GiveBack(pool, a))).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(rented.Count, kept);
        Assert.Equal(given.Length - taken + rented.Count, pool.HeldCount);
    }

    private static List<Array> RentTogether(MeshArrayPool pool, string[] shapes)
    {
        var rented = new List<Array>();
        var together = pool.RentTogether();
        try
        {
            foreach (var shape in shapes)
                rented.Add(shape[0] switch
                {
                    'v' => together.Rent<Vector3>(int.Parse(shape[1..])),
                    'u' => together.Rent<Vector2>(int.Parse(shape[1..])),
                    _ => together.Rent<int>(int.Parse(shape[1..])),
                });
        }
        finally
        {
            together.Dispose();
        }
        return rented;
    }

    private static bool GiveBack(MeshArrayPool pool, Array a) => a switch
    {
        int[] i => pool.Return(i),
        Vector3[] v => pool.Return(v),
        Vector2[] v => pool.Return(v),
        _ => throw new ArgumentException("no such array in these tests"),
    };

    private static Array RentLike(MeshArrayPool pool, Array a) => a switch
    {
        int[] => pool.Rent<int>(a.Length),
        Vector3[] => pool.Rent<Vector3>(a.Length),
        Vector2[] => pool.Rent<Vector2>(a.Length),
        _ => throw new ArgumentException("no such array in these tests"),
    };

    [Fact]
    public void A_mesh_gives_back_to_one_pool_only()
    {
        var mesh = PooledQuad(_pool, out _);
        mesh.GiveArraysBackTo(_pool);
        Assert.Equal(7, mesh.ArraysToGiveBack);
        Assert.Throws<InvalidOperationException>(() => mesh.GiveArraysBackTo(new MeshArrayPool(100)));
    }
}
