namespace Engine;

/// <summary>An interface button: its click event runs the listeners in the order they were added.</summary>
public sealed class InterfaceButton : Behaviour
{
    readonly List<Action> _listeners = [];

    /// <summary>A button that is not interactable ignores presses; <see cref="InvokeClick"/> still runs the listeners.</summary>
    public bool Interactable { get; set; } = true;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Runs every listener; one that throws is logged and the others still run.</summary>
    public void InvokeClick()
    {
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(); }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }
}
