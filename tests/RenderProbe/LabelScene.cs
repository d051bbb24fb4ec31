using System.Numerics;
using Engine;

namespace RenderProbe;

/// <summary>
/// The "label" view: the camera at z = -6 looks along +z at a wall of two unlit faces at z = 1, near-white left of
/// x = 0 and near-black right of it. On the light face, two white labels with a plate: "Wall" one unit high centred
/// on (-2.5, 1.5) and "small print" 0.15 high centred on (-2.5, -1.5), which draws at about 16 pixels, where the
/// glyphs sample coarse mip levels. On the dark face, a black "Dark" one unit high with a plate, centred on
/// (2.5, 0).
/// </summary>
public static class LabelScene
{
    public static readonly Color LightFace = new(0.94f, 0.94f, 0.94f, 1f);
    public static readonly Color DarkFace = new(0.08f, 0.08f, 0.1f, 1f);

    public static void Build(World world)
    {
        var cameraNode = new Node("Camera");
        Camera camera = cameraNode.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = ProbeScene.Background;
        cameraNode.Transform.Position = new Vector3(0, 0, -6);

        Face("Light Face", -6f, LightFace);
        Face("Dark Face", 6f, DarkFace);
        Label("Wall", new Vector3(-2.5f, 1.5f, 0), 1f, Color.White);
        Label("small print", new Vector3(-2.5f, -1.5f, 0), 0.15f, Color.White);
        Label("Dark", new Vector3(2.5f, 0, 0), 1f, Color.Black);
    }

    private static void Face(string name, float x, Color color)
    {
        Node face = Primitives.CreatePrimitive(PrimitiveType.Quad);
        face.Name = name;
        face.Transform.Position = new Vector3(x, 0, 1);
        face.Transform.LocalScale = new Vector3(12, 12, 1);
        face.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = color };
    }

    private static void Label(string text, Vector3 at, float height, Color color)
    {
        var node = new Node(text);
        node.Transform.Position = at;
        node.AddComponent<MeshRenderer>();
        node.AddComponent<TextPlate>();
        TextMesh mesh = node.AddComponent<TextMesh>();
        mesh.Text = text;
        // One line is CharacterSize high at font size 10.
        mesh.FontSize = 10;
        mesh.CharacterSize = height;
        mesh.Anchor = TextAnchor.MiddleCenter;
        mesh.Alignment = TextAlignment.Center;
        mesh.Color = color;
    }
}
