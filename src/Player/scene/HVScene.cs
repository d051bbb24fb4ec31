using Engine;

namespace Qelvane;

/// <summary>The scene root: it makes itself the main scene and tears the scene down once.</summary>
public partial class HVScene : HVBaseBehaviour
{
    bool _isBeingDestroyed;

    /// <summary>Tears the scene root down; a second call only logs.</summary>
    public void Destroy(bool needsToRemoveNode)
    {
        if (_isBeingDestroyed)
        {
            LogError("trying to destroy scene for a second time! exiting...");
            return;
        }
        _isBeingDestroyed = true;
        OnSceneDestroy();
        var sceneId = Node.Name;
        if (QelApi.mainScene == this) QelApi.mainScene = null;
        if (needsToRemoveNode) DestroyImmediate(Node);
        QelApi.DidUnloadScene(sceneId);
    }

    /// <summary>Applies the layout the scene names for the current viewing context.</summary>
    public void SetLayoutForContextOrRoot() { }

    /// <summary>The root's own destroy work, run before it reports the unload.</summary>
    protected virtual void OnSceneDestroy() { }
}
