using Player.Tests.Support;

using Qelvane;

namespace Player.Tests.Features.Tours;

/// <summary>A started player and the events its host heard, for driving the tour features by command.</summary>
internal sealed class TourSession : IDisposable
{
    public const int FramesPerSecond = 60;

    public TourSession()
    {
        W = new PlayerWorld();
        Api = W.StartPlayer();
        W.Host.Calls.Clear();
    }

    public PlayerWorld W { get; }
    public QelApi Api { get; }

    public void Seconds(float seconds) => W.Step((int)MathF.Round(seconds * FramesPerSecond));

    /// <summary>Events the host received, as "code:text", without the countdown broadcast unless asked for.</summary>
    public List<string> Events(bool withCountdown = false) => W.Host.Calls
        .Where(c => c.call == "didTriggerEvent")
        .Select(c => (code: (int)c.args[0]!, text: (string?)c.args[1] ?? ""))
        .Where(e => withCountdown || e.code != 9009)
        .Select(e => e.code + ":" + e.text)
        .ToList();

    public List<string> Errors() => W.Host.Calls.Where(c => c.call == "didReceiveError").Select(c => (string)c.args[1]!).ToList();

    /// <summary>What the host app does in answer to 9006: it loads a scene, which reports build and load.</summary>
    public void HostLoadsScene(string name = "Scene")
    {
        QelApi.DidTriggerEvent(QelApi.Event.FINISH_BUILDING_SCENE, "");
        QelApi.DidLoadScene(name, true);
    }

    public void Clear() => W.Host.Calls.Clear();

    public void Dispose() => W.Dispose();
}
