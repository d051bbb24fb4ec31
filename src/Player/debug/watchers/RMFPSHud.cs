using System.Collections;
using System.Globalization;
using Engine;
using Qelvane;

namespace ruvamo.debug;

/// <summary>
/// Frame-rate counter: the mean rate over windows of <see cref="updateInterval"/> seconds, offered as <see cref="FPS"/>
/// and shown in the inspector once there is one. Works in every build.
/// </summary>
public class RMFPSHud : Behaviour
{
    public float updateInterval = 0.5f;
    float accum;
    int frames;
    float timeleft;
    string? _fpsString;

    // Frame times add up to the window only within float rounding.
    const float WindowTolerance = 1e-5f;

    /// <summary>For example "59.87 FPS"; null until the first window closes.</summary>
    public string? FPS => _fpsString;

    protected override IEnumerator? StartRoutine() => Run();

    IEnumerator Run()
    {
        Node.World.KeepAcrossLoads(Node.Transform.Root.Node);
        timeleft = updateInterval;
        Engine.Log.Info("FPSHud started!");
        while (QelInspectView.shared is null) yield return null;
        yield return null;
        QelInspectView.RegisterProperty(this, "FPS", "FPS");
    }

    protected override void Update()
    {
        var time = Node.World.Time;
        float delta = time.DeltaTime, rate;
        if (delta > 0f)
        {
            // The scaled rate with the scale taken out: frames per second of real time.
            rate = time.TimeScale / delta;
        }
        else
        {
            // Stopped time: count real frames, so that the counter neither freezes nor divides by zero.
            delta = time.UnscaledDeltaTime;
            if (!(delta > 0f)) return;
            rate = 1f / delta;
        }
        timeleft -= delta;
        accum += rate;
        frames++;
        if (timeleft <= WindowTolerance)
        {
            _fpsString = string.Format(CultureInfo.InvariantCulture, "{0:F2} FPS", accum / frames);
            accum = 0f;
            frames = 0;
            timeleft = updateInterval > 0f ? updateInterval : 0.5f;
        }
    }

    protected override void OnDestroy() => QelInspectView.Unregister(this);
}
