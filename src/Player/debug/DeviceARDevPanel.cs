using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// The AR developer panel's controls, built here since a desktop install carries no scene for it: a column of buttons
/// on a canvas across the API's screen camera, each bound to one of the panel's operations, and a status caption.
/// </summary>
public static class DeviceARDevPanel
{
    public const string k_NodeName = "DeviceARDevUI";
    const float k_ButtonWidth = 220f;
    const float k_ButtonHeight = 44f;
    const float k_Gap = 8f;
    const float k_Margin = 16f;
    static readonly Color k_ButtonColor = new(0.12f, 0.14f, 0.18f, 0.85f);
    static readonly Color k_CaptionColor = Color.White;

    /// <summary>Captions and operations, top to bottom.</summary>
    static readonly (string Caption, Action<DeviceARDevUIController> Press)[] k_Buttons =
    [
        ("3D view", p => p.Toggle3D()),
        ("Life size", p => p.ToggleLife()),
        ("On table", p => p.ToggleOnTable()),
        ("Pause / resume", p => p.TogglePlaybackState()),
        ("Planes: both", p => p.SetPlaneOrientationBoth()),
        ("Planes: horizontal", p => p.SetPlaneOrientationHorizontal()),
        ("Planes: vertical", p => p.SetPlaneOrientationVertical()),
        ("Restart tracking", p => p.ResetAR()),
        ("Straighten scene", p => p.FixRotation()),
    ];

    /// <summary>Builds the panel; its controls show on the API's screen camera once the API exists.</summary>
    public static DeviceARDevUIController Build()
    {
        var root = new Node(k_NodeName);
        var panel = root.AddComponent<DeviceARDevUIController>();
        var layer = LayerMask.NameToLayer(Qel.k_UILayerName);

        var controls = new Node("DevUI");
        controls.Transform.SetParent(root.Transform, false);
        var canvas = controls.AddComponent<InterfaceCanvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.Camera = QelApi.screenCamera;
        canvas.PlaneDistance = 1f;
        canvas.SortingOrder = 100;
        canvas.Place();
        panel.DevUIParentGO = controls;

        // The column hangs from the upper left corner of the screen.
        var corner = new Vector2(0f, 1f);
        float x = k_Margin + k_ButtonWidth / 2f;
        float y = -k_Margin - k_ButtonHeight / 2f;
        foreach (var (caption, press) in k_Buttons)
        {
            var button = Element(controls, caption, new Vector2(x, y), new Vector2(k_ButtonWidth, k_ButtonHeight), corner);
            button.AddComponent<InterfaceImage>().Color = k_ButtonColor;
            Caption(button, caption, new Vector2(k_ButtonWidth - 12f, k_ButtonHeight), 20f, TextAnchor.MiddleCenter);
            button.AddComponent<InterfaceButton>().AddListener(() => press(panel));
            // Releasing the pointer on the button clicks it; it grows a little while the pointer is over it, and its
            // collider is made from its rectangle.
            var hover = button.AddComponent<HVVRScaleOnHover>();
            hover.pointerUpTriggersOnClick = true;
            hover.HoverScale = new Vector3(1.04f, 1.04f, 1f);
            y -= k_ButtonHeight + k_Gap;
        }
        var status = Element(controls, "Status", new Vector2(x, y - 4f), new Vector2(k_ButtonWidth, k_ButtonHeight), corner);
        Caption(status, "AR developer panel", new Vector2(k_ButtonWidth, k_ButtonHeight), 16f, TextAnchor.UpperCenter);
        panel.StatusText = status;
        if (layer is >= 0 and <= 31) SetLayer(controls, layer);
        canvas.Layout();
        return panel;
    }

    static Node Element(Node parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent.Transform, false);
        node.Transform.LocalPosition = new Vector3(position, 0f);
        var rect = node.AddComponent<InterfaceRect>();
        rect.Width = size.X;
        rect.Height = size.Y;
        rect.Anchor = anchor;
        rect.AnchoredPosition = position;
        return node;
    }

    static void Caption(Node parent, string text, Vector2 size, float fontSize, TextAnchor alignment)
    {
        var node = Element(parent, "Text", Vector2.Zero, size);
        var caption = node.AddComponent<InterfaceText>();
        caption.Text = text;
        caption.FontSize = fontSize;
        caption.Color = k_CaptionColor;
        caption.Alignment = alignment;
    }

    static void SetLayer(Node node, int layer)
    {
        node.Layer = layer;
        foreach (var child in node.Transform.Children) SetLayer(child.Node, layer);
    }
}
