using Engine;
using ruvamo.runtime.threading;

namespace ruvamo.serializer;

/// <summary>
/// The mesh job of a load: decodes a blob on a worker, then applies the arrays on the main thread. The
/// decode settings are taken when the job is queued, so the job reads its blob as its own load requires.
/// A decode or apply failure is reported through <c>reportError</c> (the reader's error path by default)
/// and the mesh stays empty; the rest of the load goes on.
/// </summary>
public static partial class RMDeserializeMeshThreaded
{
    public static int startedOperations;
    public static int finishedOperations;

    public static void Reset()
    {
        startedOperations = 0;
        finishedOperations = 0;
    }

    /// <summary>
    /// Queues the decode of <paramref name="blob"/> into <paramref name="data"/> (main thread). The job owns
    /// the buffer and disposes it on its worker once decoded. <paramref name="apply"/> runs on the main thread
    /// after a successful decode. A buffer still to be read is read by the job on its worker.
    /// </summary>
    public static RMAsyncJob Dispatch(RMMeshIO.MeshData data, RMBlobBuffer blob, RMJobSchedule schedule,
        Action<RMMeshIO.MeshData>? apply, Action<string>? reportError = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(blob);
        ArgumentNullException.ThrowIfNull(schedule);
        var settings = RMMeshIO.DecodeSettings.Current;
        reportError ??= RMBaseSerializer.LogError;
        RMAsyncJob job;
        try
        {
            job = schedule.AddJob(() => ProcessMeshThreaded(data, blob, settings), j => FinalizeMeshThreaded(j, data, apply, reportError), data,
                blob.Dispose);
        }
        catch
        {
            blob.Dispose();
            throw;
        }
        startedOperations++;
        return job;
    }

    /// <summary>Decodes the blob into the data and lets go of the bytes, whatever the outcome.</summary>
    public static void ProcessMeshThreaded(RMMeshIO.MeshData data, RMBlobBuffer blob, RMMeshIO.DecodeSettings settings)
    {
        try
        {
            RMMeshIO.ReadMeshData(blob.Span, data, settings);
        }
        finally
        {
            blob.Dispose();
        }
    }

    private static void FinalizeMeshThreaded(RMAsyncJob job, RMMeshIO.MeshData data, Action<RMMeshIO.MeshData>? apply,
        Action<string> reportError)
    {
        if (job.exception is { } failure)
        {
            finishedOperations++;
            reportError("mesh '" + data.name + "' could not be decoded: " + failure.Message);
            return;
        }
        try
        {
            apply?.Invoke(data);
            finishedOperations++;
        }
        catch (Exception e)
        {
            Log.Error("RMDeserializeMeshThreaded: error in FinalizeMeshThreaded (started/finished: " + startedOperations + "/" +
                      finishedOperations + ")");
            Log.Exception(e);
            finishedOperations++;
            reportError("mesh '" + data.name + "' could not be applied: " + e.Message);
        }
    }
}
