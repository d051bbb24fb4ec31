using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// The built-in view of the panorama tour, registered as the template "Basic360ViewScenePrefab" unless the app
/// ships its own: a scene root, the geometry with its sphere and cube, an ego hotspot at the centre, and the
/// template "Basic360Hotspot" that the geometry makes hotspots from.
/// </summary>
internal static class Basic360ViewTemplate
{
    public const string k_HotspotTemplateName = "Basic360Hotspot";
    const string k_PanoramaShader = "Unlit/Texture";
    const string k_IconShader = "Unlit/Transparent";

    public static void EnsureRegistered()
    {
        var resources = World.Current.Resources;
        if (resources.GetTemplate(HVBasic360Manager.k_ViewTemplateName) != null) return;
        var hotspot = resources.GetTemplate(k_HotspotTemplateName) ?? BuildHotspotTemplate(resources);
        BuildViewTemplate(resources, hotspot);
    }

    static Material PanoramaMaterial(string name) =>
        new(Shader.Find(k_PanoramaShader) ?? ShaderRegistry.Standard) { Name = name, Color = Color.White };

    static Node BuildViewTemplate(ResourceStore resources, Node hotspotTemplate)
    {
        var root = resources.CreateTemplate(HVBasic360Manager.k_ViewTemplateName);
        var scene = root.AddComponent<HVScene>();
        scene.enableEgo = true;

        var geometryNode = Child(root, "Basic360Geometry");
        var geometry = geometryNode.AddComponent<HVBasic360Geometry>();
        geometry.hotspotTemplate = hotspotTemplate;

        var sphere = Child(geometryNode, "Basic360Sphere");
        sphere.AddComponent<MeshFilter>().SharedMesh = PanoramaMeshes.Sphere;
        sphere.AddComponent<MeshRenderer>().SharedMaterial = PanoramaMaterial("Basic360Sphere");
        geometry.basic360SphereGO = sphere;

        var cube = Child(geometryNode, "Basic360Cube");
        cube.SetActive(false);
        geometry.basic360CubeGO = cube;
        geometry.frontMat = Face(cube, PanoramaMeshes.Face.Front);
        geometry.rightMat = Face(cube, PanoramaMeshes.Face.Right);
        geometry.backMat = Face(cube, PanoramaMeshes.Face.Back);
        geometry.leftMat = Face(cube, PanoramaMeshes.Face.Left);
        geometry.upMat = Face(cube, PanoramaMeshes.Face.Up);
        geometry.downMat = Face(cube, PanoramaMeshes.Face.Down);

        var centre = Child(geometryNode, "Basic360Center");
        var ego = centre.AddComponent<HVEgoTrigger>();
        ego.eyeHeight = 0f;
        ego.enableScreenButton = false;
        geometry.cameraEgoTrigger = ego;
        scene.triggers = [ego];
        return root;
    }

    static Material Face(Node cube, PanoramaMeshes.Face face)
    {
        var node = Child(cube, "Basic360Face" + face);
        node.AddComponent<MeshFilter>().SharedMesh = PanoramaMeshes.CubeFace(face);
        var material = PanoramaMaterial("Basic360" + face);
        node.AddComponent<MeshRenderer>().SharedMaterial = material;
        return material;
    }

    static Node BuildHotspotTemplate(ResourceStore resources)
    {
        var root = resources.CreateTemplate(k_HotspotTemplateName);
        root.Layer = LayerMask.NameToLayer(Qel.k_UILayerName);
        root.Transform.LocalScale = new Vector3(0.05f);
        var hotspot = root.AddComponent<HVBasic360Hotspot>();
        root.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.5f);
        var radial = root.AddComponent<HVVRUIButtonRadial>();

        // Only the collider is on the interface layer, where taps look for it; the pictures stay on the scene's
        // layer, which the viewing camera draws (the interface camera would draw them from its own far place).
        // The hotspot turns its forward axis to the camera; its pictures face back along it.
        var facing = QuaternionUtil.Euler(0f, 180f, 0f);
        var icon = Child(root, "Icon");
        icon.Layer = 0;
        icon.Transform.LocalScale = new Vector3(4f);
        icon.Transform.LocalRotation = facing;
        icon.AddComponent<MeshFilter>().SharedMesh = Primitives.Quad;
        var renderer = icon.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find(k_IconShader) ?? ShaderRegistry.Standard) { Name = "Basic360Icon", Color = Color.White };
        hotspot.customImage = renderer;

        // The radial button: a ring around the icon that fills while the gaze rests on the hotspot, as big as the
        // collider the gaze hits, just in front of the icon.
        var button = Child(root, "RadialButton");
        button.Layer = 0;
        button.Transform.LocalPosition = new Vector3(0f, 0f, 0.05f);
        button.Transform.LocalRotation = facing;
        var canvas = button.AddComponent<InterfaceCanvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        var rect = button.AddComponent<InterfaceRect>();
        rect.Width = rect.Height = 4f;
        var fill = button.AddComponent<InterfaceImage>();
        fill.Texture = InterfaceSprites.Ring(0.14f);
        fill.Color = new Color(0.25f, 0.65f, 1f, 0.95f);
        fill.FillMethod = ImageFillMethod.Radial360;
        fill.FillAmount = 0f;
        radial.progressFillImage = fill;

        var label = Child(root, "Label");
        label.Layer = 0;
        label.Transform.LocalPosition = new Vector3(0f, -3f, 0f);
        label.Transform.LocalRotation = facing;
        var text = label.AddComponent<TextMesh>();
        text.Text = "";
        text.Anchor = TextAnchor.UpperCenter;
        text.Alignment = TextAlignment.Center;
        text.CharacterSize = 1f;
        label.AddComponent<MeshRenderer>();
        label.AddComponent<TextPlate>();
        hotspot.descriptionText = text;
        return root;
    }

    static Node Child(Node parent, string name)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent.Transform, false);
        node.Layer = parent.Layer;
        return node;
    }
}
