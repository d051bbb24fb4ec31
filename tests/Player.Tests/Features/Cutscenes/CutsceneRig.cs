using System.Numerics;
using Engine;
using Player.Tests.Support;

using Qelvane;

namespace Player.Tests.Features.Cutscenes;

/// <summary>
/// A started player with a main scene and a cutscene "Tour" of stops "Stop1".."StopN" (each with a child
/// "Content"), 10 units apart along x, each looking along +z. With <c>gyro</c> the player stands in Ego first, so
/// the stops move the gyro camera with transitions; without it no camera moves and the clock runs freely.
/// </summary>
sealed class CutsceneRig : IDisposable
{
    public const float Dt = 1f / 60f;

    public CutsceneRig(float[] durations, bool gyro = false, Action<CutsceneRig>? configure = null, string name = "Tour")
    {
        W = new PlayerWorld();
        Api = W.StartPlayer();
        QelTriggerAssets.Install(W.World);
        QelApi.mainScene = new Node("Site").AddComponent<HVScene>();
        W.Step(10);
        if (gyro)
        {
            Host.RequiredContext = (int)QelApi.Context.Ego;
            Api.changeContext();
            W.Step(90);
        }

        Scenes = new QelCutsceneScene[durations.Length];
        for (var i = 0; i < durations.Length; i++)
        {
            var node = new Node("Stop" + (i + 1));
            new Node("Content").Transform.SetParent(node.Transform, false);
            var scene = node.AddComponent<QelCutsceneScene>();
            scene.vantagePoint = new Vector3(10f * i, 1.62f, 0f);
            scene.lookAtPoint = scene.vantagePoint + new Vector3(0f, 0f, 5f);
            Scenes[i] = scene;
        }
        for (var i = 0; i < Scenes.Length; i++)
        {
            if (i > 0) Scenes[i].previousScene = Scenes[i - 1];
            if (i < Scenes.Length - 1) Scenes[i].nextScene = Scenes[i + 1];
        }
        var cutsceneNode = new Node(name, active: false);
        Cutscene = cutsceneNode.AddComponent<QelCutscene>();
        Cutscene.cuts = durations.Select((d, i) => new QelCutscene.SceneCut { duration = d, scene = Scenes[i], caption = "cut " + i }).ToArray();
        foreach (var s in Scenes) s.cutscene = Cutscene;
        configure?.Invoke(this);
        cutsceneNode.SetActive(true);
        // The cutscene's first frame sets its cuts up.
        W.Step();
        Host.Calls.Clear();
    }

    public PlayerWorld W { get; }
    public QelApi Api { get; }
    public QelCutscene Cutscene { get; }
    public QelCutsceneScene[] Scenes { get; }
    public RecordingHost Host => W.Host;

    public void Step(int frames = 1) => W.Step(frames);

    /// <summary>Steps until the cutscene's clock has passed the time (or the frame budget runs out).</summary>
    public void StepUntilClock(float seconds, int budget = 2000)
    {
        for (var i = 0; i < budget && Cutscene.isPlaying && Cutscene.playbackTime < seconds; i++) W.Step();
    }

    /// <summary>Steps until the cutscene no longer plays (or the frame budget runs out).</summary>
    public void StepUntilEnd(int budget = 5000)
    {
        for (var i = 0; i < budget && Cutscene.isPlaying; i++) W.Step();
    }

    /// <summary>The cutscene events (3xxx) the host heard, as code and text.</summary>
    public List<(int code, string text)> Events =>
        Host.Calls.Where(c => c.call == "didTriggerEvent" && (int)c.args[0]! is >= 3000 and < 4000)
            .Select(c => ((int)c.args[0]!, (string)c.args[1]!)).ToList();

    public List<(int code, string text)> HostErrors =>
        Host.Calls.Where(c => c.call == "didReceiveError").Select(c => ((int)c.args[0]!, (string)c.args[1]!)).ToList();

    public IEnumerable<string> LoggedErrors => W.Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public bool[] Shown => Scenes.Select(s => s.Node.ActiveSelf).ToArray();

    public void Dispose() => W.Dispose();
}
