using System.Numerics;
using Engine;
using ruvamo.serializer;

namespace Bench;

/// <summary>The load benchmarks' scene: 200 nodes, each with its own 5,000-triangle mesh, a material and a renderer.</summary>
public static class MillionTriangleScene
{
    public const int Nodes = 200;
    public const int Cells = 50;

    /// <summary>Writes the scene file and its side files into the folder and returns the scene file's path.</summary>
    public static string Write(string folder, string rootName)
    {
        var b = new RMSceneFileBuilder();
        int mat = b.AddMaterial("mat", "Standard", new[] { RMPayloadWriter.Colour("_Color", Color.White) });
        int root = b.AddNode(rootName, 0, Vector3.Zero, Vector3.Zero);
        for (int i = 0; i < Nodes; i++)
        {
            int mesh = b.AddMesh("mesh" + i, RMSceneFileBuilder.Grid("mesh" + i, Cells, Cells, 1f + i * 0.01f, 1f));
            b.AddNode("n" + i, root, new Vector3(i % 20, 0, i / 20), Vector3.Zero, null,
                new RMSerializedComponent("MeshFilter", new[] { mesh }),
                new RMSerializedComponent("MeshRenderer", new[] { mat }, RMPayloadWriter.MeshRenderer(b.FormatVersion)));
        }
        var path = b.WriteTo(Path.Combine(folder, "million.hv3d"));
        Console.WriteLine($"// scene {new FileInfo(path).Length} bytes, mesh file {b.MeshFileBytes().Length} bytes, {Nodes * Cells * Cells * 2} triangles");
        return path;
    }
}
