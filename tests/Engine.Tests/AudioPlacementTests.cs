/*
 * Checks the gain, pan and pausing that the mixer gives an AudioSource relative to the active
 * AudioListener. The table feeds one theory, which places a listener, starts an emitter through
 * Playing, runs a frame and reads Gain and Pan; the other tests use Playing too, and then move,
 * disable or pause things between frames. A frame has to run before a change shows in the mixer's
 * results. AudioListener keeps class-wide state, which is reset around each test.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests;

/// <summary>
/// Sound placed in the scene, heard from the active listener: each row is an emitter's settings, where it stands and
/// where the listener stands and looks, and the gain and pan the world's mixer gives it after one frame.
/// </summary>
public class AudioPlacementTests : EngineTestBase
{
    /// <summary>
    /// Volume and Pause are static, so a value left by one test would change the next. xUnit builds
    /// a new instance for each test and each row, and with it this reset runs every time.
    /// </summary>
    public AudioPlacementTests() => AudioListener.ResetClassState();

    /// <summary>
    /// Leaves the statics clean for tests of other classes too, which do not run this constructor.
    /// </summary>
    public override void Dispose()
    {
        AudioListener.ResetClassState();
        base.Dispose();
    }

    /// <summary>An emitter's settings for one row; unset values are the emitter's defaults for a placed sound.</summary>
    public sealed record Emitter(float X, float Y, float Z)
    {
        public float Volume { get; init; } = 1f;
        public float Blend { get; init; } = 1f;
        public float Pan { get; init; }
        public float Min { get; init; } = 1f;
        /// <summary>
        /// With the minimum at 1, a maximum of 11 makes the linear falloff exactly 10 units long.
        /// </summary>
        public float Max { get; init; } = 11f;
        public AudioRolloffMode Rolloff { get; init; } = AudioRolloffMode.Logarithmic;
        /// <summary>
        /// Only tells Playing to assign its straight curve. When false, the source has none set,
        /// which the row for Custom without a curve relies on.
        /// </summary>
        public bool Curve { get; init; }
        public bool Mute { get; init; }
        public bool IgnoreListenerVolume { get; init; }
        /// <summary>
        /// Shortens the name of a row in test output, where a record's own text would list all its
        /// properties.
        /// </summary>
        public override string ToString() => $"({X},{Y},{Z}) {Rolloff} blend {Blend}";
    }

    /// <summary>Where the listener stands and its yaw in degrees; null for no listener.</summary>
    public sealed record Ears(float X, float Y, float Z, float Yaw = 0f, float Volume = 1f);

    /// <summary>
    /// Logarithmic gain is the minimum over the distance, with the distance held at the maximum:
    /// 1/4 at 4 and 1/11 at 22. Linear gain is (11 - 6) / (11 - 1) = 0.5 at 6. Pan is the sideways
    /// share of the direction in the listener's own axes: (3, 0, 4) is 5 away, so 3/5 = 0.6. Blend
    /// mixes the placed and flat results: at 0.5 and distance 4, the gain is (0.25 + 1) / 2 = 0.625
    /// and the pan (1 - 0.2) / 2 = 0.4.
    /// </summary>
    public static TheoryData<string, Emitter, Ears?, float, float> Rows => new()
    {
        // what the row shows, the emitter, the listener, the gain, the pan
        { "a flat sound keeps its volume and stereo pan wherever it is", new(0, 0, 30) { Blend = 0, Volume = 0.8f, Pan = 0.3f }, new(0, 0, 0), 0.8f, 0.3f },
        { "no listener: a placed sound plays flat", new(5, 0, 5) { Volume = 0.6f, Pan = -0.4f }, null, 0.6f, -0.4f },
        { "inside the minimum distance: full gain, ahead: centred", new(0, 0, 0.5f), new(0, 0, 0), 1f, 0f },
        { "logarithmic: the inverse distance", new(0, 0, 4), new(0, 0, 0), 0.25f, 0f },
        { "logarithmic: held beyond the maximum distance", new(0, 0, 22), new(0, 0, 0), 1f / 11f, 0f },
        { "linear: half way between minimum and maximum", new(0, 0, 6) { Rolloff = AudioRolloffMode.Linear }, new(0, 0, 0), 0.5f, 0f },
        { "linear: silent at and beyond the maximum", new(0, 0, 30) { Rolloff = AudioRolloffMode.Linear }, new(0, 0, 0), 0f, 0f },
        { "custom: the curve over distance per maximum distance", new(0, 0, 5.5f) { Rolloff = AudioRolloffMode.Custom, Curve = true }, new(0, 0, 0), 0.5f, 0f },
        { "custom without a curve falls off as logarithmic", new(0, 0, 4) { Rolloff = AudioRolloffMode.Custom }, new(0, 0, 0), 0.25f, 0f },
        { "to the listener's right: panned right", new(2, 0, 0), new(0, 0, 0), 0.5f, 1f },
        { "to the listener's left: panned left", new(-2, 0, 0), new(0, 0, 0), 0.5f, -1f },
        { "ahead and to the right: part way right", new(3, 0, 4), new(0, 0, 0), 0.2f, 0.6f },
        { "the listener turned right: a sound ahead of the world is on its left", new(0, 0, 4), new(0, 0, 0, Yaw: 90), 0.25f, -1f },
        { "the listener elsewhere: distance and direction from it", new(10, 0, 10), new(10, 0, 6, Yaw: 180), 0.25f, 0f },
        { "half placed: gain and pan half way to the flat sound", new(4, 0, 0) { Blend = 0.5f, Pan = -0.2f }, new(0, 0, 0), 0.625f, 0.4f },
        { "the listener's volume scales the sound", new(0, 0, 0.5f) { Volume = 0.8f }, new(0, 0, 0, Volume: 0.5f), 0.4f, 0f },
        { "unless the emitter ignores it", new(0, 0, 0.5f) { Volume = 0.8f, IgnoreListenerVolume = true }, new(0, 0, 0, Volume: 0.5f), 0.8f, 0f },
        { "muted: silent", new(0, 0, 0.5f) { Mute = true }, new(0, 0, 0), 0f, 0f },
        { "a minimum that is no number and a maximum below it: full gain", new(0, 0, 40) { Min = float.NaN, Max = -1 }, new(0, 0, 0), 1f, 0f },
        { "at the listener's own place: centred", new(0, 0, 0), new(0, 0, 0), 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_mixer_gives_each_playing_emitter_its_gain_and_pan_from_the_listener(string what, Emitter emitter, Ears? ears, float gain, float pan)
    {
        if (ears != null)
        {
            var head = new Node("Ears");
            head.Transform.Position = new Vector3(ears.X, ears.Y, ears.Z);
            head.Transform.Rotation = QuaternionUtil.Euler(0f, ears.Yaw, 0f);
            head.AddComponent<AudioListener>();
            // Set on the class and not on the component, as the volume belongs to listening as a
            // whole.
            AudioListener.Volume = ears.Volume;
        }
        var source = Playing(emitter);
        World.Step();
        // Written as a comparison with a message so that a failure names the row and the value
        // found. A NaN fails too, because the comparison is then false.
        Assert.True(Math.Abs(gain - source.Gain) < 1e-3f, $"{what}: gain {source.Gain}, not {gain}");
        Assert.True(Math.Abs(pan - source.Pan) < 1e-3f, $"{what}: pan {source.Pan}, not {pan}");
    }

    AudioSource Playing(Emitter e)
    {
        var node = new Node("Speaker");
        node.Transform.Position = new Vector3(e.X, e.Y, e.Z);
        var source = node.AddComponent<AudioSource>();
        // Off so that playback starts only at the Play call below, when all settings are in place.
        source.PlayOnAwake = false;
        // Ten seconds of mono sound; together with Loop it cannot run out during the few frames of
        // a test.
        source.Clip = AudioClip.Create("tone", 44100 * 10, 1, 44100);
        source.Loop = true;
        source.Volume = e.Volume;
        source.SpatialBlend = e.Blend;
        source.PanStereo = e.Pan;
        source.MinDistance = e.Min;
        source.MaxDistance = e.Max;
        source.RolloffMode = e.Rolloff;
        source.Mute = e.Mute;
        source.IgnoreListenerVolume = e.IgnoreListenerVolume;
        // Full gain at the emitter, falling in a straight line to silence at the maximum distance.
        if (e.Curve) source.CustomRolloffCurve = new AnimationCurve(new Keyframe(0f, 1f, -1f, -1f), new Keyframe(1f, 0f, -1f, -1f));
        source.Play();
        return source;
    }

    [Fact]
    public void The_listener_enabled_last_is_heard_and_when_it_goes_the_one_before_it()
    {
        var near = new Node("Near");
        near.Transform.Position = new Vector3(0, 0, 3);
        near.AddComponent<AudioListener>();
        var far = new Node("Far");
        far.Transform.Position = new Vector3(0, 0, -7);
        far.AddComponent<AudioListener>();
        // The far listener, enabled last, is 12 away, which is held at the maximum and gives 1/11.
        // With it gone the near one is 2 away and gives 1/2. With neither, the sound plays flat at
        // full gain.
        var source = Playing(new Emitter(0, 0, 5));
        World.Step();
        Assert.Equal(1f / 11f, source.Gain, 3);
        far.SetActive(false);
        World.Step();
        Assert.Equal(0.5f, source.Gain, 3);
        near.SetActive(false);
        World.Step();
        Assert.Equal(1f, source.Gain, 3);
    }

    [Fact]
    public void A_moving_listener_is_heard_from_where_it_is_in_the_frame()
    {
        var head = new Node("Ears");
        head.AddComponent<AudioListener>();
        var source = Playing(new Emitter(0, 0, 8));
        World.Step();
        Assert.Equal(0.125f, source.Gain, 3);
        // The distance drops from 8 to 2, and the very next frame must give 1/2: a mixer using the
        // previous frame's position would still give 1/8.
        head.Transform.Position = new Vector3(0, 0, 6);
        World.Step();
        Assert.Equal(0.5f, source.Gain, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_listeners_pause_and_the_applications_hold_sounds_that_do_not_ignore_it(bool application)
    {
        var held = Playing(new Emitter(0, 0, 1));
        var interfaceSound = Playing(new Emitter(0, 0, 1));
        interfaceSound.IgnoreListenerPause = true;
        World.Step();
        var heldTime = held.Time;
        if (application) World.ApplicationPause(true);
        else AudioListener.Pause = true;
        World.Step();
        // Read one frame after the pause, once it has taken hold, so the two frames that follow
        // can be checked for no progress at all.
        var heldAt = held.Time;
        var otherAt = interfaceSound.Time;
        World.Step();
        World.Step();
        // A held sound reports IsPlaying as false, so IsHeldForListener is what tells it from a
        // sound that was stopped or paused.
        Assert.True(held.IsHeldForListener && !held.IsPlaying);
        Assert.Equal(heldAt, held.Time);
        Assert.True(interfaceSound.IsPlaying);
        Assert.True(interfaceSound.Time > otherAt);

        if (application) World.ApplicationPause(false);
        else AudioListener.Pause = false;
        World.Step();
        World.Step();
        Assert.True(held.IsPlaying && !held.IsHeldForListener);
        // The hold must not rewind the sound, and its time must move on again from where it was
        // held.
        Assert.True(held.Time > heldAt && heldAt >= heldTime);
    }

    [Fact]
    public void A_sound_paused_by_its_owner_stays_paused_when_the_listeners_pause_ends()
    {
        var source = Playing(new Emitter(0, 0, 1));
        World.Step();
        AudioListener.Pause = true;
        World.Step();
        // Pausing a sound that is already held must still be remembered. Otherwise the end of the
        // listener's pause would start it again against its owner's wish.
        source.Pause();
        AudioListener.Pause = false;
        World.Step();
        Assert.False(source.IsPlaying);
        source.UnPause();
        Assert.True(source.IsPlaying);
    }
}
