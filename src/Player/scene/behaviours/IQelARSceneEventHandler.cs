namespace Qelvane;

/// <summary>Hears an augmented-reality scene appear and disappear.</summary>
public interface IQelARSceneEventHandler
{
    void OnSceneDidAppear();
    void OnSceneDidDisappear();
}
