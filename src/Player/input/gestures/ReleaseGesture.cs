namespace Qelvane.Gestures;

/// <summary>Recognised when the last pointer of a touch goes up (not when the pointers are cancelled).</summary>
public sealed class ReleaseGesture : Gesture
{
    protected override bool CanBePrevented => false;

    protected override bool CanPreventOthers => false;

    protected override void PointersReleased(IReadOnlyList<Pointer> pointers)
    {
        if (ActivePointers.Count == 0) TryRecognize();
    }
}
