/*
 * Makes sure a QelApi object exists, using the first of three sources: the shared instance, a
 * QelApi component on a node already in the scene, or a node built here with its two cameras. On
 * the last two paths it also takes over the scene's "Directional Light" if there is one. sharedApi
 * is only read here, not assigned.
 */
using System.Numerics;
using Engine;

namespace Qelvane;

public partial class QelApi
{
    /// <summary>Returns the API object, building it (with its background and UI overlay cameras) when there is none.</summary>
    public static QelApi CreateIfNeccessary() => CreateIfNeccessary(Color.White);

    /// <summary>
    /// The color is applied only when the call gets past the first check; an existing shared API is
    /// returned with its background unchanged.
    /// </summary>
    public static QelApi CreateIfNeccessary(Color color)
    {
        if (sharedApi != null) return sharedApi;
        Qel.LogWarning("QelApi missing, creating now...");
        QelApi api;
        var node = Node.Find("/" + nameof(QelApi));
        if (node == null)
        {
            node = new Node(nameof(QelApi));
            var background = node.AddComponent<Camera>();
            // An empty mask draws no layer, so this camera contributes just its clear. Depth -2
            // puts it before the UI camera at depth 2.
            background.CullingMask = 0;
            background.FarClipPlane = 100f;
            background.ClearFlags = CameraClearFlags.Skybox;
            background.BackgroundColor = new Color(0f, 0f, 0f, 0f);
            background.Orthographic = true;
            background.Depth = -2f;

            var ui = new Node("UI");
            ui.Transform.SetParent(node.Transform, false);
            // With a view along +z, starting at -51 with a far plane of 102 covers depths up to 51
            // on the other side of the parent.
            ui.Transform.LocalPosition = new Vector3(0f, 0f, -51f);
            ui.Layer = LayerMask.NameToLayer(Qel.k_ScreenspaceLayerName);
            var uiCamera = ui.AddComponent<Camera>();
            uiCamera.CullingMask = LayerMask.GetMask(Qel.k_UILayerName);
            uiCamera.FarClipPlane = 102f;
            // Clears depth but not colour, so the UI is drawn over the picture already there.
            uiCamera.ClearFlags = CameraClearFlags.Depth;
            uiCamera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
            uiCamera.Orthographic = true;
            uiCamera.Depth = 2f;
            uiCamera.StereoTargetEye = StereoTargetEye.None;

            api = node.AddComponent<QelApi>();
            api._screenCamera = uiCamera;
        }
        else
        {
            api = node.GetComponent<QelApi>() ?? node.AddComponent<QelApi>();
        }

        var lightNode = Node.Find("Directional Light");
        var light = lightNode?.GetComponent<Light>();
        if (lightNode != null && light != null)
        {
            light.Intensity = 0.1f;
            light.Color = Color.White;
            light.Shadows = LightShadows.None;
            api.defaultLight = lightNode;
            api._defaultLight = light;
            // Passing true keeps the light's world pose while it moves under the API node.
            lightNode.Transform.SetParent(api.Node.Transform, true);
        }
        api.backgroundColor = color;
        return api;
    }
}
