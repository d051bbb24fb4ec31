namespace Qelvane.Gestures;

/// <summary>
/// Life of a recogniser for one touch: Idle until a pointer arrives, Possible while it may still match, then Began and
/// Changed for continuous gestures or Recognized for discrete ones; Ended, Cancelled and Failed go back to Idle once
/// every pointer it held is gone.
/// </summary>
public enum GestureState
{
    Idle = 0,
    Possible = 1,
    Began = 2,
    Changed = 3,
    Ended = 4,
    Cancelled = 5,
    Failed = 6,
    Recognized = Ended,
}
