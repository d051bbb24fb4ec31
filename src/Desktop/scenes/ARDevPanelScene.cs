using System.Numerics;
using Engine;

namespace Qelvane.Desktop;

/// <summary>
/// An engine scene that carries the AR developer panel over a small model: its buttons switch the views and drive
/// the live AR camera as a host would, and the API's events go to the log.
/// </summary>
static class ARDevPanelScene
{
    public const string Name = "ARDevPanel";

    public static void Build(World world)
    {
        var root = new Node(Name);
        SceneBlocks.Box("Ground", root, new Vector3(0f, -0.05f, 0f), new Vector3(6f, 0.1f, 6f), new Color(0.5f, 0.52f, 0.5f, 1f));
        SceneBlocks.Box("Model", root, new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f), new Color(0.8f, 0.35f, 0.2f, 1f));
        SceneBlocks.KeyLight(root);
        SceneBlocks.OrbitRoot(root, new Vector3(0f, 0.5f, 0f), 6f, 2f, 15f);
        // The panel goes with the scene when it is unloaded.
        DeviceARDevPanel.Build().Node.Transform.SetParent(root.Transform, false);
    }
}
