namespace Engine;

/// <summary>One watched value of a <see cref="ValueLogger"/>: what is read, from what, and where it is shown.</summary>
public sealed class ValueLogSubscription
{
    private readonly Func<object?> _read;
    private bool _faultLogged;

    internal ValueLogSubscription(string displayName, object? target, Func<object?> read, IValueLogMemberView? view)
    {
        DisplayName = displayName;
        Target = target;
        _read = read;
        MemberView = view;
    }

    public string DisplayName { get; }

    /// <summary>The object whose member is read (for value functions: only what the caller keyed it by).</summary>
    public object? Target { get; }

    public IValueLogMemberView? MemberView { get; }

    /// <summary>False once unregistered.</summary>
    public bool Active { get; internal set; } = true;

    /// <summary>The text shown at the last refresh.</summary>
    public string LastValue { get; private set; } = "";

    internal void Refresh()
    {
        if (!Active) return;
        string text;
        if (Target is EngineObject o && !EngineObject.Exists(o))
        {
            text = "<destroyed>";
        }
        else
        {
            try
            {
                text = ValueLogger.Format(_read());
            }
            catch (Exception e)
            {
                while (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
                text = "<error: " + e.Message + ">";
                // Once per value: a member that keeps failing must not flood the log at every refresh.
                if (!_faultLogged)
                {
                    _faultLogged = true;
                    Log.Warning($"Watched value '{DisplayName}' could not be read: {e.GetType().Name}: {e.Message}");
                }
            }
        }
        LastValue = text;
        if (MemberView is EngineObject v && !EngineObject.Exists(v)) return;
        try { MemberView?.Show(DisplayName, text); }
        catch (Exception e) { Log.Exception(e); }
    }
}
