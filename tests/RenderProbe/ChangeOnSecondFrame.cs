using System.Numerics;
using Engine;

namespace RenderProbe;

/// <summary>On the second frame, moves every vertex of <see cref="Mesh"/> by <see cref="Shift"/> and repaints
/// <see cref="Texture"/> in <see cref="NewColour"/>: the renderer must notice both through their versions.</summary>
public sealed class ChangeOnSecondFrame : Behaviour
{
    public Mesh? Mesh;
    public Vector3 Shift;
    public Texture2D? Texture;
    public Color32 NewColour;

    protected override void Update()
    {
        if (Node.World.Time.FrameCount != 2) return;
        if (Mesh != null)
        {
            Vector3[] v = Mesh.Vertices;
            for (int i = 0; i < v.Length; i++) v[i] += Shift;
            Mesh.Vertices = v;
        }
        if (Texture != null)
        {
            var pixels = new Color32[Texture.Width * Texture.Height];
            Array.Fill(pixels, NewColour);
            Texture.SetPixels32(pixels);
            Texture.Apply();
        }
    }
}
