namespace Qelvane;

/// <summary>One host command: its name, the area it belongs to, what it runs and how scene content may use it.</summary>
public sealed class QelHostCommand(string name, string area, Action<QelApi, string?> run, QelSceneCommandRule sceneRule)
{
    public string Name { get; } = name;

    /// <summary>The group it is listed under ("Scene loading", "Cameras", ...).</summary>
    public string Area { get; } = area;

    /// <summary>Runs the command on the API object; a command without a parameter ignores the text.</summary>
    public Action<QelApi, string?> Run { get; } = run;

    public QelSceneCommandRule SceneRule { get; } = sceneRule;
}
