using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws the interface canvases a camera sees, after its scene, with the view and projection it (or one of its eyes)
/// was drawn with: a world canvas lies at its depth in each eye. Images and texts go through raylib's batch with the
/// element's matrix on the stack; nothing tests or writes depth, so an interface stays readable over the scene.
/// </summary>
internal sealed class InterfaceDrawer(TextPainter text, TextureCache textures)
{
    // Quads, not triangles: beginning another mode would drop the texture set for it (raylib's batch keeps a texture
    // per run of one mode), so each triangle goes as a quad with its last corner twice.
    private const int Quads = 0x0007;

    private readonly List<InterfaceDrawItem> _items = [];
    private readonly List<Vector2> _fill = [];

    /// <summary>Draws the canvases <paramref name="camera"/> draws, into the current viewport of
    /// <paramref name="viewportHeight"/> pixels.</summary>
    public void Draw(World world, Camera camera, in Matrix4 worldToCamera, in Matrix4 projection, int viewportHeight)
    {
        IReadOnlyList<InterfaceCanvas> canvases = InterfaceCanvases.For(world).All;
        if (canvases.Count == 0) return;
        bool begun = false;
        for (int c = 0; c < canvases.Count; c++)
        {
            InterfaceCanvas canvas = canvases[c];
            if (!EngineObject.Exists(canvas) || !canvas.IsActiveAndEnabled || !canvas.DrawnBy(camera)) continue;
            InterfaceDrawList.Collect(canvas, _items);
            if (_items.Count == 0) continue;
            if (!begun)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Rlgl.MatrixMode(MatrixMode.ModelView);
                begun = true;
            }
            Matrix4 canvasToWorld = canvas.Transform.LocalToWorldMatrix;
            float pixelsPerWorldUnit = PixelsPerWorldUnit(worldToCamera, projection, canvasToWorld.MultiplyPoint3x4(Vector3.Zero), viewportHeight);
            foreach (InterfaceDrawItem item in _items)
            {
                Matrix4 toWorld = canvasToWorld * item.ToCanvas;
                Rlgl.PushMatrix();
                Rlgl.MultMatrixf(MatrixConversion.ToRaylib(toWorld));
                if (item.Element is InterfaceImage image) DrawImage(image, item);
                else if (item.Element is InterfaceText t)
                {
                    float unitPixels = pixelsPerWorldUnit * new Vector3(toWorld.M01, toWorld.M11, toWorld.M21).Length();
                    DrawText(t, item, unitPixels);
                }
                Rlgl.PopMatrix();
            }
        }
        if (!begun) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    // How many pixels one world unit at that point covers on screen; 1 where that cannot be told.
    private static float PixelsPerWorldUnit(in Matrix4 worldToCamera, in Matrix4 projection, Vector3 at, int viewportHeight)
    {
        float scale = MathF.Abs(projection.M11) * viewportHeight * 0.5f;
        if (projection.M32 != 0f)
        {
            float depth = worldToCamera.MultiplyPoint3x4(at).Z;
            scale = depth > 1e-4f ? scale / depth : 0f;
        }
        return float.IsFinite(scale) && scale > 0f ? scale : 1f;
    }

    private void DrawImage(InterfaceImage image, in InterfaceDrawItem item)
    {
        Color c = image.Color;
        float alpha = c.A * item.Alpha;
        if (alpha <= 0f) return;
        Vector2 size = item.Size;
        ImageFill.Triangles(image.FillMethod, image.FillAmount, image.FillClockwise, size, _fill);
        if (_fill.Count == 0) return;
        uint id = image.Texture is { } tex && EngineObject.Exists(tex) && textures.TryGet(tex, out RlTexture gpu) ? gpu.Id : Rlgl.GetTextureIdDefault();
        Raylib_cs.Color colour = TextPainter.ToRaylib(c with { A = alpha });
        Rlgl.CheckRenderBatchLimit(_fill.Count / 3 * 4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (int i = 0; i + 2 < _fill.Count; i += 3)
        {
            Corner(_fill[i], size);
            Corner(_fill[i + 1], size);
            Corner(_fill[i + 2], size);
            Corner(_fill[i + 2], size);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector2 p, Vector2 size)
    {
        // Engine textures hold their rows bottom first, so v grows upwards with y.
        Rlgl.TexCoord2f(p.X / size.X + 0.5f, p.Y / size.Y + 0.5f);
        Rlgl.Vertex3f(p.X, p.Y, 0f);
    }

    private void DrawText(InterfaceText t, in InterfaceDrawItem item, float pixelsPerUnit)
    {
        if (string.IsNullOrEmpty(t.Text)) return;
        float alpha = t.Color.A * item.Alpha;
        if (alpha <= 0f) return;
        Vector2 size = item.Size;
        // The painter lays text out with y down.
        Rlgl.Scalef(1f, -1f, 1f);
        text.PixelsPerUnit = pixelsPerUnit;
        text.Draw(t.Text, new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y), new TextStyle
        {
            Size = t.FontSize, Colour = t.Color with { A = alpha }, Anchor = t.Alignment, Wrap = t.Wrap,
        });
        text.PixelsPerUnit = 1f;
    }
}
