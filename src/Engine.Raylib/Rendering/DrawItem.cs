using System.Numerics;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.RaylibBackend;

/// <summary>One sub-mesh of one renderer, gathered once per frame and drawn by every camera that sees its layer.</summary>
internal struct DrawItem
{
    public RlMesh Mesh;
    public Matrix4x4 Model;
    public Vector3 WorldCenter;
    public Surface Surface;
    public int LayerBit;
    public bool Transparent;
    public float SortKey;
}
