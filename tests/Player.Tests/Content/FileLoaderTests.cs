/*
 * Checks the QelApi loaders that turn an image or sound file into a texture or clip and answer
 * through a success or a failure callback. The loader tests write a fixture file, pass the two
 * methods of an Answers recorder, step the world and look at what was recorded. Inline image
 * decoding is switched on for each test, so a single step brings the answer; the worker test
 * switches it off and has to wait for the decoder before it steps. The sound tests use the default
 * decoder unless they set the raylib one.
 */
using Engine;
using Engine.RaylibBackend;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Content;

public class FileLoaderTests : IDisposable
{
    readonly ContentFixtures _files = new();
    readonly PlayerWorld _w = new();

    public FileLoaderTests()
    {
        _w.StartPlayer();
        // The switch is static and one test below turns it off, so it is set again here; xUnit
        // makes a new instance of the class for each test case.
        ImageDecoder.DecodeInline = true;
    }

    public void Dispose()
    {
        // AudioSystem is static and LoadsThroughRaylib sets its Decoder, so it is reset here
        // rather than left to the next test.
        AudioSystem.Reset();
        _w.Dispose();
        _files.Dispose();
    }

    /// <summary>
    /// Records callback arguments in lists instead of flags, so a test can tell one call from two,
    /// and a success that carries null from no success at all.
    /// </summary>
    sealed class Answers
    {
        public List<object?> Loaded { get; } = [];
        public List<string> Errors { get; } = [];
        public void Success(object? o) => Loaded.Add(o);
        public void Failure(string e) => Errors.Add(e);
    }

    [Fact]
    public void TextureFromFileAtPath_answers_on_the_next_step_with_a_new_texture()
    {
        var path = _files.Png("t.png", 6, 4);
        var answers = new Answers();

        QelApi.TextureFromFileAtPath(path, answers.Success, answers.Failure);
        // Even with inline decoding nothing is answered inside the call; the callback comes with a
        // world step.
        Assert.Empty(answers.Loaded);
        _w.Step();

        var texture = Assert.IsType<Texture2D>(Assert.Single(answers.Loaded));
        Assert.Equal((6, 4), (texture.Width, texture.Height));
        Assert.Empty(answers.Errors);
    }

    [Fact]
    public void Loaders_that_decode_on_a_worker_answer_once_the_decode_is_done()
    {
        ImageDecoder.DecodeInline = false;
        var path = _files.Jpeg("w.jpg", 64, 32);
        var answers = new Answers();

        QelApi.TextureFromFileAtPath(path, answers.Success, answers.Failure);
        // Without this wait the two steps could pass before the worker is done. The result is
        // asserted so that a timeout fails here and not later as a missing answer.
        Assert.True(ImageDecoder.WaitForIdle(TimeSpan.FromSeconds(30)));
        _w.Step(2);

        var texture = Assert.IsType<Texture2D>(Assert.Single(answers.Loaded));
        Assert.Equal(64, texture.Width);
    }

    [Fact]
    public void FileAtPathToTexture2D_fills_the_given_texture_and_answers_with_null()
    {
        var path = _files.Png("f.png", 5, 3);
        // The 2 by 2 size differs from the file's 5 by 3, so the size check passes only if this
        // very object was refilled.
        var target = new Texture2D(2, 2);
        var answers = new Answers();

        QelApi.FileAtPathToTexture2D(path, target, answers.Success, answers.Failure);
        _w.Step();

        Assert.Equal((5, 3), (target.Width, target.Height));
        // Exactly one success call, carrying null: the caller already holds the texture.
        Assert.Equal([null], answers.Loaded);
    }

    public static TheoryData<string> BrokenImages => new() { "missing", "truncated", "garbage" };

    /// <summary>
    /// Gives a path that was never written, the first half of a valid PNG, or eight bytes under a
    /// .jpg name. Any kind other than the first two gets the last.
    /// </summary>
    string Broken(string kind) => kind switch
    {
        "missing" => _files.PathOf("absent.png"),
        "truncated" => _files.Truncated("half.png", ContentFixtures.PngBytes(48, 48, (x, y) => new Color32((byte)(x * 5), (byte)(y * 5), 7, 255))),
        _ => _files.Write("junk.jpg", [1, 2, 3, 4, 5, 6, 7, 8]),
    };

    [Theory]
    [MemberData(nameof(BrokenImages))]
    public void Image_loaders_report_a_broken_file_through_the_failure_callback_and_never_as_success(string kind)
    {
        var path = Broken(kind);
        // Solid makes a 1 by 1 texture, so the size check at the end shows that a failed load did
        // not resize the target.
        var target = Texture2D.Solid(Color.Red);
        var intoNew = new Answers();
        var intoExisting = new Answers();

        QelApi.TextureFromFileAtPath(path, intoNew.Success, intoNew.Failure);
        QelApi.FileAtPathToTexture2D(path, target, intoExisting.Success, intoExisting.Failure);
        _w.Step();

        Assert.Empty(intoNew.Loaded);
        Assert.Empty(intoExisting.Loaded);
        // Single demands one report per loader, and the text must name the path so that a reader
        // of the message can find the file.
        Assert.Contains(path, Assert.Single(intoNew.Errors));
        Assert.Contains(path, Assert.Single(intoExisting.Errors));
        Assert.Equal((1, 1), (target.Width, target.Height));
    }

    [Theory]
    [MemberData(nameof(BrokenImages))]
    public void Without_a_failure_callback_a_broken_image_is_logged_and_success_is_not_called(string kind)
    {
        var path = Broken(kind);
        var answers = new Answers();

        QelApi.TextureFromFileAtPath(path, answers.Success, null);
        QelApi.FileAtPathToTexture2D(path, new Texture2D(2, 2), answers.Success, null);
        _w.Step();

        Assert.Empty(answers.Loaded);
        // One error from each of the two loaders. Counting by path keeps unrelated log entries out
        // of the number.
        Assert.Equal(2, _w.Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains(path)));
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_loader_goes_on()
    {
        var path = _files.Png("cb.png");
        // The exception has to end in the log; if it came out of Step, the test would fail on the
        // next line.
        QelApi.TextureFromFileAtPath(path, _ => throw new InvalidOperationException("listener fault"), null);
        _w.Step();
        Assert.Contains(_w.Logs.Entries, e => e.Level == LogLevel.Exception && e.Text.Contains("listener fault"));
    }

    /// <summary>
    /// In the third case the two slashes would, by URL rules, make "data" a host name. It is
    /// expected to count as the first folder instead, so all three forms lead to /data/a.png.
    /// </summary>
    [Theory]
    [InlineData("/data/a.png", "file:///data/a.png")]
    [InlineData("file:///data/a.png", "file:///data/a.png")]
    [InlineData("file://data/a.png", "file:///data/a.png")]
    public void File_urls_of_image_paths(string path, string url)
    {
        Assert.Equal(url, QelApi.FileUrl(path));
        Assert.Equal("/data/a.png", QelApi.LocalPathOfFileUrl(url));
    }

    [Fact]
    public void A_relative_image_path_is_opened_against_the_working_folder_as_given()
    {
        // A name that happens to begin with "file" is a file name, not a URL.
        var url = QelApi.FileUrl("file-name.png");
        // The expected path is worked out at run time because it depends on the folder the tests
        // run in.
        Assert.Equal(Path.GetFullPath("file-name.png"), QelApi.LocalPathOfFileUrl(url));
    }

    [Fact]
    public void A_loader_started_before_the_player_exists_fails_clearly()
    {
        // StartPlayer is not called on this world. The failure is recorded before the loader call
        // returns, so no step is needed.
        using var fresh = new PlayerWorld();
        var answers = new Answers();
        QelApi.TextureFromFileAtPath(_files.Png("early.png"), answers.Success, answers.Failure);
        Assert.Contains("the player has not started", Assert.Single(answers.Errors));
    }

    [Fact]
    public void A_wav_file_loads_into_a_clip_with_the_managed_decoder()
    {
        var path = _files.Wav("tone.wav", frames: 100, rate: 8000);
        var answers = new Answers();

        QelApi.AudioClipFromFileAtPath(path, answers.Success, answers.Failure);
        _w.Step();

        var clip = Assert.IsType<AudioClip>(Assert.Single(answers.Loaded));
        Assert.Equal((2, 8000, 100), (clip.Channels, clip.Frequency, clip.Samples));
        // The clip is named after the file without its extension.
        Assert.Equal("tone", clip.Name);
        var data = new float[4];
        // The offset counts frames, not single values. Ramp gives frame i the values i * 100 and
        // -i * 100, so frames 1 and 2 yield 100, -100, 200 and -200, each scaled by 1/32768.
        Assert.True(clip.GetData(data, 1));
        Assert.Equal([100 / 32768f, -100 / 32768f, 200 / 32768f, -200 / 32768f], data);
    }

    [Fact]
    public void A_wav_file_loads_through_the_raylib_decoder() => LoadsThroughRaylib("wav");

    [NeedsFfmpegTheory]
    [InlineData("ogg")]
    [InlineData("mp3")]
    public void Ogg_and_mp3_files_load_through_the_raylib_decoder(string format) => LoadsThroughRaylib(format);

    /// <summary>
    /// Makes one second of stereo sound (22050 frames at 22050 Hz) and, for ogg and mp3, has ffmpeg
    /// encode it first. Those formats run only where ffmpeg is found, and RunFfmpeg throws if the
    /// encoding fails.
    /// </summary>
    void LoadsThroughRaylib(string format)
    {
        AudioSystem.Decoder = new RaylibAudioDecoder();
        var path = _files.Wav("source.wav", frames: 22050, rate: 22050);
        if (format != "wav")
        {
            var encoded = _files.PathOf("tone." + format);
            ContentFixtures.RunFfmpeg(encoded, "-i", path, "-c:a", format == "ogg" ? "libvorbis" : "libmp3lame");
            path = encoded;
        }
        var answers = new Answers();

        QelApi.AudioClipFromFileAtPath(path, answers.Success, answers.Failure);
        _w.Step();

        Assert.Empty(answers.Errors);
        var clip = Assert.IsType<AudioClip>(Assert.Single(answers.Loaded));
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        // Lossy encoders pad the ends a little.
        Assert.InRange(clip.Length, 0.95f, 1.2f);
    }

    public static TheoryData<string, string> BrokenSounds => new()
    {
        { "missing", "does not exist" },
        { "truncated", "truncated" },
        { "garbage", "not a RIFF WAVE file" },
    };

    [Theory]
    [MemberData(nameof(BrokenSounds))]
    public void A_broken_sound_reaches_the_failure_callback_with_the_reason(string kind, string reason)
    {
        // The cut file holds 44 header bytes and 800 data bytes, 844 in all, of which 0.6 keeps
        // 506. The header is therefore whole and still promises 800 data bytes while only 462
        // follow.
        var path = kind switch
        {
            "missing" => _files.PathOf("none.wav"),
            "truncated" => _files.Truncated("cut.wav", ContentFixtures.WavBytes(ContentFixtures.Ramp(200), 2, 8000), 0.6),
            _ => _files.Write("noise.wav", "not a sound at all"u8.ToArray()),
        };
        var answers = new Answers();

        QelApi.AudioClipFromFileAtPath(path, answers.Success, answers.Failure);
        _w.Step();

        Assert.Empty(answers.Loaded);
        Assert.Contains(reason, Assert.Single(answers.Errors));
    }

    [Theory]
    [InlineData("garbage.mp3")]
    [InlineData("garbage.ogg")]
    [InlineData("garbage.wav")]
    [InlineData("sound.flac")]
    public void The_raylib_decoder_refuses_what_it_cannot_read_with_a_text(string name)
    {
        var path = _files.Write(name, "definitely not audio, just some text to fill a few bytes"u8.ToArray());
        // Decode is called directly, without a player. It signals refusal by a null result and a
        // text in error, not by an exception.
        var audio = new RaylibAudioDecoder().Decode(path, out var error);
        Assert.Null(audio);
        Assert.Contains(path, error);
    }

    [Fact]
    public void An_audio_source_plays_a_loaded_clip_to_its_end_in_world_time()
    {
        var path = _files.Wav("half.wav", frames: 4000, rate: 8000);
        AudioClip? clip = null;
        QelApi.AudioClipFromFileAtPath(path, o => clip = (AudioClip?)o, null);
        _w.Step();
        var source = new Node("Speaker").AddComponent<AudioSource>();
        // Only the explicit Play below may start the clip, or the step count would be off.
        source.PlayOnAwake = false;
        source.Clip = clip;

        source.Play();
        // 4000 frames at 8000 Hz last 0.5 seconds. Playing after 29 steps and stopped after 31
        // fits a step of about 1/60 second.
        _w.Step(29);
        Assert.True(source.IsPlaying);
        _w.Step(2);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // About 0.67 seconds, so the loop has wrapped once and Time should be near 0.17, still
        // inside the clip.
        _w.Step(40);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0f, 0.5f);
    }
}
