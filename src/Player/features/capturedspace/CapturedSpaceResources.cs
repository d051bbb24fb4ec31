using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// The built-in stand-ins of what an app may ship for captured spaces: the viewer template "capturedspace-pano" (a
/// sphere seen from inside whose left and right halves are its two material slots, each taking a whole image) and
/// the shaders the scene asks for by name.
/// </summary>
internal static class CapturedSpaceResources
{
    public const string k_ViewerTemplate = "capturedspace-pano";
    public const string k_PanoShader = "CapturedSpacePano";
    public const string k_OccludeShader = "Qelvane/Occlude";
    public const string k_ModelShader = "Qelvane/Unlit Texture (alpha)";

    public static void EnsureRegistered()
    {
        if (Shader.Find(k_PanoShader) == null) ShaderRegistry.RegisterAlias(k_PanoShader, "Unlit/Transparent");
        if (Shader.Find(k_OccludeShader) == null) ShaderRegistry.Register(new Shader(k_OccludeShader, 1990));
        if (Shader.Find(k_ModelShader) == null) ShaderRegistry.Register(new Shader(k_ModelShader, 2000));
        var resources = World.Current.Resources;
        if (resources.GetTemplate(k_ViewerTemplate) != null) return;
        var root = resources.CreateTemplate(k_ViewerTemplate);
        root.AddComponent<MeshFilter>().SharedMesh = HalvesMesh.Value;
        root.AddComponent<QelCapturedSpacePano>();
    }

    // The sphere stays well inside any room, so the model's depth-only occluder never cuts holes into the panorama.
    static readonly Lazy<Mesh> HalvesMesh = new(() => BuildHalves(48, 24, 1f));

    /// <summary>Two sub-meshes: yaw -180 to 0 and 0 to 180 degrees, each with u running 0 to 1 over its half.</summary>
    internal static Mesh BuildHalves(int columns, int rows, float radius)
    {
        var whole = PanoramaMeshes.BuildSphere(columns, rows, radius);
        var vertices = whole.Vertices;
        var uv = whole.Uv;
        var normals = whole.Normals;
        var outVertices = new List<Vector3>();
        var outUv = new List<Vector2>();
        var outNormals = new List<Vector3>();
        var halves = new List<int>[] { [], [] };
        var triangles = whole.Triangles;
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var u = (uv[triangles[i]].X + uv[triangles[i + 1]].X + uv[triangles[i + 2]].X) / 3f;
            var half = u < 0.5f ? 0 : 1;
            for (var k = 0; k < 3; k++)
            {
                var index = triangles[i + k];
                halves[half].Add(outVertices.Count);
                outVertices.Add(vertices[index]);
                outNormals.Add(normals[index]);
                outUv.Add(new Vector2(Math.Clamp(uv[index].X * 2f - half, 0f, 1f), uv[index].Y));
            }
        }
        var mesh = new Mesh { Name = "CapturedSpacePano" };
        mesh.Vertices = outVertices.ToArray();
        mesh.Normals = outNormals.ToArray();
        mesh.Uv = outUv.ToArray();
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(halves[0].ToArray(), 0);
        mesh.SetTriangles(halves[1].ToArray(), 1);
        return mesh;
    }
}
