/*
 * Runs the basic 360 view through the public Api and checks the events, the textures and the
 * hotspots it produces. A description is built from anonymous objects, turned into JSON and
 * started with Start, after which change360View moves between its stops.
 * HVBasic360Manager.existing leads to the current geometry, which holds the sphere, the cube and
 * the hotspots. Event texts join a code and a value: 11002 for the end of a view, 11001 for a
 * start and 11003 for a requested transition. Later tests first enter the Ego context, so that the
 * camera stands at the centre.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Player.Tests.Content;
using Player.Tests.Input;
using Xunit;

using Qelvane;

namespace Player.Tests.Features.Tours;

public class PanoramaTourTests : IDisposable
{
    readonly ContentFixtures _files = new();
    readonly TourSession _s = new();

    /// <summary>
    /// Decoding is static state and must be set before a view starts, because textures are measured
    /// right after a change without further steps.
    /// </summary>
    public PanoramaTourTests() => ImageDecoder.DecodeInline = true;

    public void Dispose()
    {
        _s.Dispose();
        _files.Dispose();
    }

    /// <summary>
    /// The serializer keeps property names as written and writes values declared as object by their
    /// runtime type, so the anonymous objects give the description's keys directly.
    /// </summary>
    static string Json(object description) => JsonSerializer.Serialize(description);

    /// <summary>
    /// A null image is written as null and makes a stop that has hotspots but no picture.
    /// </summary>
    static object Sphere(string? image, params object[] annotations) =>
        new { isEquirectangular = true, equirectangularImage = image, annotations };

    /// <summary>
    /// The coordinates are objects so that a test can pass text, a number or null and have it reach
    /// the JSON in that form.
    /// </summary>
    static object Annotation(string uid, object x, object y, string title = "") => new { title, uid, x_coor = x, y_coor = y };

    /// <summary>The opening routine ends the old view, waits two frames, then starts the new one.</summary>
    void Start(object description)
    {
        _s.Api.initializeAndStartBasic360View(Json(description));
        _s.W.Step(3);
    }

    /// <summary>
    /// Looked up anew on each use, since a new start replaces the geometry. It throws when no view
    /// is running.
    /// </summary>
    static HVBasic360Geometry Geometry => HVBasic360Manager.existing!.basic360Geometry!;

    static Texture? SphereTexture => Geometry.sphereMaterial!.MainTexture;

    [Fact]
    public void A_start_ends_any_view_first_then_shows_the_stop_of_the_first_key()
    {
        var wide = _files.Png("wide.png", 8, 4);
        var tall = _files.Png("tall.png", 2, 6);
        // zeta is written first although alpha sorts before it, so the 2 x 6 image proves that the
        // order in the description decides.
        _s.Api.initializeAndStartBasic360View(Json(new { availableStops = new Dictionary<string, object> { ["zeta"] = Sphere(tall), ["alpha"] = Sphere(wide) } }));
        // The end is reported during the call itself, even though no view was running. The start
        // follows only after the waited frames.
        Assert.Equal(["11002:"], _s.Events());
        _s.W.Step(3);
        Assert.Equal(["11002:", "11001:"], _s.Events());
        Assert.Equal((2, 6), (SphereTexture!.Width, SphereTexture.Height));
        Assert.True(Geometry.basic360SphereGO!.ActiveSelf);
        Assert.False(Geometry.basic360CubeGO!.ActiveSelf);

        // Kept from before the restart, to show afterwards that the old scene was destroyed and
        // not just hidden.
        var first = HVBasic360Manager.existing!.basic360ViewSceneGO!;
        _s.Clear();
        Start(new { availableStops = new Dictionary<string, object> { ["alpha"] = Sphere(wide) } });
        Assert.Equal(["11002:", "11001:"], _s.Events());
        Assert.False(EngineObject.Exists(first));
        Assert.Equal((8, 4), (SphereTexture!.Width, SphereTexture.Height));
        Assert.Single(World.Current.FindObjectsOfType<HVBasic360Geometry>(true));
    }

    [Fact]
    public void Ending_when_nothing_runs_still_reports_the_end_and_leaves_no_manager()
    {
        _s.Api.endBasic360Feature();
        _s.W.Step();
        Assert.Equal(["11002:"], _s.Events());
        // The end call must not leave a manager behind, neither by reference nor as a node in the
        // scene.
        Assert.Null(HVBasic360Manager.existing);
        Assert.Null(Node.Find("HVBasic360Manager"));
    }

    [Fact]
    public void A_cube_stop_shows_each_face_image_on_its_own_face()
    {
        // Each face gets its own width from 2 to 7, so the list of widths further down shows at
        // once if two faces are swapped.
        string Face(string name, int width) => _files.Png(name + ".png", width, 2);
        var cube = new
        {
            cubeFront = Face("front", 2), cubeRight = Face("right", 3), cubeBack = Face("back", 4),
            cubeLeft = Face("left", 5), cubeUp = Face("up", 6), cubeDown = Face("down", 7),
        };
        // The view opens on the sphere stop, so the change to "c" has to switch the sphere off and
        // the cube on. The cube stop has no isEquirectangular entry and is taken as a cube for
        // that reason.
        Start(new { availableStops = new Dictionary<string, object> { ["s"] = Sphere(null), ["c"] = cube } });
        _s.Clear();
        _s.Api.change360View("c");

        var g = Geometry;
        Assert.False(g.basic360SphereGO!.ActiveSelf);
        Assert.True(g.basic360CubeGO!.ActiveSelf);
        Assert.Equal([2, 3, 4, 5, 6, 7], new[] { g.frontMat, g.rightMat, g.backMat, g.leftMat, g.upMat, g.downMat }.Select(m => m!.MainTexture!.Width));
        // Changing a stop is silent: it sends neither an end nor a start.
        Assert.Empty(_s.Events());
    }

    [Theory]
    [InlineData("missing")]
    [InlineData(null)]
    [InlineData("")]
    public void A_change_to_a_stop_that_does_not_exist_changes_nothing(string? token)
    {
        var image = _files.Png("a.png", 4, 2);
        Start(new { availableStops = new Dictionary<string, object> { ["a"] = Sphere(image, Annotation("h", "0", "0")) } });
        var hotspot = Geometry.currentHotspots.Single();
        _s.Clear();
        _s.Api.change360View(token);
        _s.W.Step();
        Assert.Empty(_s.Events());
        // The very same node has to be there still. Equal hotspots that had been rebuilt would
        // fail this check.
        Assert.Same(hotspot, Geometry.currentHotspots.Single());
        Assert.True(EngineObject.Exists(hotspot));
    }

    [Fact]
    public void A_change_before_any_view_makes_an_empty_manager_and_sends_nothing()
    {
        _s.Api.change360View("a");
        Assert.Empty(_s.Events());
        // The call creates the manager as a side effect, but without a description there is no
        // view scene.
        Assert.NotNull(HVBasic360Manager.existing);
        Assert.Null(HVBasic360Manager.existing!.basic360ViewSceneGO);
    }

    /// <summary>
    /// x counts in half turns around the viewer and y in quarter turns upwards. For x = 0.25 and y
    /// = 0.5 both angles are 45 degrees, so each coordinate is 1.5 * 0.7071 = 1.0607. Height does
    /// not shrink the circle: with y = 1 the hotspot is 1.5 up and still 1.5 ahead.
    /// </summary>
    [Theory]
    [InlineData("0", "0", 0f, 0f, 1.5f)]
    [InlineData("0.5", "0", 1.5f, 0f, 0f)]
    [InlineData("-0.5", "0", -1.5f, 0f, 0f)]
    [InlineData("1", "0", 0f, 0f, -1.5f)]
    [InlineData("0", "1", 0f, 1.5f, 1.5f)]
    [InlineData("0", "-0.5", 0f, -1.0606602f, 1.5f)]
    [InlineData("0.25", "0.5", 1.0606602f, 1.0606602f, 1.0606602f)]
    // JSON numbers are read as the texts are.
    [InlineData(0.5, 0, 1.5f, 0f, 0f)]
    [InlineData(1, 0.0, 0f, 0f, -1.5f)]
    [InlineData(0.25, "0.5", 1.0606602f, 1.0606602f, 1.0606602f)]
    [InlineData(-0.5, -0.5e0, -1.5f, -1.0606602f, 0f)]
    public void Hotspots_stand_on_a_cylinder_of_radius_one_and_a_half_around_the_centre(object x, object y, float ex, float ey, float ez)
    {
        // A string argument becomes JSON text and an int or double becomes a JSON number, so one
        // test covers both spellings and mixtures of them.
        Start(new { availableStops = new Dictionary<string, object> { ["a"] = Sphere(null, Annotation("h", x, y)) } });
        var node = Geometry.currentHotspots.Single();
        var p = node.Transform.LocalPosition;
        Assert.Equal(ex, p.X, 4);
        Assert.Equal(ey, p.Y, 4);
        Assert.Equal(ez, p.Z, 4);
        Assert.Equal("h", node.Name);
        Assert.Same(Geometry.Transform, node.Transform.Parent);
    }

    /// <summary>
    /// "prefixedfixed" loses the word twice and leaves "pre", so removal is not limited to the
    /// beginning or to one match. With hidden titles the text is empty, but the text object is
    /// still there.
    /// </summary>
    [Theory]
    [InlineData("fixed_Kitchen", false, "Kitchen")]
    [InlineData("Living_room", false, "Livingroom")]
    [InlineData("prefixedfixed", false, "pre")]
    [InlineData("Kitchen", true, "")]
    public void Titles_lose_every_fixed_and_underscore_unless_titles_are_hidden(string title, bool hide, string shown)
    {
        Start(new { hideHotspotTitles = hide, availableStops = new Dictionary<string, object> { ["a"] = Sphere(null, Annotation("h", "0", "0", title)) } });
        var hotspot = Geometry.currentHotspots.Single().GetComponent<HVBasic360Hotspot>()!;
        Assert.Equal(shown, hotspot.descriptionText!.Text);
    }

    [Fact]
    public void Hotspots_show_the_built_in_icon_unless_the_description_names_one()
    {
        // The 5 x 5 size cannot be confused with the 64 x 64 built-in icon.
        var custom = _files.Png("icon.png", 5, 5);
        Start(new { availableStops = new Dictionary<string, object> { ["a"] = Sphere(null, Annotation("h", "0", "0")) } });
        var icon = Geometry.currentHotspots.Single().GetComponent<HVBasic360Hotspot>()!.customImage!.Material!.MainTexture!;
        // The same texture object is expected, so the built-in icon is not made again for the
        // hotspot.
        Assert.Same(HVBasic360Geometry.Icon(), icon);
        Assert.Equal((64, 64), (icon.Width, icon.Height));

        Start(new { customAnnotationImagePath = custom, availableStops = new Dictionary<string, object> { ["a"] = Sphere(null, Annotation("h", "0", "0")) } });
        icon = Geometry.currentHotspots.Single().GetComponent<HVBasic360Hotspot>()!.customImage!.Material!.MainTexture!;
        Assert.Equal((5, 5), (icon.Width, icon.Height));
    }

    [Fact]
    public void A_stop_change_rebuilds_the_hotspots_and_a_stop_without_annotations_has_none()
    {
        Start(new
        {
            availableStops = new Dictionary<string, object>
            {
                ["a"] = Sphere(null, Annotation("one", "0", "0"), Annotation("two", "0.5", "0")),
                ["b"] = Sphere(null, Annotation("three", "0", "0")),
                ["c"] = Sphere(null),
            },
        });
        // The list is copied because the change refills it, and the old nodes are needed
        // afterwards.
        var old = Geometry.currentHotspots.ToList();
        Assert.Equal(["one", "two"], old.Select(n => n.Name));
        _s.Api.change360View("b");
        _s.W.Step();
        Assert.All(old, n => Assert.False(EngineObject.Exists(n)));
        Assert.Equal(["three"], Geometry.currentHotspots.Select(n => n.Name));
        _s.Api.change360View("c");
        _s.W.Step();
        Assert.Empty(Geometry.currentHotspots);
        // Searching the whole world also finds hotspots that were dropped from the list but never
        // destroyed.
        Assert.Empty(World.Current.FindObjectsOfType<HVBasic360Hotspot>(true));
    }

    /// <summary>
    /// "NaN" parses as a float and "1e40" lies beyond the float range of about 3.4e38, so parsing
    /// alone is not enough: the value must be finite. A null coordinate is left out in the same
    /// way.
    /// </summary>
    [Theory]
    [InlineData("east", "0")]
    [InlineData("0", null)]
    [InlineData("NaN", "0")]
    [InlineData("1e40", "0")]
    public void An_annotation_whose_coordinates_are_not_numbers_is_left_out(string? x, string? y)
    {
        Start(new { availableStops = new Dictionary<string, object> { ["a"] = Sphere(null, Annotation("bad", x!, y!), Annotation("good", "0", "0")) } });
        // The bad annotation comes first, so the good one also shows that the loop goes on after a
        // skip.
        Assert.Equal(["good"], Geometry.currentHotspots.Select(n => n.Name));
    }

    [Fact]
    public void Without_caching_every_change_decodes_again_and_with_caching_a_seen_stop_decodes_nothing()
    {
        var one = _files.Png("one.png", 4, 2);
        var two = _files.Png("two.png", 4, 2);
        // Stops "a" and "b" share one file, which separates caching by file from caching by stop.
        var stops = new Dictionary<string, object> { ["a"] = Sphere(one), ["b"] = Sphere(one), ["c"] = Sphere(two) };

        Start(new { availableStops = stops });
        _s.Api.change360View("b");
        // One decode comes from the start on "a" and one from the change to "b", although the file
        // is the same.
        Assert.Equal(2, ImageDecoder.DecodeCountFor(one));
        var slot = HVBasic360Geometry.sharedEquiTex;
        _s.Api.change360View("c");
        // The reused slot is replaced, so at most one sphere texture is alive.
        Assert.False(EngineObject.Exists(slot));
        Assert.Same(HVBasic360Geometry.sharedEquiTex, SphereTexture);

        // The counts begin again for the second half, and inline decoding is switched on again
        // after the reset.
        ImageDecoder.ResetClassState();
        ImageDecoder.DecodeInline = true;
        Start(new { cacheOldTextures = true, availableStops = stops });
        _s.Api.change360View("c");
        _s.Api.change360View("a");
        _s.Api.change360View("b");
        _s.Api.change360View("c");
        // The start decodes the first file and the change to "c" the second. The next three
        // changes decode nothing, not even "b", which had not been shown but uses a file already
        // seen.
        Assert.Equal(1, ImageDecoder.DecodeCountFor(one));
        Assert.Equal(1, ImageDecoder.DecodeCountFor(two));
    }

    /// <summary>
    /// The cases climb out directly, climb out through a subfolder, name a web address, and contain
    /// a zero character.
    /// </summary>
    public static TheoryData<string> UnsafePaths => new()
    {
        "../outside.png",
        "inner/../../outside.png",
        "http://example.com/pano.png",
        "bad\0name.png",
    };

    [Theory]
    [MemberData(nameof(UnsafePaths))]
    public void A_relative_path_that_climbs_out_of_the_data_folder_or_is_no_file_is_refused(string path)
    {
        var data = Path.Combine(_files.Folder, "data");
        Directory.CreateDirectory(Path.Combine(data, "inner"));
        // The file outside the folder really exists and is 4 x 4. If a path reached it, the
        // texture would have that size and not a single pixel.
        _files.Png("outside.png", 4, 4);
        QelApi.setSceneDataPath(data);
        Start(new { availableStops = new Dictionary<string, object> { ["a"] = Sphere(path) } });
        // A refused image does not stop the view: the start is still reported.
        Assert.Equal(["11002:", "11001:"], _s.Events());
        Assert.Equal((1, 1), (SphereTexture!.Width, SphereTexture.Height));
        Assert.Contains(_s.W.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("360 image refused"));
    }

    [Fact]
    public void A_relative_path_inside_the_data_folder_is_read_there()
    {
        var data = Path.Combine(_files.Folder, "data");
        Directory.CreateDirectory(data);
        File.WriteAllBytes(Path.Combine(data, "pano.png"), ContentFixtures.PngBytes(6, 3));
        // The data folder has to be set before the start, because relative image paths are
        // resolved against it.
        QelApi.setSceneDataPath(data);
        Start(new { availableStops = new Dictionary<string, object> { ["a"] = Sphere("pano.png") } });
        Assert.Equal((6, 3), (SphereTexture!.Width, SphereTexture.Height));
    }

    [Fact]
    public void Missing_and_damaged_images_leave_a_single_pixel_and_the_view_goes_on()
    {
        // The file exists and begins like a PNG but is cut short, so it fails while decoding,
        // whereas the other stop names no existing file.
        var damaged = _files.Truncated("damaged.png", ContentFixtures.PngBytes(16, 16), 0.3);
        Start(new { availableStops = new Dictionary<string, object> { ["a"] = Sphere(_files.PathOf("nothing.png")), ["b"] = Sphere(damaged) } });
        Assert.Equal((1, 1), (SphereTexture!.Width, SphereTexture.Height));
        _s.Api.change360View("b");
        Assert.Equal((1, 1), (SphereTexture!.Width, SphereTexture.Height));
        Assert.Equal(["11002:", "11001:"], _s.Events());
    }

    /// <summary>
    /// The first entries fail as JSON or have the wrong kind of value at the top. The middle ones
    /// are valid JSON with a wrong type inside: a list of stops, a text for a boolean, and a
    /// boolean or a list as a coordinate. The last opens 3000 levels without closing one, which
    /// must end as an ordinary error and not as a crash.
    /// </summary>
    public static TheoryData<string> Unreadable => new()
    {
        "",
        "{",
        "[1,2]",
        "{\"availableStops\":[]}",
        "{\"availableStops\":{\"a\":{\"isEquirectangular\":\"yes\"}}}",
        "{\"availableStops\":{\"a\":{\"annotations\":[{\"x_coor\":true}]}}}",
        "{\"availableStops\":{\"a\":{\"annotations\":[{\"y_coor\":[0.5]}]}}}",
        new string('{', 3000),
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_description_that_cannot_be_read_reports_an_error_and_shows_nothing(string json)
    {
        _s.Api.initializeAndStartBasic360View(json);
        _s.W.Step(3);
        // The end event still comes and no start follows it, so the host can tell that nothing is
        // shown.
        Assert.Equal(["11002:"], _s.Events());
        Assert.Single(_s.Errors());
        Assert.NotNull(HVBasic360Manager.existing);
        Assert.Null(HVBasic360Manager.existing!.basic360ViewSceneGO);
    }

    /// <summary>
    /// The stops can be absent, empty or present with a null value. These are readable descriptions
    /// with nothing to show, and a later change to "a" must find no stop either.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"availableStops\":{}}")]
    [InlineData("{\"availableStops\":{\"a\":null}}")]
    public void A_description_without_stops_shows_nothing_and_does_not_report_a_start(string json)
    {
        _s.Api.initializeAndStartBasic360View(json);
        _s.W.Step(3);
        Assert.Equal(["11002:"], _s.Events());
        _s.Api.change360View("a");
        Assert.Equal(["11002:"], _s.Events());
    }

    /// <summary>The host takes the Ego context the centre hotspot asks for; the camera then stands at the centre.</summary>
    void EnterPanorama()
    {
        // The host's answer is set before time runs, since the request comes while the frames are
        // stepped.
        _s.W.Host.RequiredContext = (int)QelApi.Context.Ego;
        _s.Seconds(0.5f);
        Assert.Contains(_s.W.Host.Calls, c => c.call == "requestContext" && (int)c.args[0]! == (int)QelApi.Context.Ego);
        _s.Api.changeContext();
        // The context change is a camera move, so it gets four seconds before the active camera is
        // checked.
        _s.Seconds(4f);
        Assert.Equal(QelApi.Context.Ego, QelApi.context);
        Assert.Same(QelGyroCamera.shared, QelBaseCamera.ActiveCamera);
    }

    [Fact]
    public void The_camera_is_placed_at_the_centre_and_hotspots_turn_to_it()
    {
        // x = 0.5 puts the hotspot at (1.5, 0, 0), to the side, so it has to turn by itself to
        // face the centre.
        Start(new { availableStops = new Dictionary<string, object> { ["a"] = Sphere(null, Annotation("h", "0.5", "0")) } });
        EnterPanorama();
        var camera = QelBaseCamera.ActiveCamera!.cachedCamera!;
        Assert.True(camera.Transform.Position.Length() < 0.01f, camera.Transform.Position.ToString());
        var hotspot = Geometry.currentHotspots.Single().Transform;
        var towardsCamera = Vector3.Normalize(camera.Transform.Position - hotspot.Position);
        // A dot product above 0.999 allows an error of less than three degrees.
        Assert.True(Vector3.Dot(hotspot.Forward, towardsCamera) > 0.999f);
    }

    [Fact]
    public void Only_a_touch_that_begins_on_a_hotspot_asks_for_a_transition()
    {
        // "behind" stands at z = -1.5, on the far side of the camera, so the middle of the screen
        // can only hit "ahead".
        Start(new { availableStops = new Dictionary<string, object> { ["a"] = Sphere(null, Annotation("ahead", "0", "0"), Annotation("behind", "1", "0")) } });
        EnterPanorama();
        var touches = new ScriptedTouches();
        _s.W.World.InputSource = touches;
        var screen = World.Current.Screen;
        float cx = screen.Width / 2f, cy = screen.Height / 2f;
        _s.Clear();

        // Off every hotspot: nothing.
        touches.Down(0, 2f, 2f);
        _s.W.Step();
        touches.Up(0);
        _s.W.Step();
        Assert.DoesNotContain(_s.Events(), e => e.StartsWith("11003"));

        // The finger has id 2, so the selection cannot depend on the first finger's id.
        touches.Down(2, cx, cy);
        _s.W.Step();
        Assert.Equal(["11003:ahead"], _s.Events().Where(e => e.StartsWith("11003")));
        // A finger held on the hotspot has not just begun: no second request.
        _s.W.Step(10);
        Assert.Single(_s.Events(), e => e.StartsWith("11003"));
        // The request alone changes nothing; the host decides.
        Assert.Equal(["ahead", "behind"], Geometry.currentHotspots.Select(n => n.Name));
    }

    [Fact]
    public void A_radial_button_filled_by_gaze_asks_for_a_transition_to_its_hotspot_and_a_press_on_it_does_not()
    {
        Start(new { availableStops = new Dictionary<string, object> { ["a"] = Sphere(null, Annotation("door", "0", "0")) } });
        _s.Clear();
        var radial = Geometry.currentHotspots.Single().GetComponent<HVVRUIButtonRadial>()!;
        // Taps come through the stop's own tap selection; a press on the button would ask a second time.
        radial.OnMouseDown();
        Assert.Empty(_s.Events());
        radial.OnGazeEnter();
        // The gaze has to rest on the button while it fills, and 180 steps are enough for that.
        // One event in the list shows that a full button asks only once.
        _s.W.Step(180);
        Assert.Equal(["11003:door"], _s.Events());
    }
}
