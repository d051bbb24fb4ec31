using System.Numerics;

namespace Engine;

/// <summary>
/// A world's sounds as they are heard: once per frame, after the late update has placed the cameras, every playing
/// source gets its gain and pan from the active listener, and the listener's pause and the application's pause hold
/// the sources that do not ignore it. Nothing here allocates per frame.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Changes below this are not passed to the output.</summary>
    private const float Unheard = 1e-4f;

    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();

    /// <summary>The listener the scene is heard from: the one enabled last of those enabled, else none.</summary>
    public AudioListener? ActiveListener
    {
        get
        {
            for (int i = _listeners.Count - 1; i >= 0; i--)
                if (_listeners[i].IsActiveAndEnabled) return _listeners[i];
            return null;
        }
    }

    internal void ListenerEnabled(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
    }

    internal void ListenerDisabled(AudioListener listener) => _listeners.Remove(listener);

    internal void SourceEnabled(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void SourceDisabled(AudioSource source) => _sources.Remove(source);

    /// <summary>One frame: pause state, then gain and pan of every playing source.</summary>
    public void Update(bool applicationPaused)
    {
        var (ears, facing) = Ears();
        var pause = AudioListener.Pause || applicationPaused;
        var output = AudioSystem.Output;
        for (int i = 0; i < _sources.Count; i++)
        {
            var source = _sources[i];
            if (pause && !source.IgnoreListenerPause) source.HoldForListener();
            else source.ReleaseFromListener();
            if (!source.IsPlaying) continue;
            if (Place(source, ears, facing)) output?.Update(source);
        }
    }

    /// <summary>Gives the source its gain and pan now (before it starts, or when its settings change).</summary>
    public void Place(AudioSource source)
    {
        var (ears, facing) = Ears();
        Place(source, ears, facing);
    }

    private (Vector3? ears, Quaternion facing) Ears()
    {
        var listener = ActiveListener;
        return listener == null ? (null, Quaternion.Identity) : (listener.Transform.Position, listener.Transform.Rotation);
    }

    /// <summary>True when the gain or pan changed audibly.</summary>
    private static bool Place(AudioSource source, Vector3? ears, Quaternion facing)
    {
        var (gain, pan) = AudioPlacement.Mix(source, source.Transform.Position, ears, facing, AudioListener.Volume);
        if (Math.Abs(gain - source.Gain) < Unheard && Math.Abs(pan - source.Pan) < Unheard) return false;
        source.Gain = gain;
        source.Pan = pan;
        return true;
    }
}
