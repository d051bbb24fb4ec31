using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// The headset rig: the app's template "VRCameraRIG" when it ships one, else a rig built here with the nodes the
/// headset manager looks for, since a desktop install carries no templates.
/// </summary>
internal static class HVVRRig
{
    public const string TemplateName = "VRCameraRIG";
    // Above every context camera, so that the eye views are drawn last.
    const float k_CameraDepth = 50f;

    public static Node Create()
    {
        if (World.Current.Resources.GetTemplate(TemplateName) != null)
        {
            var made = QelUtil.InstantiateFromResource(TemplateName);
            if (made != null) return made;
        }
        return Build();
    }

    static Node Build()
    {
        var root = new Node(TemplateName);
        var uiLayer = LayerMask.NameToLayer(Qel.k_UILayerName);
        var uiMask = uiLayer is >= 0 and <= 31 ? 1 << uiLayer : 0;

        var cameraNode = Child(root, "VRCamera");
        var camera = cameraNode.AddComponent<Camera>();
        camera.Depth = k_CameraDepth;
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.StereoTargetEye = StereoTargetEye.None;
        // The interface is the interface camera's to draw, once.
        camera.CullingMask = ~uiMask;
        cameraNode.AddComponent<HVVRCamera>();
        cameraNode.AddComponent<QelGazeDetector>();
        cameraNode.AddComponent<HVVREyeRaycaster>();
        cameraNode.SetActive(false);

        var uiNode = Child(root, "VRUICamera");
        var ui = uiNode.AddComponent<Camera>();
        ui.Depth = k_CameraDepth + 1f;
        ui.ClearFlags = CameraClearFlags.Depth;
        ui.StereoTargetEye = StereoTargetEye.Both;
        ui.CullingMask = uiMask;
        uiNode.SetActive(false);

        // The interface hangs two units in front of the viewer, 1.6 units wide; a canvas unit is 2 mm.
        var canvas = Child(cameraNode, "VRCanvas");
        canvas.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        canvas.Transform.LocalScale = Vector3.One * 0.002f;
        Rect(canvas, 800f, 600f);
        canvas.AddComponent<CanvasGroup>();
        WorldCanvas(canvas, ui);

        // The loading overlay is drawn first, so that the caption and progress still read over it.
        var overlay = Child(canvas, "VRLoadingOverlay");
        Rect(overlay, 800f, 600f);
        overlay.AddComponent<InterfaceImage>().Color = new Color(0f, 0f, 0f, 0.8f);

        var background = Child(canvas, "VRBackground");
        background.Transform.LocalPosition = new Vector3(0f, -150f, 0f);
        Rect(background, 760f, 80f);
        background.AddComponent<InterfaceImage>().Color = new Color(0f, 0f, 0f, 0.6f);
        var caption = Child(background, "VRText");
        Rect(caption, 740f, 72f);
        var text = caption.AddComponent<InterfaceText>();
        text.FontSize = 30f;

        var progress = Child(canvas, "VRProgress");
        progress.Transform.LocalPosition = new Vector3(0f, -200f, 0f);
        Rect(progress, 760f, 10f);
        var bar = progress.AddComponent<InterfaceImage>();
        bar.Color = new Color(0.25f, 0.65f, 1f, 0.95f);
        bar.FillMethod = ImageFillMethod.Horizontal;
        bar.FillAmount = 0f;

        // A disc with a ring that fills under the gaze and an arrow in its middle; 0.24 units across when shown.
        var action = Child(root, "VRActionButton");
        action.Transform.LocalScale = new Vector3(0.02f);
        Rect(action, 12f, 12f);
        WorldCanvas(action, ui);
        action.AddComponent<InterfaceButton>();
        var back = action.AddComponent<InterfaceImage>();
        back.Texture = InterfaceSprites.Disc();
        back.Color = new Color(0f, 0f, 0f, 0.55f);
        var fillNode = Child(action, "Fill");
        Rect(fillNode, 12f, 12f);
        var fill = fillNode.AddComponent<InterfaceImage>();
        fill.Texture = InterfaceSprites.Ring();
        fill.FillMethod = ImageFillMethod.Radial360;
        fill.FillAmount = 0f;
        var arrowNode = Child(action, "Arrow");
        Rect(arrowNode, 6f, 6f);
        var arrow = arrowNode.AddComponent<InterfaceImage>();
        arrow.Texture = InterfaceSprites.Arrow();
        arrow.FillMethod = ImageFillMethod.Vertical;
        var radial = action.AddComponent<HVVRUIButtonRadial>();
        radial.progressFillImage = fill;
        radial.innerArrow = arrow;
        SetLayer(action, uiLayer);
        SetLayer(canvas, uiLayer);
        return root;
    }

    static void Rect(Node node, float width, float height)
    {
        var rect = node.AddComponent<InterfaceRect>();
        rect.Width = width;
        rect.Height = height;
    }

    static void WorldCanvas(Node node, Camera drawnBy)
    {
        var canvas = node.AddComponent<InterfaceCanvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.Camera = drawnBy;
    }

    static void SetLayer(Node node, int layer)
    {
        if (layer is < 0 or > 31) return;
        node.Layer = layer;
        foreach (var child in node.Transform.Children) SetLayer(child.Node, layer);
    }

    static Node Child(Node parent, string name)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent.Transform, false);
        return node;
    }
}
