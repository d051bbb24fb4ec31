using Engine;

namespace Qelvane;

/// <summary>Base of many kit components: caches its node and transform and prefixes its log lines with the node path and class name.</summary>
public class HVBaseBehaviour : Behaviour
{
    protected Transform? _transform;
    protected Node? _node;

    protected override void Awake()
    {
        DidCreate();
    }

    /// <summary>The creation hook; fills the cached node and transform. Subclasses may replace it.</summary>
    protected virtual void DidCreate()
    {
        _transform = Transform;
        _node = Node;
    }

    public void SetActive(bool state) => _node?.SetActive(state);

    public void Log(string message) => _ = Prefixed(message);

    public void LogWarning(string message) => _ = Prefixed(message);

    public void LogError(string message) => Qel.LogError(Prefixed(message), this);

    public void LogException(Exception exception) => Qel.LogError(Prefixed(exception.ToString()), this);

    string Prefixed(string message) => Node.Path + "[" + GetType().Name + "] " + message;
}
