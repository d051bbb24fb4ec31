using Engine;

namespace RenderProbe;

/// <summary>
/// Prints "ready" in the first frame, then a line whenever the input it sees changes:
/// "input mouse=X,Y touch=PHASE@X,Y wheel=TOTAL keyA=BOOL" (touch=none without a touch; TOTAL sums the scroll). Asks the world to quit once it has
/// seen a touch end and the A key go down and up again.
/// </summary>
public sealed class InputLogger : Behaviour
{
    private string _last = "";
    private bool _touchEnded, _keyWasDown, _keyReleased;
    private float _wheel;

    protected override void Update()
    {
        InputState input = Node.World.Input;
        if (Node.World.Time.FrameCount == 1) Console.WriteLine("ready");
        string touch = "none";
        if (input.TouchCount > 0)
        {
            Touch t = input.GetTouch(0);
            touch = $"{t.Phase}@{t.Position.X:0},{t.Position.Y:0}";
            if (t.Phase == TouchPhase.Ended) _touchEnded = true;
        }
        _wheel += input.MouseScrollDelta;
        bool keyA = input.GetKey(KeyCode.A);
        if (keyA) _keyWasDown = true;
        else if (_keyWasDown) _keyReleased = true;
        string line = $"input mouse={input.MousePosition.X:0},{input.MousePosition.Y:0} touch={touch} wheel={_wheel:0} keyA={keyA}";
        if (line != _last)
        {
            Console.WriteLine(line);
            _last = line;
        }
        if (_touchEnded && _keyReleased) Node.World.Quit();
    }
}
