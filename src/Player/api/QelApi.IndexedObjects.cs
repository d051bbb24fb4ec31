using Engine;

namespace Qelvane;

// Scene nodes that the host shows, hides and toggles by id. An id is a registered node path or a name the host sent
// that once found an active node; the table keeps that node, so it can be shown again while inactive.
public partial class QelApi
{
    public enum IndexedObjectState
    {
        ENABLE = 0, DISABLE = 1, TOGGLE = 2,
    }

    static Dictionary<string, Node>? _indexedSceneObjects;

    internal static IReadOnlyDictionary<string, Node>? indexedSceneObjects => _indexedSceneObjects;

    /// <summary>Enters the node under its node path; the first registration of a path wins.</summary>
    public static void RegisterIndexedObjectWithId(Node? node)
    {
        if (!Exists(node))
        {
            Qel.LogError("cannot index a node that does not exist");
            return;
        }
        _indexedSceneObjects ??= new Dictionary<string, Node>(StringComparer.Ordinal);
        _indexedSceneObjects.TryAdd(ruvamo.runtime.RMNodes.GetNodePath(node), node!);
    }

    /// <summary>Empties the table; every scene load starts with none.</summary>
    public static void clearIndexedObjects() => _indexedSceneObjects?.Clear();

    static void ResetIndexedObjects() => _indexedSceneObjects = null;

    public static void ShowIndexedObjectWithId(string? id) => SetStateForIndexedObjectWithId(id, IndexedObjectState.ENABLE);

    public static void HideIndexedObjectWithId(string? id) => SetStateForIndexedObjectWithId(id, IndexedObjectState.DISABLE);

    public static void ToggleIndexedObjectWithId(string? id) => SetStateForIndexedObjectWithId(id, IndexedObjectState.TOGGLE);

    public static void SetStateForIndexedObjectWithId(string? id, IndexedObjectState state)
    {
        id ??= "";
        _indexedSceneObjects ??= new Dictionary<string, Node>(StringComparer.Ordinal);
        if (_indexedSceneObjects.TryGetValue(id, out var node))
        {
            if (!Exists(node))
            {
                _indexedSceneObjects.Remove(id);
                DidTriggerEvent(Event.INDEXED_OBJECT_VANISHED, id);
                return;
            }
        }
        else
        {
            node = id.Length == 0 ? null : Node.Find(id);
            if (node == null)
            {
                DidTriggerEvent(Event.INDEXED_OBJECT_NOT_FOUND, id);
                return;
            }
            _indexedSceneObjects[id] = node;
        }

        var active = state switch
        {
            IndexedObjectState.ENABLE => true,
            IndexedObjectState.DISABLE => false,
            _ => !node.ActiveSelf,
        };
        node.SetActive(active);
        DidTriggerEvent(active ? Event.INDEXED_OBJECT_SHOWN : Event.INDEXED_OBJECT_HIDDEN, id + ",object=" + node.Name);
    }

    // Host commands.
    public void showObject(string? id) => SetStateForIndexedObjectWithId(id, IndexedObjectState.ENABLE);

    public void hideObject(string? id) => SetStateForIndexedObjectWithId(id, IndexedObjectState.DISABLE);

    public void toggleObject(string? id) => SetStateForIndexedObjectWithId(id, IndexedObjectState.TOGGLE);
}
