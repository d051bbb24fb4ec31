using System.Numerics;
using Engine;

namespace RenderProbe;

/// <summary>
/// The "instanced" view: 24 unit cubes (one shared mesh) in 6 columns x 4 rows at z = 0, x = -3.75 + 1.5 column,
/// y = 2.25 - 1.5 row, each 0.8 big and turned its own way, under a flat grey ambient, a white sun from the upper
/// left and a red point light on the right; the camera at z = -10 looks along +z. Most share one blue material;
/// <see cref="OverrideIndex"/> has its renderer's own copy of it turned yellow; row 2's first four share a red
/// material; <see cref="StretchedIndex"/> is scaled unevenly. Below, four lightmapped grey quads share a mesh and a
/// material; the lightmap's left texel is dark, its right one bright, and <see cref="OffsetQuad"/> reads only the
/// left half of it.
/// </summary>
public static class InstancedScene
{
    public const int Columns = 6, Rows = 4;
    public const int OverrideIndex = 8, StretchedIndex = 3, OffsetQuad = 2;
    public static readonly float[] QuadX = [-3f, -1f, 1f, 3f];
    public const float QuadY = -3.6f;

    public static Vector3 CubePosition(int i) => new(-3.75f + i % Columns * 1.5f, 2.25f - i / Columns * 1.5f, 0f);

    public static bool IsRed(int i) => i / Columns == 2 && i % Columns < 4;

    public static void Build(World world)
    {
        ProbeScene.FlatStage(world, new Vector3(0, 0, -10), new Vector3(30, 35, 0));
        var bulbNode = new Node("Bulb");
        Light bulb = bulbNode.AddComponent<Light>();
        bulb.Type = LightType.Point;
        bulb.Color = Color.Red;
        bulb.Range = 5f;
        bulbNode.Transform.Position = new Vector3(4.5f, 0f, -1.5f);

        var blue = new Material(Shader.Find("Standard")!) { Color = new Color(0.3f, 0.5f, 0.9f, 1f) };
        var red = new Material(new Shader("Legacy Shaders/Diffuse")) { Color = new Color(0.9f, 0.2f, 0.15f, 1f) };
        for (int i = 0; i < Columns * Rows; i++)
        {
            Node cube = Primitives.CreatePrimitive(PrimitiveType.Cube);
            cube.Name = "Cube" + i;
            cube.Transform.Position = CubePosition(i);
            cube.Transform.Rotation = QuaternionUtil.Euler(i * 23 % 90, i * 41 % 180, i * 17 % 60);
            cube.Transform.LocalScale = i == StretchedIndex ? new Vector3(1.1f, 0.4f, 0.7f) : new Vector3(0.8f, 0.8f, 0.8f);
            MeshRenderer renderer = cube.GetComponent<MeshRenderer>()!;
            renderer.SharedMaterial = IsRed(i) ? red : blue;
            // The renderer's own copy: drawn in yellow, the others keep the shared blue.
            if (i == OverrideIndex) renderer.Material!.Color = new Color(0.95f, 0.85f, 0.1f, 1f);
        }

        ProbeScene.UseTwoTexelLightmap(world);
        var grey = new Material(Shader.Find("Standard")!) { Color = new Color(0.6f, 0.6f, 0.6f, 1f) };
        Mesh quad = Primitives.Quad.Copy();
        quad.Uv2 = quad.Uv;
        for (int k = 0; k < QuadX.Length; k++)
            ProbeScene.AddLightmappedQuad("Mapped" + k, new Vector3(QuadX[k], QuadY, -0.5f), new Vector3(1.6f, 0.8f, 1f), quad, grey, 0,
                k == OffsetQuad ? new Vector4(0.5f, 1, 0, 0) : new Vector4(1, 1, 0, 0));
    }
}
