using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws a mesh once for many model matrices, the matrices in one vertex buffer kept from draw to draw (grown when a
/// run needs more room) where raylib's own instanced draw makes and deletes a buffer each time. The program sees what
/// raylib's draw gives it: the matrices at its model attribute (four columns, one step per instance), the view and
/// projection alone in mvp, the identity as normal matrix, the material's maps bound by slot. Needs a live GL context.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    private const int GlFloat = 0x1406, MaxMaterialMaps = 12, MatrixBytes = 64;

    private uint _vbo;
    private int _capacity;
    private Matrix4x4[] _columns = new Matrix4x4[64];

    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    private static extern void rlDrawVertexArrayElementsInstanced(int offset, int count, void* buffer, int instances);

    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    private static extern void rlDrawVertexArrayInstanced(int offset, int count, int instances);

    /// <summary>Off: each draw goes through raylib's instanced draw (kept to measure against).</summary>
    internal static bool Kept { get; set; } = true;

    public void Draw(RlMesh mesh, RlMaterial material, ReadOnlySpan<Matrix4x4> models)
    {
        int instances = models.Length;
        if (instances == 0) return;
        if (!Kept)
        {
            fixed (Matrix4x4* m = models) Raylib.DrawMeshInstanced(mesh, material, m, instances);
            return;
        }
        Raylib_cs.Shader shader = material.Shader;
        int* locs = shader.Locs;
        Rlgl.EnableShader(shader.Id);
        SetColor(locs[(int)ShaderLocationIndex.ColorDiffuse], material.Maps[(int)MaterialMapIndex.Albedo].Color);
        SetColor(locs[(int)ShaderLocationIndex.ColorSpecular], material.Maps[(int)MaterialMapIndex.Metalness].Color);
        Matrix4x4 view = Rlgl.GetMatrixModelview(), projection = Rlgl.GetMatrixProjection();
        if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], view);
        if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], projection);

        // GL takes each matrix column by column: raylib's matrix memory is row by row.
        if (_columns.Length < instances) _columns = new Matrix4x4[BitOperations.RoundUpToPowerOf2((uint)instances)];
        for (int i = 0; i < instances; i++) _columns[i] = Matrix4x4.Transpose(models[i]);
        Rlgl.EnableVertexArray(mesh.VaoId);
        fixed (Matrix4x4* data = _columns)
        {
            if (instances > _capacity)
            {
                if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
                _capacity = _columns.Length;
                _vbo = Rlgl.LoadVertexBuffer(data, _capacity * MatrixBytes, true);
            }
            else
            {
                Rlgl.UpdateVertexBuffer(_vbo, data, instances * MatrixBytes, 0);
            }
        }
        Rlgl.EnableVertexBuffer(_vbo);
        uint model = (uint)locs[(int)ShaderLocationIndex.MatrixModel];
        for (uint c = 0; c < 4; c++)
        {
            Rlgl.EnableVertexAttribute(model + c);
            Rlgl.SetVertexAttribute(model + c, 4, GlFloat, false, MatrixBytes, (int)(c * 16));
            Rlgl.SetVertexAttributeDivisor(model + c, 1);
        }
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();

        Matrix4x4 modelView = Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), view);
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Matrix4x4.Identity);
        for (int i = 0; i < MaxMaterialMaps; i++)
        {
            uint id = material.Maps[i].Texture.Id;
            if (id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (IsCube(i)) Rlgl.EnableTextureCubemap(id);
            else Rlgl.EnableTexture(id);
            int slot = i;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo + i], &slot, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(modelView, projection));
        if (mesh.Indices != null) rlDrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, instances);
        else rlDrawVertexArrayInstanced(0, mesh.VertexCount, instances);
        for (int i = 0; i < MaxMaterialMaps; i++)
        {
            if (material.Maps[i].Texture.Id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (IsCube(i)) Rlgl.DisableTextureCubemap();
            else Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    private static bool IsCube(int map) =>
        map is (int)MaterialMapIndex.Irradiance or (int)MaterialMapIndex.Prefilter or (int)MaterialMapIndex.Cubemap;

    private static void SetColor(int location, Raylib_cs.Color c)
    {
        if (location == -1) return;
        float* values = stackalloc float[] { c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f };
        Rlgl.SetUniform(location, values, (int)ShaderUniformDataType.Vec4, 1);
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
        _capacity = 0;
    }
}
