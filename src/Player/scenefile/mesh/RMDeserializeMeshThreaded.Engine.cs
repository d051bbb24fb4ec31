using Engine;
using ruvamo.runtime.threading;

namespace ruvamo.serializer;

public static partial class RMDeserializeMeshThreaded
{
    /// <summary>
    /// Queues the decode of a mesh blob into data whose target is <paramref name="mesh"/> (the empty mesh
    /// already registered as the asset); the completion applies it on the main thread.
    /// </summary>
    public static RMAsyncJob Dispatch(Mesh mesh, RMBlobBuffer blob, RMJobSchedule schedule, Action<string>? reportError = null)
    {
        var data = new RMMeshIO.MeshData { mesh = mesh, name = mesh.Name };
        return Dispatch(data, blob, schedule, d => d.HandOverToMesh(), reportError);
    }

    public static RMAsyncJob Dispatch(Mesh mesh, byte[] bytes, RMJobSchedule schedule, Action<string>? reportError = null) =>
        Dispatch(mesh, RMBlobBuffer.Wrap(bytes), schedule, reportError);
}
