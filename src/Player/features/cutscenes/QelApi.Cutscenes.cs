/*
 * Commands other than play act on the one active cutscene, and with none active they report an API
 * error and do nothing else.
 */
namespace Qelvane;

// Host commands that play and step the cutscenes of the engine scene; the cutscene reports its own events.
public partial class QelApi
{
    const string k_NoActiveCutscene = "no active cutscene";

    static QelCutscene? ActiveCutsceneOrError()
    {
        var cutscene = QelCutscene.activeCutscene;
        if (cutscene == null) DidReceiveError(Error.API_ERROR, k_NoActiveCutscene);
        return cutscene;
    }

    /// <summary>
    /// The name is checked first because PlayCutsceneWithName silently ignores an unknown one,
    /// leaving the host without an error.
    /// </summary>
    public void playCutscene(string? name)
    {
        if (QelCutscene.HasCutscene(name)) QelCutscene.PlayCutsceneWithName(name);
        else DidReceiveError(Error.API_ERROR, "cutscene with name does not exists: " + name);
    }

    public void pauseCutscene(string? ignored) => ActiveCutsceneOrError()?.Pause();

    public void unpauseCutscene(string? ignored) => ActiveCutsceneOrError()?.Unpause();

    public void stopCutscene(string? ignored) => ActiveCutsceneOrError()?.Stop();

    /// <summary>
    /// Looping makes the last cut wrap to the first: of three cuts, index 2 goes to 0.
    /// </summary>
    public void nextSceneInCutscene() => ActiveCutsceneOrError()?.NextScene(true, false);

    public void previousSceneInCutscene() => ActiveCutsceneOrError()?.PreviousScene();
}
