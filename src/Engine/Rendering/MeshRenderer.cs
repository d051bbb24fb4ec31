namespace Engine;

/// <summary>Draws the mesh of the node's <see cref="MeshFilter"/>.</summary>
public class MeshRenderer : Renderer
{
    public Mesh? Mesh => Node.GetComponent<MeshFilter>()?.SharedMesh is { } m && Exists(m) ? m : null;

    public override Bounds LocalBounds => Mesh?.Bounds ?? default;
}
