using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// The kit's own templates "measurement" (a dimension line with arrow caps and one label) and "surface" (a
/// translucent unit quad), for hosts that ship none. A host installs them once into its world; templates it has
/// already are left alone, so a host app may ship its own.
/// </summary>
public static class QelMeasurementAssets
{
    public const string k_LineShaderName = "Qelvane/Measurement/Unlit Color";
    public const string k_SurfaceShaderName = "Qelvane/Measurement/Unlit Transparent Double";

    /// <summary>The world width of the drawn dimension line.</summary>
    public const float k_LineWidth = 0.006f;

    public static void Install(World world)
    {
        var line = Shader.Find(k_LineShaderName) ?? Register(new Shader(k_LineShaderName, 2000, "_Color"));
        var surface = Shader.Find(k_SurfaceShaderName) ?? Register(new Shader(k_SurfaceShaderName, 3000, "_Color"));
        var resources = world.Resources;
        if (resources.GetTemplate(QelMeasurement.k_TemplateName) == null)
            resources.RegisterTemplate(QelMeasurement.k_TemplateName, BuildMeasurement(line));
        if (resources.GetTemplate(QelSurface.k_TemplateName) == null)
            resources.RegisterTemplate(QelSurface.k_TemplateName, BuildSurface(surface));
    }

    static Shader Register(Shader shader)
    {
        ShaderRegistry.Register(shader);
        return shader;
    }

    static Node BuildMeasurement(Shader shader)
    {
        var material = new Material(shader) { Name = "measurement", Color = Color.Black };
        var root = new Node(QelMeasurement.k_TemplateName);

        var body = Child(root, "body");
        var half = QelLine.k_FileOriginalMeshWidth * 0.5f;
        Line(body, material, new Vector3(-half, 0f, 0f), new Vector3(half, 0f, 0f));

        // An arrow cap with its tip at the origin, opening towards +x over the cap length.
        var measurement = root.AddComponent<QelMeasurement>();
        var length = measurement.capWidth;
        foreach (var name in new[] { "end1", "end2" })
        {
            var cap = Child(root, name);
            Line(cap, material, new Vector3(length, length * 0.4f, 0f), Vector3.Zero, new Vector3(length, -length * 0.4f, 0f));
        }

        var label = Child(root, "label");
        label.Transform.LocalPosition = new Vector3(0f, 0.012f, 0f);
        label.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        // Text is read from its -z side; turned round, it reads from outside the box the overlay measures.
        label.Transform.LocalRotation = QuaternionUtil.Euler(0f, 180f, 0f);
        var text = label.AddComponent<TextMesh>();
        text.Text = "";
        text.FontSize = 1;
        text.Anchor = TextAnchor.LowerCenter;
        text.Alignment = TextAlignment.Center;
        text.Color = Color.White;
        label.AddComponent<MeshRenderer>().SharedMaterial = material;
        label.AddComponent<TextPlate>();

        measurement.mainLabel = label.Transform;
        measurement.labelAligment = QelMeasurement.QelMeasurementLabelAlignment.MIDDLE;
        return root;
    }

    static Node BuildSurface(Shader shader)
    {
        var node = Primitives.CreatePrimitive(PrimitiveType.Quad);
        node.Name = QelSurface.k_TemplateName;
        // The quad is only seen; it must not catch taps meant for the scene.
        foreach (var collider in node.GetComponents<Collider>()) EngineObject.DestroyImmediate(collider);
        node.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(shader) { Name = "surface", Color = new Color(0f, 0f, 0f, 0.1f) };
        node.AddComponent<QelSurface>();
        return node;
    }

    static Node Child(Node parent, string name)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent.Transform, false);
        return node;
    }

    static void Line(Node node, Material material, params Vector3[] points)
    {
        var line = node.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.SetPositions(points);
        line.StartWidth = line.EndWidth = k_LineWidth;
        line.SharedMaterial = material;
    }
}
