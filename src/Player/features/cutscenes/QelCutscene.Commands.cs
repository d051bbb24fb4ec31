using Engine;

namespace Qelvane;

// Stand-in for the cutscene player: what the host commands need of it (lookup by node name, the active cutscene and
// its steps). The cutscene module replaces this file with its own playback.
public partial class QelCutscene
{
    static QelCutscene? _activeCutscene;

    public static QelCutscene? activeCutscene
    {
        get => Exists(_activeCutscene) ? _activeCutscene : null;
        protected set => _activeCutscene = value;
    }

    static QelCutscene? CutsceneWithName(string? name) =>
        name == null ? null : World.Current.FindObjectsOfType<QelCutscene>(true).FirstOrDefault(c => c.Node.Name == name);

    public static bool HasCutscene(string? name) => CutsceneWithName(name) != null;

    public static void PlayCutsceneWithName(string? name)
    {
        var cutscene = CutsceneWithName(name);
        if (cutscene == null) return;
        _activeCutscene = cutscene;
        cutscene.Play();
    }

    public virtual void Play() { }

    public virtual void Pause() { }

    public virtual void Unpause() { }

    public virtual void Stop() => _activeCutscene = null;

    public virtual void NextScene(bool loop, bool stopAtEnd) { }

    public virtual void PreviousScene() { }

    internal static void ResetClassState() => _activeCutscene = null;
}
