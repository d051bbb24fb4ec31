using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// What an app ships for the AR contexts: the templates of the live and on-table cameras and of the nodes they make
/// (session with its camera, plane display, point cloud, light estimation, the two image trackers), the reticle's
/// shader and texture. A host installs them once into its world; what is there already is left alone, so a host app
/// may ship its own.
/// </summary>
public static class ARTemplates
{
    public const string k_SessionTemplate = "ARSession";
    public const string k_PlanesTemplate = "ARPlanes";
    public const string k_PointCloudTemplate = "ARPointCloud";
    public const string k_LightTemplate = "AREnvironmentLight";
    public const string k_TrackerOnTableTemplate = "ImageTrackerOnTable";
    public const string k_TrackerLifesizeTemplate = "ImageTrackerLifesize";

    public static void Install(World world)
    {
        if (Shader.Find(HVARHitDetector.k_ReticleShaderName) == null)
            ShaderRegistry.Register(new Shader(HVARHitDetector.k_ReticleShaderName, 3000, "_Color", "_MainTex"));
        var resources = world.Resources;
        if (resources.Load<Texture2D>(HVARHitDetector.k_ReticleName) == null)
            resources.Register(HVARHitDetector.k_ReticleName, Ring(HVARHitDetector.k_ReticleName));

        var session = Ensure(world, k_SessionTemplate, root =>
        {
            root.AddComponent<ARSession>();
            var cameraNode = Child(root, "ARCamera");
            var camera = cameraNode.AddComponent<Camera>();
            camera.Depth = 1f;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.NearClipPlane = 0.05f;
            cameraNode.AddComponent<ARPoseDriver>();
            cameraNode.AddComponent<ARCameraBackground>();
            var probe = cameraNode.AddComponent<QelCameraImage>();
            probe.videoCamera = camera;
        });
        var planes = Ensure(world, k_PlanesTemplate, root => root.AddComponent<ARPlaneDisplay>());
        var cloud = Ensure(world, k_PointCloudTemplate, root => root.AddComponent<ARPointCloudDisplay>());
        var light = Ensure(world, k_LightTemplate, root => root.AddComponent<ARLightEstimation>());
        var onTable = Ensure(world, k_TrackerOnTableTemplate, BuildTracker);
        var lifesize = Ensure(world, k_TrackerLifesizeTemplate, BuildTracker);

        Ensure(world, CameraImplementation.ShortName(typeof(HVDeviceARLiveCamera)), root =>
        {
            root.AddComponent<HVARHitDetector>();
            var tracker = Child(root, "TrackerContainer");
            var content = Child(tracker, HVImageTrackerOnTableCamera.k_ContentContainerName);
            var camera = root.AddComponent<HVDeviceARLiveCamera>();
            camera.DeviceARSessionTemplate = session;
            camera.PlanegeneratorTemplate = planes;
            camera.PointCloudTemplate = cloud;
            camera.EnvironmentLightTemplate = light;
            camera.trackerContainer = tracker.Transform;
            camera.contentContainer = content.Transform;
        });

        Ensure(world, CameraImplementation.ShortName(typeof(HVImageTrackerOnTableCamera)), root =>
        {
            var engineCamera = root.AddComponent<Camera>();
            engineCamera.Depth = 1f;
            engineCamera.ClearFlags = CameraClearFlags.SolidColor;
            root.AddComponent<ARPoseDriver>();
            root.AddComponent<ARCameraBackground>();
            root.AddComponent<ARImageTrackerCamera>();
            // The on-table view tells the host how bright the camera picture is, as the live view does.
            root.AddComponent<QelCameraImage>().videoCamera = engineCamera;
            var camera = root.AddComponent<HVImageTrackerOnTableCamera>();
            camera.ImageTrackerOnTableTemplate = onTable;
            camera.ImageTrackerLifesizeTemplate = lifesize;
            camera.mainCamera = engineCamera;
        });
    }

    static void BuildTracker(Node root)
    {
        root.AddComponent<ARImageTracker>();
        var trackable = Child(root, "Trackable");
        trackable.AddComponent<ARImageTrackable>();
        trackable.AddComponent<HVImageTrackable>();
        Child(trackable, HVImageTrackerOnTableCamera.k_ContentContainerName);
    }

    /// <summary>The template of that name; built when there is none, its components added outside the scene.</summary>
    static Node Ensure(World world, string name, Action<Node> build)
    {
        var existing = world.Resources.GetTemplate(name);
        if (existing != null) return existing;
        var root = world.Resources.CreateTemplate(name);
        build(root);
        return root;
    }

    static Node Child(Node parent, string name)
    {
        var node = new Node(name, active: false);
        node.Transform.SetParent(parent.Transform, false);
        node.Transform.LocalPosition = Vector3.Zero;
        node.SetActive(true);
        return node;
    }

    /// <summary>A white ring with a soft edge on a transparent square.</summary>
    static Texture2D Ring(string name)
    {
        const int size = 64;
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, false) { Name = name };
        var pixels = new Color32[size * size];
        var centre = (size - 1) / 2f;
        var outer = size / 2f - 1f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
                var a = Math.Clamp(outer - d, 0f, 1f) * Math.Clamp(d - outer * 0.7f, 0f, 1f);
                pixels[y * size + x] = new Color32(255, 255, 255, (byte)(a * 255f));
            }
        }
        texture.SetPixels32(pixels);
        texture.Apply(false);
        return texture;
    }
}
