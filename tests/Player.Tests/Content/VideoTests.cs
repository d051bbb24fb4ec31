/*
 * Sends external-texture commands for video files to a running player and checks what reaches the
 * slot's material, the host's event list and the log. The constructor resets the static video
 * system before starting a player, and Dispose removes leftover video players before the world and
 * files go. A test builds a SlotScene, passes "path,slot" text to the API, steps frames through
 * Play and reads the outcome back with TextureEvents. Tests that have to encode or decode pictures
 * carry the NeedsFfmpeg attributes; the two plain facts cover failures that need no working
 * decoder.
 */
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Content;

public class VideoTests : IDisposable
{
    /// <summary>
    /// Limit passed to each WaitForNextFrame call, so a slow decoder start does not fail a test
    /// early.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    readonly ContentFixtures _files = new();
    readonly PlayerWorld _w = new();
    readonly QelApi _api;

    public VideoTests()
    {
        // xUnit makes a new instance for each test, but VideoSystem is static and keeps settings
        // such as FfmpegPath, so it is reset before the player starts.
        VideoSystem.Reset();
        _api = _w.StartPlayer();
    }

    public void Dispose()
    {
        // Video players go first, while the world that holds them and the files they read still
        // exist.
        foreach (var p in _w.World.FindObjectsOfType<VideoPlayer>(true)) EngineObject.DestroyImmediate(p);
        VideoSystem.Reset();
        _w.Dispose();
        _files.Dispose();
    }

    /// <summary>
    /// Integer division keeps codes 15000 to 15999, so 15001 (accepted) and 15002 (failed) both
    /// pass. The list is rebuilt from the host's calls on each use and keeps their order.
    /// </summary>
    List<(int code, string text)> TextureEvents() =>
        _w.Host.Calls.Where(c => c.call == "didTriggerEvent" && c.args[0] is int code && code / 1000 == 15)
            .Select(c => ((int)c.args[0]!, (string)c.args[1]!)).ToList();

    /// <summary>Steps the world, waiting for the decoder before each frame so the picture sequence does not depend on machine speed.</summary>
    void Play(VideoPlayer player, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            player.WaitForNextFrame(Patience);
            _w.Step();
        }
    }

    [NeedsFfmpegFact]
    public void A_looping_mp4_plays_onto_the_slots_material_one_upload_per_frame()
    {
        var a = new SlotScene("A");
        var video = _files.Mp4("clip.mp4", "red", 32, 24, seconds: 1, rate: 10)!;

        _api.loadExternalTextureIntoPath(video + ",A");
        // The event is there before any frame is stepped, so 15001 means the load was accepted,
        // not that a picture was shown.
        Assert.Equal([(15001, video + ",A")], TextureEvents());
        var player = a.Node.GetComponent<VideoPlayer>()!;
        Assert.True(player.IsLooping);
        Assert.Equal(VideoAudioOutputMode.None, player.AudioOutputMode);
        Assert.Equal(0.01f, player.TargetCameraAlpha);
        Assert.Null(a.Slot!.highresTexture);

        Play(player, 1);
        var texture = player.Texture!;
        Assert.True(player.IsPrepared);
        Assert.Same(texture, a.Material.MainTexture);
        Assert.Equal((32, 24), (texture.Width, texture.Height));
        // Samples the centre of the 32 by 24 picture. The limits are loose because video
        // compression does not keep exact colours.
        var c = texture.GetPixel(16, 12);
        Assert.True(c.R > 0.9f && c.G < 0.1f && c.B < 0.1f, "pixel " + c);

        // 10 pictures a second at 60 frames a second: past the clip's 10 pictures the loop goes on.
        int version = texture.Version;
        for (int i = 0; i < 150; i++)
        {
            Play(player, 1);
            // Most world frames bring no new picture and about every sixth brings one, so the
            // version may rise by 0 or 1 but never by 2.
            Assert.InRange(texture.Version - version, 0, 1);
            version = texture.Version;
        }
        // 151 frames at 60 a second are about 2.5 seconds, or 25 pictures at 10 a second. The
        // index therefore counts on past the clip's 10 pictures instead of restarting with each
        // loop.
        Assert.InRange(player.FrameIndex, 20, 26);
        Assert.True(player.IsPlaying);
    }

    /// <summary>
    /// The first case shows that the extension check ignores letter case. The second formats to
    /// "path,A,ignored,true", where the fourth part sends even a .png through the video player.
    /// </summary>
    [NeedsFfmpegTheory]
    [InlineData("UPPER.MP4", "{0},A")]
    [InlineData("picture.png", "{0},A,ignored,true")]
    public void Capital_mp4_and_a_forced_fourth_part_play_through_the_video_player(string name, string form)
    {
        var a = new SlotScene("A");
        var path = name.EndsWith(".png")
            ? _files.Png(name, 8, 8)
            : _files.Mp4("tmp.mp4", "blue", 16, 16)!;
        // Arguments are evaluated left to right, so the old path is passed as the source before
        // the assignment replaces it with the destination.
        if (!name.EndsWith(".png")) File.Move(path, path = _files.PathOf(name));

        _api.loadExternalTextureIntoPath(string.Format(form, path));
        var player = a.Node.GetComponent<VideoPlayer>();
        Assert.NotNull(player);
        Play(player!, 2);

        Assert.True(player!.IsPrepared);
        Assert.Same(player.Texture, a.Material.MainTexture);
        // Pictures played by the video player do not enter the texture cache.
        Assert.Empty(_api.cachedTextures);
    }

    [NeedsFfmpegFact]
    public void A_video_the_decoder_refuses_is_reported_and_the_material_keeps_its_picture()
    {
        var a = new SlotScene("A");
        var broken = _files.Write("broken.mp4", "this is not a video, only some text"u8.ToArray());

        _api.loadExternalTextureIntoPath(broken + ",A");
        var player = a.Node.GetComponent<VideoPlayer>()!;
        // The file exists, so the refusal only comes once the decoder has tried it; the wait and
        // the step let that result reach the player.
        player.WaitForNextFrame(Patience);
        _w.Step();

        // Last() reads the final event, so an earlier 15001 from the load call would not disturb
        // the check.
        var (code, text) = TextureEvents().Last();
        Assert.Equal(15002, code);
        Assert.StartsWith("Could not apply " + broken + " to A because the video could not be played: the video decoder refused " + broken, text);
        Assert.Contains(_w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("the video decoder refused"));
        Assert.Same(a.Original, a.Material.MainTexture);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_missing_video_file_is_reported_at_once_and_nothing_changes()
    {
        var a = new SlotScene("A");
        var missing = _files.PathOf("gone.mp4");

        _api.loadExternalTextureIntoPath(missing + ",A");

        // Comparing the whole list also proves that no 15001 was sent before the failure.
        Assert.Equal([(15002, "Could not apply " + missing + " to A because the file does not exist")], TextureEvents());
        Assert.Null(a.Node.GetComponent<VideoPlayer>());
        // With no enable action left on the slot, enabling it again would not retry the missing
        // file.
        Assert.Null(a.Slot!.OnEnableAction);
    }

    [Fact]
    public void Without_a_video_decoder_the_failure_is_reported_with_the_reason()
    {
        // Must be set before the load call, which looks for the decoder.
        VideoSystem.FfmpegPath = Path.Combine(_files.Folder, "no-such-ffmpeg");
        var a = new SlotScene("A");
        // The file has to exist, or the missing-file failure would be reported instead. Its
        // content does not matter, since nothing decodes it.
        var video = _files.Write("any.mp4", [0, 0, 0, 24]);

        _api.loadExternalTextureIntoPath(video + ",A");

        var (code, text) = TextureEvents().Last();
        Assert.Equal(15002, code);
        Assert.EndsWith("no video decoder is available (ffmpeg was not found)", text);
        Assert.DoesNotContain(TextureEvents(), e => e.code == 15001);
        Assert.Same(a.Original, a.Material.MainTexture);
    }

    [NeedsFfmpegFact]
    public void Each_enabling_of_the_slot_makes_and_starts_a_new_video_player()
    {
        var a = new SlotScene("A");
        var video = _files.Mp4("again.mp4", "green")!;
        _api.loadExternalTextureIntoPath(video + ",A");
        var first = a.Node.GetComponent<VideoPlayer>()!;
        Play(first, 1);

        // Disabling the slot gives the material its original picture back; enabling it runs the
        // load again with a fresh player, and the old one is destroyed rather than reused.
        a.Node.SetActive(false);
        Assert.Same(a.Original, a.Material.MainTexture);
        a.Node.SetActive(true);
        var second = a.Node.GetComponent<VideoPlayer>()!;

        Assert.NotSame(first, second);
        Assert.False(EngineObject.Exists(first));
        Assert.Single(a.Node.GetComponents<VideoPlayer>());
        Play(second, 1);
        Assert.Same(second.Texture, a.Material.MainTexture);
    }

    [NeedsFfmpegFact]
    public void A_path_that_looks_like_options_or_shell_text_is_opened_as_a_plain_file()
    {
        var a = new SlotScene("A");
        var made = _files.Mp4("plain.mp4", "red")!;
        // If a shell read this name, the part in $( ) would create a file called pwned. The name
        // holds no comma, because commas separate the parts of the command.
        var odd = _files.PathOf("-y $(touch pwned); x.mp4");
        File.Move(made, odd);

        _api.loadExternalTextureIntoPath(odd + ",A");
        var player = a.Node.GetComponent<VideoPlayer>()!;
        Play(player, 2);

        Assert.True(player.IsPrepared);
        Assert.False(File.Exists(Path.Combine(_files.Folder, "pwned")));
        // A relative path, so this looks in the test process's working directory as well as the
        // fixture folder above.
        Assert.False(File.Exists("pwned"));
    }
}
