using Engine;
using Qelvane;
using Player.Tests.Support;
using ruvamo.runtime.threading;
using ruvamo.serializer;

namespace Player.Tests.SceneFile;

/// <summary>
/// One headless scene load through the pipeline on the API object, with its callbacks recorded in order.
/// Frames are stepped at the fixed time step; before each frame the test waits (hang guard only) for the
/// worker decodes already queued, so the frame in which each completion runs does not depend on timing.
/// </summary>
internal sealed class SceneLoadRun : IDisposable
{
    public SceneLoadRun(bool slowDevice = false, bool legacyDevice = false)
    {
        World = new PlayerWorld();
        World.Host.Slow = slowDevice;
        World.Host.Legacy = legacyDevice;
        RMDeserializer.ResetClassState();
        RMDeserializer.MeshFileTries = 30;
        // The load's frame budget is wall time: lifted, a busy machine cannot move a step to a later frame.
        _budget = RMJobSchedule.FrameBudgetMilliseconds;
        RMJobSchedule.FrameBudgetMilliseconds = double.MaxValue;
        Api = World.StartPlayer();
        Folder = Path.Combine(Path.GetTempPath(), "scene-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public PlayerWorld World { get; }
    public QelApi Api { get; }
    public string Folder { get; }
    public List<string> Events { get; } = new();
    public Node? Root { get; private set; }
    public bool Finished { get; private set; }
    public bool Completed { get; private set; }
    public string? Failure { get; private set; }
    public int FramesRun { get; private set; }

    public bool Ended => Failure is not null || Completed;

    public string Write(RMSceneFileBuilder builder, string name = "scene.hv3d") => builder.WriteTo(Path.Combine(Folder, name));

    public string WriteBytes(byte[] scene, RMSceneFileBuilder sides, string name = "scene.hv3d")
    {
        string path = Write(sides, name);
        File.WriteAllBytes(path, scene);
        return path;
    }

    /// <summary>Forgets what the previous load reported, so the same run can take another load.</summary>
    public void Reset()
    {
        Events.Clear();
        Root = null;
        Finished = Completed = false;
        Failure = null;
        World.Logs.Clear();
    }

    public void Start(string path, RMDeserializer.RMNodeHandler? filter = null, Action? onStart = null)
    {
        onStart?.Invoke();
        RMDeserializer.SceneFromFile(path, Api, filter,
            root =>
            {
                Root = root;
                Finished = true;
                Events.Add("finish");
            },
            () =>
            {
                Completed = true;
                Events.Add("complete");
            },
            reason =>
            {
                Failure = reason;
                Events.Add("fail");
            });
    }

    /// <summary>Steps frames until the load completed or failed; false when the budget ran out.</summary>
    public bool RunUntilEnded(int frameBudget = 600)
    {
        for (int i = 0; i < frameBudget && !Ended; i++) StepFrame();
        return Ended;
    }

    public void StepFrame()
    {
        if (RMDeserializer.CurrentJobSchedule is { IsRunning: true } schedule) schedule.WaitForWork(TimeSpan.FromSeconds(20));
        World.Step();
        FramesRun++;
    }

    public Node Find(string name) =>
        World.World.Scenes.FindObjectsOfType<Transform>(true).Select(t => t.Node).FirstOrDefault(n => n.Name == name)
        ?? throw new InvalidOperationException("no node " + name);

    public IEnumerable<string> Errors => World.Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    readonly double _budget;

    public void Dispose()
    {
        RMJobSchedule.FrameBudgetMilliseconds = _budget;
        RMDeserializer.ResetClassState();
        World.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
