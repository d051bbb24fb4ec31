using Xunit;

namespace Desktop.Tests;

/// <summary>Models placed on the image target by the host's commands, on the desktop's "EmptyScene".</summary>
public class ImageTargetSessionTests : IDisposable
{
    readonly ScriptedSession _session = new();

    public void Dispose() => _session.Dispose();

    static readonly string Sample = Path.Combine(AppContext.BaseDirectory, "data", "sample.hv3d");
    const string NoParent = "17003 Couldn't find a parent for the scene. Did you load the Empty Scene before with 'loadEmptyScene'?";
    const string Occupied = "17003 Can't load 3D scene because another scene is already loaded! Unload it first with 'unloadSceneOnImageTrackable' if you want to load a new scene!";

    public static TheoryData<string[], string[]> Sessions => new()
    {
        // Loaded once, refused while shown, shown again from the cache after an unload.
        {
            ["loadEmptyScene", "loadSceneOnImageTrackable {0}", "wait 30", "loadSceneOnImageTrackable {0}",
             "unloadSceneOnImageTrackable {0}", "loadSceneOnImageTrackable {0}", "wait 2"],
            ["17004 {0}", "17005 {0}", Occupied, "17005 {0}"]
        },
        // Every refusal, in the order the checks run; a placement that does not read is dropped without a reply.
        {
            ["loadSceneOnImageTrackable {0}", "loadEmptyScene", "wait 2", "loadSceneOnImageTrackable ",
             "loadSceneOnImageTrackable {0}.missing", "loadSceneOnImageTrackable {0};2;0;x;0;0;0;0", "loadSceneOnImageTrackable {0};2;0;0",
             "wait 2"],
            [NoParent, "17003 Can't load 3D scene: No dat file Path provided!", "17003 Can't load 3D scene: File does not exist: {0}.missing"]
        },
        // A placement with every part; an unload of another path hides nothing but lets the next load in, which shows
        // the cached model.
        {
            ["loadEmptyScene", "loadSceneOnImageTrackable {0};0.5;0;90;0;0;0.2;0", "wait 30", "unloadSceneOnImageTrackable other.hv3d",
             "loadSceneOnImageTrackable {0}", "wait 30"],
            ["17004 {0}", "17005 {0}", "17005 {0}"]
        },
    };

    [Theory, MemberData(nameof(Sessions))]
    public void The_image_target_commands_answer_with_their_events(string[] lines, string[] expected)
    {
        _session.Run(["waitfor didStartPlayer 5", "wait 2", .. lines.Select(l => string.Format(l, Sample)), "quit"]);
        Assert.Equal(expected.Select(e => string.Format(e, Sample)), _session.Events(17000, 18000));
    }

    [Fact]
    public void The_empty_scene_outlives_the_unload_it_follows_and_holds_the_model()
    {
        _session.Run(["waitfor didStartPlayer 5", "wait 2", "loadEmptyScene", "wait 3", "loadSceneOnImageTrackable " + Sample, "wait 30", "quit"]);
        Assert.Equal(["17004 " + Sample, "17005 " + Sample], _session.Events(17000, 18000));
        Assert.Contains("Showcase", _session.Heard("didUnloadScene"));
    }
}
