namespace Qelvane.Gestures;

/// <summary>Recognised as soon as the first pointer of a touch goes down.</summary>
public sealed class PressGesture : Gesture
{
    protected override bool CanBePrevented => false;

    protected override bool CanPreventOthers => false;

    protected override void PointersPressed(IReadOnlyList<Pointer> pointers)
    {
        if (ActivePointers.Count == pointers.Count) TryRecognize();
    }
}
