/*
 * These tests follow a sound emitter's clip from the path in its record to the playing component.
 * The path tests call the url and file helpers directly. The record tests pass a payload's bytes
 * to DeserializeAudioSource in a started player, and the last class loads a whole scene file.
 * Reading sets the emitter's settings at once, but the clip arrives in later frames, so tests must
 * step the world before they look for it or for its errors. ImageDecoder.DecodeInline is switched
 * on so that the wait can be kept to a few frames.
 */
using System.Numerics;
using Engine;
using Player.Tests.Loader;
using Player.Tests.Content;
using Player.Tests.Support;
using ruvamo.serializer;
using Xunit;

using Qelvane;

namespace Player.Tests.Paths;

/// <summary>
/// AudioClipUrl builds the text that names a clip in messages, and AudioClipFile decides which file
/// may be read. They are tested apart because a path can have a url and still be refused as a file.
/// </summary>
public class AudioClipPathTests
{
    /// <summary>
    /// An empty or missing folder leaves the clip path on its own, and a rooted clip path replaces
    /// the folder, as Path.Combine does. The third slash in a result is the start of the absolute
    /// path.
    /// </summary>
    [Theory]
    [InlineData("/data/scene", "sounds/a.ogg", "file:///data/scene/sounds/a.ogg")]
    [InlineData("", "sounds/a.ogg", "file://sounds/a.ogg")]
    [InlineData(null, "a.ogg", "file://a.ogg")]
    [InlineData("/data/scene", "/other/a.ogg", "file:///other/a.ogg")]
    public void The_clip_url_joins_the_clip_path_to_the_scene_folder(string? folder, string clip, string url) =>
        Assert.Equal(url, QelDeserializer.AudioClipUrl(folder, clip));

    /// <summary>
    /// What counts is where the path ends up, not how it is written: "sounds/../a.wav" stays inside
    /// and is taken, although IsRelativeName refuses any ".." segment. A path with a NUL character
    /// must give null and not an exception.
    /// </summary>
    [Theory]
    [InlineData("sounds/a.wav", "sounds/a.wav")]
    [InlineData("sounds/../a.wav", "a.wav")]
    [InlineData("../a.wav", null)]
    [InlineData("sounds/../../a.wav", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("\0bad", null)]
    public void Only_files_inside_the_scene_folder_may_be_read(string clip, string? inside)
    {
        var folder = Path.Combine(Path.GetTempPath(), "clip-paths", "scene");
        var file = QelDeserializer.AudioClipFile(folder, clip);
        Assert.Equal(inside == null ? null : Path.GetFullPath(Path.Combine(folder, inside)), file);
    }

    [Fact]
    public void A_rooted_clip_path_inside_the_scene_folder_is_read()
    {
        var folder = Path.Combine(Path.GetTempPath(), "clip-paths", "scene");
        var rooted = Path.Combine(folder, "sounds", "a.wav");
        Assert.Equal(rooted, QelDeserializer.AudioClipFile(folder, rooted));
        // The sibling folder shares the whole text of the allowed folder's path, so the test for
        // being inside has to respect the folder boundary.
        Assert.Null(QelDeserializer.AudioClipFile(folder, folder + "-other/a.wav"));
    }
}

/// <summary>Sound emitter records read by their reader in a started player whose scene folder holds the sound files.</summary>
public class AudioRecordTests : IDisposable
{
    readonly PlayerWorld w = new();
    readonly ContentFixtures files = new();
    // The scene's folder sits inside the fixture's, so a file beside it stays within the fixture too.
    readonly string sceneFolder;

    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own world and sound file.
    /// The scene data path must be set before a record is read, because clip paths are resolved
    /// against it.
    /// </summary>
    public AudioRecordTests()
    {
        w.StartPlayer();
        ImageDecoder.DecodeInline = true;
        sceneFolder = files.PathOf("scene");
        Directory.CreateDirectory(Path.Combine(sceneFolder, "sounds"));
        files.Write(Path.Combine("scene", "sounds", "a.wav"), ContentFixtures.WavBytes(ContentFixtures.Ramp(8000), 2, 8000));
        QelApi.setSceneDataPath(sceneFolder);
    }

    public void Dispose()
    {
        w.Dispose();
        files.Dispose();
    }

    /// <summary>
    /// Runs the reader directly on the payload's bytes, without a scene file. Pass a node when the
    /// test needs it afterwards, to destroy it or to find a half-read emitter.
    /// </summary>
    static AudioSource Read(AudioSourcePayload payload, Node? node = null) =>
        (AudioSource)QelDeserializer.DeserializeAudioSource(new RMSerializedComponent("AudioSource", null, payload.ToBytes()), node ?? new Node("Speaker"))!;

    /// <summary>Frames until the emitter has its clip (bounded; the decode runs inline).</summary>
    void UntilClip(AudioSource source)
    {
        // Gives up after ten frames and returns without a clip, so a load that never finishes
        // fails the caller's assertion and does not hang the run.
        for (int i = 0; i < 10 && source.Clip == null; i++) w.Step();
    }

    [Fact]
    public void Every_setting_reaches_the_emitter_in_file_order()
    {
        // The record is a plain run of values, so one read out of turn would shift those after it;
        // the spread of 90, for instance, would land in another setting. Roll-off 1 must become
        // Linear and velocity mode 2 Dynamic.
        var source = Read(new AudioSourcePayload
        {
            playOnAwake = false, volume = 0.5f, loop = true, spread = 90f, dopplerLevel = 2f, pitch = 1.5f, maxDistance = 40f,
            minDistance = 2f, mute = true, bypassEffects = true, panStereo = -0.5f, spatialBlend = 0.75f, ignoreListenerVolume = true,
            rolloffMode = 1, velocityUpdateMode = 2, clipPath = "", bypassListenerEffects = true, bypassReverbZones = true,
            ignoreListenerPause = true,
        });
        Assert.False(source.PlayOnAwake);
        Assert.Equal((0.5f, true, 90f, 2f, 1.5f, 40f, 2f), (source.Volume, source.Loop, source.Spread, source.DopplerLevel, source.Pitch,
            source.MaxDistance, source.MinDistance));
        Assert.True(source.Mute && source.BypassEffects && source.IgnoreListenerVolume);
        Assert.Equal((-0.5f, 0.75f), (source.PanStereo, source.SpatialBlend));
        Assert.Equal((AudioRolloffMode.Linear, AudioVelocityUpdateMode.Dynamic), (source.RolloffMode, source.VelocityUpdateMode));
        Assert.True(source.BypassListenerEffects && source.BypassReverbZones && source.IgnoreListenerPause);
        // No clip path: an emitter without a clip, and nothing to report.
        w.Step(3);
        Assert.Null(source.Clip);
        Assert.Equal(0, w.Logs.ErrorCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_clip_arrives_after_the_read_and_plays_then_when_the_record_says_so(bool playWhenCreated)
    {
        var source = Read(new AudioSourcePayload { playOnAwake = playWhenCreated, clipPath = "sounds/a.wav" });
        // Directly after the read there is no clip yet. Play on awake therefore cannot start at
        // that moment, and the start has to be made up for when the clip arrives.
        Assert.Null(source.Clip);
        UntilClip(source);
        Assert.NotNull(source.Clip);
        Assert.Equal(playWhenCreated, source.IsPlaying);
        var url = "file://" + Path.Combine(sceneFolder, "sounds", "a.wav");
        Assert.Contains(w.Logs.Entries, e => e.Text.EndsWith("external AudioClip loaded: " + url, StringComparison.Ordinal));
    }

    /// <summary>
    /// The component is added to the node before the values are read and each setting is applied as
    /// it comes. A failure part way therefore leaves an emitter with the first settings in place.
    /// </summary>
    [Fact]
    public void A_record_that_ends_early_fails_and_the_emitter_keeps_the_settings_read_before_the_end()
    {
        var whole = new AudioSourcePayload { playOnAwake = false, volume = 0.25f, loop = true, spread = 45f, clipPath = "sounds/a.wav" }.ToBytes();
        var node = new Node("Speaker");
        // play flag, volume, loop flag: six bytes.
        Assert.ThrowsAny<RMDataException>(() =>
            QelDeserializer.DeserializeAudioSource(new RMSerializedComponent("AudioSource", null, whole[..6]), node));
        var source = node.GetComponent<AudioSource>()!;
        // The record's spread is 45, but it lies beyond the six bytes kept, so the emitter still
        // has 0. The clip path was not reached either, so no clip may turn up in the frames that
        // follow.
        Assert.Equal((false, 0.25f, true, 0f), (source.PlayOnAwake, source.Volume, source.Loop, source.Spread));
        w.Step(3);
        Assert.Null(source.Clip);
    }

    /// <summary>
    /// Neither 7 nor 200 names a mode, so the emitter keeps Logarithmic and Auto, and the numbers
    /// are not cast into the enums.
    /// </summary>
    [Fact]
    public void An_unknown_roll_off_or_velocity_mode_keeps_the_emitter_default()
    {
        var source = Read(new AudioSourcePayload { rolloffMode = 7, velocityUpdateMode = 200 });
        Assert.Equal((AudioRolloffMode.Logarithmic, AudioVelocityUpdateMode.Auto), (source.RolloffMode, source.VelocityUpdateMode));
    }

    [Theory]
    [InlineData("sounds/missing.wav")]
    [InlineData("../outside.wav")]
    public void A_clip_that_cannot_be_loaded_leaves_the_emitter_silent_and_the_error_names_the_url(string clip)
    {
        // The file beside the scene folder really exists, so the "../outside.wav" row fails
        // because of where the file lies and not because it is missing.
        files.Write("outside.wav", ContentFixtures.WavBytes(ContentFixtures.Ramp(100), 2, 8000));
        var source = Read(new AudioSourcePayload { clipPath = clip });
        w.Step(5);
        Assert.Null(source.Clip);
        // Path.Combine leaves ".." as it stands, so the message is expected to show the path as
        // the record gave it, not the resolved one.
        var url = "file://" + Path.Combine(sceneFolder, clip);
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("cloud not load AudioClip from " + url));
    }

    [Fact]
    public void A_clip_that_arrives_after_its_emitter_is_gone_is_let_go()
    {
        var node = new Node("Speaker");
        var source = Read(new AudioSourcePayload { clipPath = "sounds/a.wav" }, node);
        // The node goes before any frame has run, while its clip is still on the way. When the
        // load finishes it must notice that the emitter is gone, and report neither an error nor a
        // loaded clip.
        EngineObject.DestroyImmediate(node);
        w.Step(5);
        // The C# reference is still set after the destruction, so a null check would not do;
        // Exists asks whether the engine object is alive.
        Assert.False(EngineObject.Exists(source));
        Assert.Equal(0, w.Logs.ErrorCount);
        Assert.DoesNotContain(w.Logs.Entries, e => e.Text.Contains("external AudioClip loaded"));
    }
}

/// <summary>A sound emitter in a scene file loaded by the host: its clip comes from the scene's own folder.</summary>
[Collection("SceneLoad")]
public class AudioSceneLoadTests
{
    [Fact]
    public void The_emitter_of_a_loaded_scene_plays_its_clip_from_beside_the_file_and_a_missing_clip_is_shown_to_the_host()
    {
        using var run = new LoaderRun();
        ImageDecoder.DecodeInline = true;
        Directory.CreateDirectory(Path.Combine(run.Folder, "sounds"));
        // The sound goes beside the scene file before the load, because clip paths in a loaded
        // scene are resolved against that file's folder. The other clip, gone.wav, is never
        // written.
        File.WriteAllBytes(Path.Combine(run.Folder, "sounds", "a.wav"), ContentFixtures.WavBytes(ContentFixtures.Ramp(80000), 2, 8000));
        var (b, hashes) = LoaderFixtures.Scene();
        b.AddNode("Radio", hashes.Root, Vector3.Zero, Vector3.Zero, null,
            new RMSerializedComponent("AudioSource", null, new AudioSourcePayload { clipPath = "sounds/a.wav", loop = true }.ToBytes()));
        b.AddNode("Broken", hashes.Root, Vector3.Zero, Vector3.Zero, null,
            new RMSerializedComponent("AudioSource", null, new AudioSourcePayload { clipPath = "sounds/gone.wav" }.ToBytes()));
        run.Load(run.Write(b));

        // The host is told that the scene has loaded although one clip is missing: clips come
        // later and do not hold up the load or fail it.
        Assert.Contains(run.World.Host.Calls, c => c.call == "didLoadScene");
        var radio = run.Find("Radio").GetComponent<AudioSource>()!;
        // Steps until the good clip has arrived, at most ten frames. The missing clip's failure
        // must have been reported by then as well, since nothing waits for it separately.
        for (int i = 0; i < 10 && radio.Clip == null; i++) run.Step();
        Assert.True(radio.IsPlaying);
        Assert.Null(run.Find("Broken").GetComponent<AudioSource>()!.Clip);
        var url = "file://" + Path.Combine(run.Folder, "sounds", "gone.wav");
        // In a hosted load the failure also reaches the host, as the first argument of a showError
        // call that names the url.
        Assert.Contains(run.World.Host.Calls, c => c.call == "showError" && ((string)c.args[0]!).Contains("cloud not load AudioClip from " + url));
    }
}
