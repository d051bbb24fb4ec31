using Engine;

namespace Qelvane;

/// <summary>A diagnostic handler: when an augmented-reality scene appears, it lists every component of the loaded scenes.</summary>
public class QelListComponentsOnSceneAppear : IQelARSceneEventHandler
{
    public void OnSceneDidAppear()
    {
        foreach (var line in ComponentLines()) Qel.Log(line);
    }

    public void OnSceneDidDisappear()
    {
    }

    /// <summary>One line per component in the engine's order: name, "[", type name, "] on " and the node's name.</summary>
    public static List<string> ComponentLines()
    {
        var lines = new List<string>();
        foreach (var root in World.Current.RootNodes.ToArray())
        {
            if (!EngineObject.Exists(root)) continue;
            foreach (var component in root.GetComponentsInChildren<Component>(true))
                lines.Add(component.Name + "[" + component.GetType().Name + "] on " + component.Node.Name);
        }
        return lines;
    }
}
