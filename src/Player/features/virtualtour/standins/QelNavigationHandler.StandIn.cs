using Engine;

namespace Qelvane;

// STAND-IN: the go-back stack as far as the virtual tour reads it; the real navigation handler replaces this file.
public class QelNavigationHandler : Behaviour
{
    static QelNavigationHandler? _shared;
    readonly Stack<(string id, Action undo)> _goBackStack = new();

    public static QelNavigationHandler? shared => Exists(_shared) ? _shared : null;

    internal static void ResetClassState() => _shared = null;

    protected override void Awake() => _shared = this;

    public bool HasGoBackAction => _goBackStack.Count > 0;

    public void AddNavigationEntry(string id, Action action) => _goBackStack.Push((id, action));

    public void GoBackAction()
    {
        if (_goBackStack.Count == 0) return;
        var (id, undo) = _goBackStack.Pop();
        undo();
        Qel.Log("GoBackAction() " + id);
        QelApi.sharedApi?.didChangeNavigation();
    }
}
