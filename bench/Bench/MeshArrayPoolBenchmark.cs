using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// The mesh array pool's own cost in a load of the 1,000,000-triangle scene: 200 meshes of 2,601 vertices and
/// 5,000 triangles, each decode renting its positions, normals, tangents, two uv sets and its index list. The
/// decodes rent on as many threads as <see cref="Threads"/>; then the unload gives every array back on one
/// thread, as destroyed meshes do. Timed per array (one rent and one giving back).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class MeshArrayPoolBenchmark
{
    private const int Meshes = 200;
    private const int Vertices = 2_601;
    private const int Indices = 15_000;
    private const int ArraysPerMesh = 6;

    private MeshArrayPool _pool = new(0);
    private readonly Array[][] _rented = new Array[Meshes][];

    [Params(1, 8)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _pool = new MeshArrayPool(256L << 20);
        for (int i = 0; i < Meshes; i++)
        {
            _rented[i] = [new Vector3[Vertices], new Vector3[Vertices], new Vector4[Vertices], new Vector2[Vertices], new Vector2[Vertices], new int[Indices]];
        }
        GiveBack();
    }

    [Benchmark(OperationsPerInvoke = Meshes * ArraysPerMesh)]
    public int RentAndGiveBack()
    {
        Parallel.For(0, Meshes, new ParallelOptions { MaxDegreeOfParallelism = Threads }, i =>
        {
            var arrays = _rented[i];
            arrays[0] = _pool.Rent<Vector3>(Vertices);
            arrays[1] = _pool.Rent<Vector3>(Vertices);
            arrays[2] = _pool.Rent<Vector4>(Vertices);
            arrays[3] = _pool.Rent<Vector2>(Vertices);
            arrays[4] = _pool.Rent<Vector2>(Vertices);
            arrays[5] = _pool.Rent<int>(Indices);
        });
        return GiveBack();
    }

    /// <summary>The same with each mesh's five vertex channels rented together, as the decoder rents them.</summary>
    [Benchmark(OperationsPerInvoke = Meshes * ArraysPerMesh)]
    public int RentTogetherAndGiveBack()
    {
        Parallel.For(0, Meshes, new ParallelOptions { MaxDegreeOfParallelism = Threads }, i =>
        {
            var arrays = _rented[i];
            var together = _pool.RentTogether();
            try
            {
                arrays[0] = together.Rent<Vector3>(Vertices);
                arrays[1] = together.Rent<Vector3>(Vertices);
                arrays[2] = together.Rent<Vector4>(Vertices);
                arrays[3] = together.Rent<Vector2>(Vertices);
                arrays[4] = together.Rent<Vector2>(Vertices);
            }
            finally
            {
                together.Dispose();
            }
            arrays[5] = _pool.Rent<int>(Indices);
        });
        return GiveBack();
    }

    private int GiveBack()
    {
        int kept = 0;
        foreach (var arrays in _rented)
        {
            kept += _pool.Return((Vector3[])arrays[0]) ? 1 : 0;
            kept += _pool.Return((Vector3[])arrays[1]) ? 1 : 0;
            kept += _pool.Return((Vector4[])arrays[2]) ? 1 : 0;
            kept += _pool.Return((Vector2[])arrays[3]) ? 1 : 0;
            kept += _pool.Return((Vector2[])arrays[4]) ? 1 : 0;
            kept += _pool.Return((int[])arrays[5]) ? 1 : 0;
        }
        if (kept != Meshes * ArraysPerMesh) throw new InvalidOperationException("the pool kept " + kept + " arrays");
        return kept;
    }
}
