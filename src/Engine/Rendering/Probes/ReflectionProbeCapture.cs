namespace Engine;

/// <summary>
/// Completes the pending capture of a reflection probe: with a backend that can draw cube maps, the probe's
/// surroundings are drawn into <see cref="ReflectionProbe.RealtimeTexture"/> (made, or remade at a new resolution,
/// as needed); without one there is nothing to draw, and the request is completed all the same so that nobody waits
/// for ever.
/// </summary>
internal static class ReflectionProbeCapture
{
    public static void Complete(ReflectionProbe probe)
    {
        int request = probe.RenderRequest;
        if (request <= probe.FinishedRender) return;
        try
        {
            if (probe.Node.World.Renderer is { } backend) Draw(probe, backend);
        }
        catch (Exception e)
        {
            Log.Exception(e, probe);
        }
        finally
        {
            probe.FinishedRender = request;
        }
    }

    private static void Draw(ReflectionProbe probe, IRenderBackend backend)
    {
        int size = Cubemap.UsableEdge(probe.Resolution);
        Cubemap target = EngineObject.Exists(probe.RealtimeTexture) && probe.RealtimeTexture!.Size == size
            ? probe.RealtimeTexture
            : new Cubemap(size, TextureFormat.RGBA32, mipChain: true) { Name = probe.Name + " capture" };
        // A camera of its own, never enabled: it draws only here, and is gone right after.
        var node = new Node("Reflection Probe Capture", active: false);
        try
        {
            node.Transform.Position = probe.Transform.Position;
            var camera = node.AddComponent<Camera>();
            camera.Enabled = false;
            camera.NearClipPlane = probe.NearClipPlane;
            camera.FarClipPlane = probe.FarClipPlane;
            camera.CullingMask = probe.CullingMask;
            camera.BackgroundColor = probe.BackgroundColor;
            camera.ClearFlags = probe.ClearFlags == ReflectionProbeClearFlags.SolidColor ? CameraClearFlags.SolidColor : CameraClearFlags.Skybox;
            node.SetActive(true);
            if (backend.RenderToCubemap(camera, target)) probe.RealtimeTexture = target;
        }
        finally
        {
            EngineObject.DestroyImmediate(node);
        }
    }
}
