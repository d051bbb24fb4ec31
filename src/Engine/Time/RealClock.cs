/*
 * Times frames with a stopwatch started at construction: each call returns the seconds since the
 * previous call, and the first returns 0, having nothing to measure from.
 */
using System.Diagnostics;

namespace Engine;

/// <summary>Measures the wall-clock time between calls.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;
    private bool _first = true;

    public float NextDeltaSeconds()
    {
        double now = _watch.Elapsed.TotalSeconds;
        if (_first)
        {
            _first = false;
            _last = now;
            return 0f;
        }
        float d = (float)(now - _last);
        _last = now;
        return d;
    }
}
