using System.Numerics;
using Engine;

namespace RenderProbe;

/// <summary>
/// The "edge" view: a flat white unlit square, 6 x 6 units, turned 20 degrees about the view axis, on a black
/// background, seen by an orthographic camera (size 5: 72 pixels a unit in a 1280 x 720 window) at z = -10 looking
/// along +z. Every edge of the square is slanted, so without anti-aliasing each of its pixels is either white or
/// black, and with it the pixels the edges cross take tones in between.
/// </summary>
public static class EdgeScene
{
    public const float Turn = 20f, Side = 6f, OrthographicSize = 5f;

    public static void Build(World world)
    {
        var cameraNode = new Node("Camera");
        Camera camera = cameraNode.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.Orthographic = true;
        camera.OrthographicSize = OrthographicSize;
        cameraNode.Transform.Position = new Vector3(0, 0, -10);

        Node square = Primitives.CreatePrimitive(PrimitiveType.Quad);
        square.Name = "Square";
        square.Transform.Rotation = QuaternionUtil.Euler(0, 0, Turn);
        square.Transform.LocalScale = new Vector3(Side, Side, 1);
        square.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.White };
    }
}
