namespace Qelvane.Desktop;

/// <summary>
/// Runs a script one frame at a time: before each frame it carries out lines until one of them waits (frames, a host
/// call, an input gesture in progress, or a screenshot to be taken at the end of the frame).
/// </summary>
public sealed class ScriptRunner
{
    readonly IReadOnlyList<ScriptStep> _steps;
    readonly CommandQueue _commands;
    readonly ScriptedInput _input;
    readonly TextWriter _errors;
    readonly HashSet<string> _callsSinceWait = [];
    int _next;
    int _framesToWait;
    ScriptStep.WaitFor? _waitFor;
    float _waitForDeadline;

    public ScriptRunner(IReadOnlyList<ScriptStep> steps, CommandQueue commands, CallLog calls, ScriptedInput input, TextWriter errors)
    {
        _steps = steps;
        _commands = commands;
        _input = input;
        _errors = errors;
        calls.Written += call =>
        {
            lock (_callsSinceWait) _callsSinceWait.Add(call);
        };
    }

    public bool Finished => _next >= _steps.Count && _framesToWait == 0 && _waitFor == null && !_input.Busy && PendingScreenshot == null;

    public bool QuitRequested { get; private set; }

    /// <summary>A screenshot the host must take at the end of the coming frame; the host clears it when written.</summary>
    public string? PendingScreenshot { get; set; }

    /// <param name="now">Seconds since the player started, in the time the script's waits are measured in.</param>
    public void BeforeFrame(float now)
    {
        if (QuitRequested || PendingScreenshot != null || _input.Busy) return;
        if (_framesToWait > 0)
        {
            _framesToWait--;
            if (_framesToWait > 0) return;
        }
        if (_waitFor != null)
        {
            bool arrived;
            lock (_callsSinceWait) arrived = _callsSinceWait.Contains(_waitFor.Call);
            if (!arrived && now < _waitForDeadline) return;
            if (!arrived) _errors.WriteLine($"script line {_waitFor.Line}: waitfor {_waitFor.Call}: no such call within {_waitFor.Seconds} s; going on");
            _waitFor = null;
        }
        while (_next < _steps.Count)
        {
            var step = _steps[_next++];
            switch (step)
            {
                case ScriptStep.Command c:
                    _commands.Enqueue(c.Name, c.Parameter);
                    break;
                case ScriptStep.Wait w:
                    if (w.Frames == 0) break;
                    _framesToWait = w.Frames;
                    return;
                case ScriptStep.WaitFor f:
                    lock (_callsSinceWait) _callsSinceWait.Clear();
                    _waitFor = f;
                    _waitForDeadline = now + f.Seconds;
                    return;
                case ScriptStep.Quit:
                    QuitRequested = true;
                    return;
                case ScriptStep.Screenshot s:
                    PendingScreenshot = s.File;
                    return;
                case ScriptStep.Click c:
                    _input.Click(c.X, c.Y);
                    return;
                case ScriptStep.Drag d:
                    _input.Drag(d.X1, d.Y1, d.X2, d.Y2, d.Frames);
                    return;
                case ScriptStep.Wheel w:
                    _input.Wheel(w.Delta);
                    return;
                case ScriptStep.Key k:
                    _input.Key(k.Name);
                    return;
            }
        }
    }
}
