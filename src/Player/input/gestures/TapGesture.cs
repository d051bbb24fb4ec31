using System.Numerics;

namespace Qelvane.Gestures;

/// <summary>
/// One or more taps. Every pointer of a tap must stay within <see cref="DistanceLimit"/> (centimetres of screen) of
/// where the first tap went down, and the whole sequence must end within <see cref="TimeLimit"/> seconds of the first
/// press. A tap ends when its last pointer goes up.
/// </summary>
public sealed class TapGesture : Gesture
{
    public int NumberOfTapsRequired = 1;

    /// <summary>Seconds from the first press to the last release; infinite by default.</summary>
    public float TimeLimit = float.PositiveInfinity;

    /// <summary>Centimetres of screen; infinite by default.</summary>
    public float DistanceLimit = float.PositiveInfinity;

    int _tapsDone;
    int _pointersInTap;
    int _pointersOfLastTap;
    float _startTime;
    Vector2 _startPosition;

    /// <summary>Pointers of the current tap (the most held at once), also after they went up.</summary>
    public override int NumPointers => Math.Max(ActivePointers.Count, Math.Max(_pointersInTap, _pointersOfLastTap));

    float DistanceLimitPixels => DistanceLimit * DotsPerCentimetre;

    protected override void PointersPressed(IReadOnlyList<Pointer> pointers)
    {
        if (_tapsDone == 0 && _pointersInTap == 0 && ActivePointers.Count == pointers.Count)
        {
            _startTime = Now;
            _startPosition = Centre(pointers);
        }
        foreach (var p in pointers)
        {
            if (TooFar(p.Position))
            {
                Fail();
                return;
            }
        }
        _pointersInTap = Math.Max(_pointersInTap, ActivePointers.Count);
    }

    protected override void PointersUpdated(IReadOnlyList<Pointer> pointers)
    {
        foreach (var p in pointers)
        {
            if (TooFar(p.Position))
            {
                Fail();
                return;
            }
        }
    }

    protected override void PointersReleased(IReadOnlyList<Pointer> pointers)
    {
        if (ActivePointers.Count > 0) return;
        _tapsDone++;
        _pointersOfLastTap = _pointersInTap;
        _pointersInTap = 0;
        if (_tapsDone >= NumberOfTapsRequired) TryRecognize();
    }

    protected override void Elapsed(float time)
    {
        if (IsWaitingForFailure) return;
        if (time - _startTime > TimeLimit) Fail();
    }

    protected override void ResetGesture()
    {
        _tapsDone = 0;
        _pointersInTap = 0;
        _pointersOfLastTap = 0;
    }

    bool TooFar(Vector2 position) =>
        !float.IsPositiveInfinity(DistanceLimit) && Vector2.Distance(position, _startPosition) > DistanceLimitPixels;
}
