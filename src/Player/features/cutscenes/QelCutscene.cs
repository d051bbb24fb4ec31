using System.Collections;
using Engine;

namespace Qelvane;

/// <summary>
/// A named, timed sequence of camera stops: each cut shows one cutscene scene for a number of seconds, and the scene
/// moves the gyro camera to its vantage point. Cutscenes are registered by node name; one at a time is the active
/// cutscene that host commands address. A cutscene handed to the gyro context keeps the current layout.
/// </summary>
public partial class QelCutscene : HVBaseBehaviour
{
    public SceneCut?[] cuts = [];
    /// <summary>Layout the main scene takes when playback starts; empty for none.</summary>
    public string layoutDuringPlayback = "";

    int _currentCut;
    int _sceneCount = -1;
    float _duration = -1f;
    RoutineHandle? _playRoutine;
    bool _isPlaying;
    bool _paused;
    float _playbackTime;
    bool _cutsAreSetup;
    // Whether the current cut's stop was entered and not left since: a stop is reported left once per entry.
    bool _sceneEntered;

    static Dictionary<string, QelCutscene>? _registeredCutscenes;
    static QelCutscene? _activeCutscene;

    static QelCutscene() => ClassState.Register(ResetClassState);

    internal static void ResetClassState()
    {
        _registeredCutscenes = null;
        _activeCutscene = null;
    }

    // ---- class-level ----

    public static IReadOnlyDictionary<string, QelCutscene> registeredCutscenes => registry;

    static Dictionary<string, QelCutscene> registry => _registeredCutscenes ??= new Dictionary<string, QelCutscene>();

    /// <summary>The cutscene host commands address, or none.</summary>
    public static QelCutscene? activeCutscene
    {
        get => Exists(_activeCutscene) ? _activeCutscene : null;
        set => _activeCutscene = value;
    }

    /// <summary>The scene of the active cutscene's current cut; none when nothing plays.</summary>
    public static QelCutsceneScene? activeScene
    {
        get
        {
            var scene = activeCutscene?.currentCut?.scene;
            return Exists(scene) ? scene : null;
        }
    }

    public static bool HasCutscene(string? name) => CutsceneWithName(name) != null;

    static QelCutscene? CutsceneWithName(string? name)
    {
        if (name == null || _registeredCutscenes == null || !_registeredCutscenes.TryGetValue(name, out var cutscene)) return null;
        return Exists(cutscene) ? cutscene : null;
    }

    public static void PlayCutsceneWithName(string? name) => CutsceneWithName(name)?.Play();

    public static void StopCutsceneWithName(string? name) => CutsceneWithName(name)?.Stop();

    public static void PauseCutsceneWithName(string? name) => CutsceneWithName(name)?.Pause();

    /// <summary>Forgets the active cutscene.</summary>
    public static void Clean()
    {
        if (_activeCutscene != null) _activeCutscene = null;
    }

    // ---- per cutscene ----

    public bool isPlaying => _isPlaying;
    public bool paused => _paused;

    public float playbackTime
    {
        get => _playbackTime;
        set => _playbackTime = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>The index of the current cut.</summary>
    public int currentCutIndex => _currentCut;

    /// <summary>The cut being played; none when not playing.</summary>
    public SceneCut? currentCut => _isPlaying ? CutAt(_currentCut) : null;

    public int sceneCount
    {
        get
        {
            if (_sceneCount < 0) _sceneCount = cuts?.Length ?? 0;
            return _sceneCount;
        }
    }

    /// <summary>The sum of the cut durations, summed once.</summary>
    public float duration
    {
        get
        {
            if (_duration < 0f)
            {
                var sum = 0f;
                foreach (var cut in cuts ?? []) sum += LengthOf(cut);
                _duration = sum;
            }
            return _duration;
        }
    }

    public void ResetDuration() => _duration = -1f;

    /// <summary>The first cut whose end is not before the clock; the last when the clock is past every end.</summary>
    public SceneCut? cutForPlaybackTime
    {
        get
        {
            SetupCuts();
            var count = sceneCount;
            if (count == 0) return null;
            var i = 0;
            while (i < count - 1 && _playbackTime > (CutAt(i)?.endTime ?? 0f)) i++;
            return CutAt(i);
        }
    }

    SceneCut? CutAt(int index) => cuts != null && (uint)index < (uint)Math.Min(cuts.Length, sceneCount) ? cuts[index] : null;

    // A duration that is not a number or below 0 would stall the clock or run it backwards: such a cut lasts 0 s.
    static float LengthOf(SceneCut? cut) => cut != null && float.IsFinite(cut.duration) && cut.duration > 0f ? cut.duration : 0f;

    // ---- life-cycle ----

    protected override void Awake()
    {
        base.Awake();
        var name = Node.Name;
        if (registry.TryGetValue(name, out var other) && Exists(other) && other != this)
        {
            LogError("a cutscene with the name '" + name + "' is registered already; this one is not registered");
            return;
        }
        registry[name] = this;
    }

    protected override void Start() => SetupCuts();

    protected override void OnDisable()
    {
        if (_activeCutscene == this) _activeCutscene = null;
    }

    protected override void OnDestroy()
    {
        // Only this cutscene's own entry goes: a duplicate that was refused must not unregister the first one.
        if (_registeredCutscenes == null) return;
        foreach (var entry in _registeredCutscenes.Where(e => e.Value == this).ToArray())
            _registeredCutscenes.Remove(entry.Key);
    }

    /// <summary>Hides every cut's scene and lays the cuts end to end on the playback clock; later calls do nothing.</summary>
    public void SetupCuts()
    {
        if (_cutsAreSetup) return;
        cuts ??= [];
        var s = 0f;
        for (var i = 0; i < cuts.Length; i++)
        {
            var cut = cuts[i] ??= new SceneCut { duration = 0f };
            if (!LengthOf(cut).Equals(cut.duration)) LogError("cut " + i + " has the duration " + cut.duration + "; it lasts 0 s");
            var scene = Exists(cut.scene) ? cut.scene : null;
            scene?.SetActive(false);
            cut.startTime = s;
            s += LengthOf(cut);
            cut.endTime = s;
            cut.initialDirection = scene == null
                ? 0f
                : QuaternionUtil.ToEuler(QuaternionUtil.LookRotation(scene.lookDirection)).Y;
        }
        _cutsAreSetup = true;
    }

    // ---- playback ----

    public void Play()
    {
        SetupCuts();
        // One cutscene drives the camera at a time: another one playing is stopped, and a second play of this one
        // restarts it instead of running a second clock.
        foreach (var other in PlayingCutscenes())
            if (other != this) other.Stop();
        StopPlayRoutine();
        // A restart leaves the stop it was showing, so every entry has its exit.
        if (_isPlaying) ExitCurrent();
        _sceneEntered = false;

        _playbackTime = 0f;
        _currentCut = 0;
        _activeCutscene = this;
        _isPlaying = true;
        _paused = false;
        if (!string.IsNullOrEmpty(layoutDuringPlayback))
        {
            var origin = QelCommandOrigin.FromScene(QelUtil.GetNodePath(this), null);
            if (QelHostCommands.Send("setSceneLayout", layoutDuringPlayback, origin) == QelCommandResult.NoApi)
                LogWarning("no API object to take the layout " + layoutDuringPlayback);
        }
        SceneOf(CutAt(0))?.Warmup();
        QelApi.DidTriggerEvent(QelApi.Event.CUTSCENE_PLAY, Node.Name);
        var owner = QelApi.sharedApi;
        if (owner != null) _playRoutine = owner.StartRoutine(_play());
        else QelApi.Dispatch(_play(), this);
    }

    static IEnumerable<QelCutscene> PlayingCutscenes()
    {
        var seen = new HashSet<QelCutscene>();
        if (activeCutscene is { } active) seen.Add(active);
        if (_registeredCutscenes != null)
            foreach (var c in _registeredCutscenes.Values)
                if (Exists(c)) seen.Add(c);
        return seen.Where(c => c._isPlaying).ToArray();
    }

    void StopPlayRoutine()
    {
        var handle = _playRoutine;
        _playRoutine = null;
        if (handle != null && handle.IsRunning) handle.Owner.StopRoutine(handle);
    }

    static QelCutsceneScene? SceneOf(SceneCut? cut) => cut != null && Exists(cut.scene) ? cut.scene : null;

    IEnumerator _play()
    {
        _currentCut = 0;
        yield return null;
        if (!Exists(this) || !_isPlaying) yield break;
        EnterCurrent(true);
        while (true)
        {
            // A cutscene whose node went with its engine scene has nothing left to play.
            if (!Exists(this) || !_isPlaying) yield break;
            _playbackTime += World.Current.Time.DeltaTime;
            while (_paused && _isPlaying && Exists(this)) yield return null;
            while (QelBaseCamera.ActiveCamera is { inTransition: true } && _isPlaying && Exists(this)) yield return null;
            if (!Exists(this) || !_isPlaying) yield break;
            var cut = CutAt(_currentCut);
            if (cut == null)
            {
                completePlayback(false);
                yield break;
            }
            if (_playbackTime > cut.endTime)
            {
                ExitCurrent();
                if (_currentCut >= sceneCount - 1)
                {
                    completePlayback(false);
                    yield break;
                }
                _currentCut++;
                EnterCurrent(true);
            }
            yield return null;
        }
    }

    void EnterCurrent(bool forward)
    {
        _sceneEntered = true;
        SceneOf(CutAt(_currentCut))?.OnEnter(forward);
    }

    void ExitCurrent()
    {
        if (!_sceneEntered) return;
        _sceneEntered = false;
        SceneOf(CutAt(_currentCut))?.OnExit();
    }

    public void Pause()
    {
        _paused = true;
        QelApi.DidTriggerEvent(QelApi.Event.CUTSCENE_PAUSE, Node.Name);
    }

    public void Unpause()
    {
        _paused = false;
        QelApi.DidTriggerEvent(QelApi.Event.CUTSCENE_UNPAUSE, Node.Name);
    }

    public void Stop() => completePlayback(true);

    void completePlayback(bool stopped)
    {
        _isPlaying = false;
        _sceneEntered = false;
        foreach (var cut in cuts ?? []) SceneOf(cut)?.SetActive(false);
        QelApi.DidTriggerEvent(stopped ? QelApi.Event.CUTSCENE_STOP : QelApi.Event.CUTSCENE_COMPLETE, Node.Name);
        _playbackTime = 0f;
        _paused = false;
        // Another cutscene played since is not this one's to clear.
        if (_activeCutscene == this || !Exists(_activeCutscene)) _activeCutscene = null;
    }

    /// <summary>Leaves the current cut for the next one; past the last it wraps with loop, or ends with stop-at-end.</summary>
    public void NextScene(bool loop, bool stopAtEnd)
    {
        if (!_isPlaying) return;
        ExitCurrent();
        var count = sceneCount;
        if (_currentCut + 1 < count || (loop && count > 0))
        {
            _currentCut = _currentCut + 1 < count ? _currentCut + 1 : 0;
            var cut = CutAt(_currentCut);
            _playbackTime = cut?.startTime ?? 0f;
            EnterCurrent(true);
        }
        else if (stopAtEnd)
        {
            completePlayback(false);
        }
    }

    /// <summary>Rewinds the current cut to its start; when the clock stands there already, goes to the previous cut.</summary>
    public void PreviousScene()
    {
        var cut = currentCut;
        if (cut == null) return;
        if (_playbackTime > cut.startTime)
        {
            _playbackTime = cut.startTime;
            return;
        }
        ExitCurrent();
        _currentCut -= 1;
        if (_currentCut < 0) _currentCut = sceneCount - 1;
        var previous = CutAt(_currentCut);
        _playbackTime = previous?.startTime ?? 0f;
        EnterCurrent(false);
    }

    /// <summary>Makes this the active cutscene with the first cut that shows the scene as the current cut.</summary>
    public void PassScene(QelCutsceneScene? scene)
    {
        _activeCutscene = this;
        if (scene == null || cuts == null) return;
        for (var i = 0; i < Math.Min(cuts.Length, sceneCount); i++)
        {
            if (cuts[i]?.scene != scene) continue;
            _currentCut = i;
            return;
        }
    }
}
