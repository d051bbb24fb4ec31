namespace Qelvane;

// The viewing-context machine joins here; until the context cameras exist these hooks have no body.
public partial class QelApi
{
    /// <summary>Host first: the scene is announced, scene editing goes off, the required context starts, then the listeners.</summary>
    public static void DidLoadScene(string sceneId, bool withContext)
    {
        didLoadScene(sceneId);
        SceneEditEnabled = false;
        startRequiredContext();
        Notify(l => l.didLoadScene(sceneId));
    }

    static partial void startRequiredContext();

    partial void changeContextIfNeccessaryCore();

    static partial void clearNavigationStack();

    public void changeContextIfNeccessary() => changeContextIfNeccessaryCore();
}
