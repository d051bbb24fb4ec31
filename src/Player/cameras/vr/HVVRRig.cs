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

        var cameraNode = Child(root, "VRCamera");
        var camera = cameraNode.AddComponent<Camera>();
        camera.Depth = k_CameraDepth;
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.StereoTargetEye = StereoTargetEye.None;
        cameraNode.AddComponent<HVVRCamera>();
        cameraNode.AddComponent<QelGazeDetector>();
        cameraNode.AddComponent<HVVREyeRaycaster>();
        cameraNode.SetActive(false);

        var uiNode = Child(root, "VRUICamera");
        var ui = uiNode.AddComponent<Camera>();
        ui.Depth = k_CameraDepth + 1f;
        ui.ClearFlags = CameraClearFlags.Depth;
        ui.StereoTargetEye = StereoTargetEye.Both;
        var uiLayer = LayerMask.NameToLayer("UI");
        ui.CullingMask = uiLayer is >= 0 and <= 31 ? 1 << uiLayer : 0;
        uiNode.SetActive(false);

        // The interface hangs two units in front of the viewer.
        var canvas = Child(cameraNode, "VRCanvas");
        canvas.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        canvas.Transform.LocalScale = Vector3.One * 0.002f;
        canvas.AddComponent<InterfaceRect>().Width = 800f;
        canvas.AddComponent<CanvasGroup>();

        var background = Child(canvas, "VRBackground");
        background.Transform.LocalPosition = new Vector3(0f, -150f, 0f);
        background.AddComponent<InterfaceRect>().Height = 80f;
        background.AddComponent<InterfaceImage>().Color = new Color(0f, 0f, 0f, 0.6f);
        Child(background, "VRText").AddComponent<InterfaceText>();

        var progress = Child(canvas, "VRProgress");
        progress.Transform.LocalPosition = new Vector3(0f, -200f, 0f);
        progress.AddComponent<InterfaceImage>().FillAmount = 0f;

        var overlay = Child(canvas, "VRLoadingOverlay");
        overlay.AddComponent<InterfaceImage>().Color = new Color(0f, 0f, 0f, 0.8f);

        var action = Child(root, "VRActionButton");
        action.AddComponent<InterfaceRect>();
        action.AddComponent<InterfaceButton>();
        var fill = Child(action, "Fill").AddComponent<InterfaceImage>();
        fill.FillAmount = 0f;
        var arrow = Child(action, "Arrow").AddComponent<InterfaceImage>();
        var radial = action.AddComponent<HVVRUIButtonRadial>();
        radial.progressFillImage = fill;
        radial.innerArrow = arrow;
        return root;
    }

    static Node Child(Node parent, string name)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent.Transform, false);
        return node;
    }
}
