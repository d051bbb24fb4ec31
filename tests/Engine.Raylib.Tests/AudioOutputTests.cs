using System.Numerics;
using Engine.RaylibBackend;
using Raylib_cs;
using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>The gain and pan the world's mixer gives a playing source reach raylib's sound, and follow it as it moves.</summary>
public sealed class AudioOutputTests : IDisposable
{
    readonly IAudioOutput? _previous = AudioSystem.Output;

    /// <summary>A machine without a sound card plays into ALSA's null device: raylib's mixer runs, nothing is heard.</summary>
    static void UseSilentDevice()
    {
        var config = Path.Combine(Path.GetTempPath(), "qel-null-audio.conf");
        File.WriteAllText(config, "pcm.!default { type null }\n");
        // The sound library reads the native environment, which the runtime's own copy does not reach.
        setenv("ALSA_CONFIG_PATH", config, 1);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

    public void Dispose()
    {
        AudioSystem.Output = _previous;
        AudioListener.ResetClassState();
    }

    [Fact]
    public void The_placed_gain_and_pan_reach_raylib_and_follow_the_listener()
    {
        UseSilentDevice();
        var world = World.CreateNew(new WorldOptions { Clock = new FixedClock(1f / 60f) });
        using var output = new RaylibAudioOutput();
        var applied = new List<(float volume, float pan)>();
        output.Applied += (_, volume, pan) => applied.Add((volume, pan));
        AudioSystem.Output = output;
        try
        {
            var head = new Node("Ears");
            head.AddComponent<AudioListener>();
            var speaker = new Node("Speaker");
            speaker.Transform.Position = new Vector3(4f, 0f, 0f);
            var source = speaker.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Clip = AudioClip.Create("tone", 44100, 1, 44100);
            source.Loop = true;
            source.SpatialBlend = 1f;
            source.Play();
            Assert.True(Raylib_cs.Raylib.IsAudioDeviceReady(), "no audio device, not even the null one, could be opened");
            world.Step();
            // Four metres to the right: a quarter of the gain, all on the right, which is raylib's pan 0.
            Assert.Equal((0.25f, 0f), Rounded(applied[^1]));

            head.Transform.Position = new Vector3(4f, 0f, -2f);
            world.Step();
            // Two metres ahead now: half the gain, centred (raylib's 0.5).
            Assert.Equal((0.5f, 0.5f), Rounded(applied[^1]));
            var count = applied.Count;
            world.Step();
            Assert.Equal(count, applied.Count);
        }
        finally
        {
            if (Raylib_cs.Raylib.IsAudioDeviceReady()) Raylib_cs.Raylib.CloseAudioDevice();
        }
    }

    static (float, float) Rounded((float volume, float pan) v) => (MathF.Round(v.volume, 3), MathF.Round(v.pan, 3));
}
