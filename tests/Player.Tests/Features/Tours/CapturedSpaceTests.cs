/*
 * Builds a small captured-space export on disk, loads it with QelCapturedSpaceScene and checks the
 * model, the hotspots and the panorama viewers that come out. Export writes the files and Space
 * puts the component on a node and steps until it has been built. Tests then send trigger and
 * context changes through the static QelApi and watch the viewers fade. The active sweep decides
 * which images are shown, so a trigger has to come before the Ego entry that is meant to show a
 * panorama. Image sizes differ from file to file, which lets a test tell which image a material
 * holds.
 */
using System.Numerics;
using Engine;
using Player.Tests.Content;
using Xunit;

using Qelvane;

namespace Player.Tests.Features.Tours;

public class CapturedSpaceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so folder and session are not shared
    /// between tests.
    /// </summary>
    readonly ContentFixtures _files = new();
    readonly TourSession _s = new();

    /// <summary>
    /// The switch is static and is set before a test body runs, so that size checks right after a
    /// call find decoded images.
    /// </summary>
    public CapturedSpaceTests() => ImageDecoder.DecodeInline = true;

    public void Dispose()
    {
        // The session goes first because its scene was loaded from the folder that is removed
        // next.
        _s.Dispose();
        _files.Dispose();
    }

    // A 20 x 20 floor at height 0 (in the export's z-up space) and a small wall block; textures by file name.
    const string Obj = """
        v -10 -10 0
        v 10 -10 0
        v 10 10 0
        v -10 10 0
        v 0 0 0
        v 1 0 0
        v 1 0 1
        vt 0 0
        vt 1 0
        vt 1 1
        vt 0 1
        o chunk12_floor_part
        usemtl floor
        f 1/1 2/2 3/3 4/4
        f 4/4 3/3 2/2 1/1
        o mirrorchunk3_wall
        usemtl wall
        f 5 6 7
        """;

    /// <summary>
    /// The floor takes its picture from a file that Export writes, while the wall has only a plain
    /// colour, so both kinds of material pass through the loader.
    /// </summary>
    const string Mtl = """
        newmtl floor
        map_Kd model_floor.png
        newmtl wall
        Kd 1 0 0
        """;

    /// <summary>
    /// Positions are z-up, so z = 1.5 is the height of the camera. The second sweep has no name and
    /// carries extra metadata, and both must be accepted. Its quaternion is a quarter turn about z,
    /// since 0.7071068 is the sine and cosine of 45 degrees.
    /// </summary>
    const string TwoSweeps = """
        [
          { "id": "s1", "name": "Hall", "pano_position": { "x": 1, "y": 2, "z": 1.5 }, "pano_quaternion": { "x": 0, "y": 0, "z": 0, "w": 1 } },
          { "id": "s2", "pano_position": { "x": -3, "y": 1, "z": 1.5 }, "pano_quaternion": { "x": 0, "y": 0, "z": 0.7071068, "w": 0.7071068 },
            "metadata": { "other": 1 } }
        ]
        """;

    /// <summary>
    /// Writes the export and returns the path of its sweep file. Without the model the panorama
    /// images and the sweeps are still written, so the model is the one thing missing.
    /// </summary>
    string Export(string sweeps = TwoSweeps, bool withModel = true)
    {
        var folder = Path.Combine(_files.Folder, "space");
        Directory.CreateDirectory(folder);
        if (withModel)
        {
            File.WriteAllText(Path.Combine(folder, "model.obj"), Obj);
            File.WriteAllText(Path.Combine(folder, "model.mtl"), Mtl);
            File.WriteAllBytes(Path.Combine(folder, "model_floor.png"), ContentFixtures.PngBytes(4, 4));
        }
        // The four sizes are all different: 8 x 4, 16 x 8, 24 x 8 and 32 x 8. A size therefore
        // names both the sweep and the "_a" or "_b" image.
        File.WriteAllBytes(Path.Combine(folder, "s1_b.jpg"), ContentFixtures.JpegBytes(8, 4));
        File.WriteAllBytes(Path.Combine(folder, "s1_a.jpg"), ContentFixtures.JpegBytes(16, 8));
        File.WriteAllBytes(Path.Combine(folder, "s2_b.jpg"), ContentFixtures.JpegBytes(24, 8));
        File.WriteAllBytes(Path.Combine(folder, "s2_a.jpg"), ContentFixtures.JpegBytes(32, 8));
        var json = Path.Combine(folder, "sweeps.json");
        File.WriteAllText(json, sweeps);
        return json;
    }

    QelCapturedSpaceScene Space(string jsonPath)
    {
        var node = new Node("CapturedSpace");
        var space = node.AddComponent<QelCapturedSpaceScene>();
        space.jsonPath = jsonPath;
        // The component gets its path after it was added, and these steps give it the frames to
        // start and build.
        _s.W.Step(3);
        return space;
    }

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so each lookup is a check in itself.
    /// </summary>
    static Node Child(Node parent, string name) => parent.Transform.Children.Single(t => t.Node.Name == name).Node;

    [Fact]
    public void The_export_becomes_a_model_with_named_parts_and_a_hotspot_on_the_floor_at_each_sweep()
    {
        var space = Space(Export());
        Assert.True(space.loaded);
        var model = Child(space.Node, "model");
        // The group chunk12_floor_part becomes "12" and mirrorchunk3_wall becomes "3".
        Assert.Equal(["12", "3"], model.Transform.Children.Select(t => t.Node.Name));
        Assert.All(model.Transform.Children, t => Assert.NotNull(t.Node.GetComponent<MeshCollider>()));
        Assert.Equal("Qelvane/Unlit Texture (alpha)", Child(model, "12").GetComponent<Renderer>()!.SharedMaterial!.Shader.Name);

        var pois = Child(space.Node, "pois");
        Assert.Equal(["s1", "s2"], pois.Transform.Children.Select(t => t.Node.Name));
        var s1 = Child(pois, "s1");
        var trigger = s1.GetComponent<HVEgoTrigger>()!;
        Assert.True(trigger.Enabled);
        // The hotspot stands on the floor; the camera keeps the sweep's height from the file.
        Assert.Equal(0.02f, s1.Transform.Position.Y, 3);
        // The height in the file is measured from the floor, and the hotspot already stands 0.02
        // above it, so 1.48 is left. Adding both again gives the trigger height of 1.5.
        Assert.Equal(1.5f - 0.02f, trigger.eyeHeight, 3);
        Assert.Equal(new Vector3(0f, -trigger.eyeHeight, 0f), trigger.buttonOffset);
        Assert.Equal(s1.Transform.Position.Y + trigger.eyeHeight, trigger.triggerPosition.Y, 3);

        var scene = space.Node.GetComponent<HVScene>()!;
        Assert.Equal(QelResourceType.CAPTURED_SPACE_JSON, scene.resourceType);
        Assert.Equal(["root", "ego-default", "ontable-default", "touch-default"], scene.layouts.Select(l => l!.name));
        // The hotspot group is the scene's only group, so index 0 is its visibility: shown in all
        // of these layouts except ontable-default.
        Assert.Equal([true, true, false, true], scene.layouts.Select(l => l!.visiblities![0]));
        Assert.Same(pois, scene.groups.Single());
        Assert.Equal(2, scene.triggers.Length);
    }

    /// <summary>
    /// The name is cut first and the words are removed after: mirrorchunk3_wall_a gives
    /// mirrorchunk3, then 3. A name that starts with an underscore has nothing in front of it and
    /// ends up empty.
    /// </summary>
    [Theory]
    [InlineData("chunk12_floor", "12")]
    [InlineData("mirrorchunk3_wall_a", "3")]
    [InlineData("plain", "plain")]
    [InlineData("_leading", "")]
    public void Model_parts_keep_the_name_before_the_first_underscore_without_chunk_and_mirror(string name, string expected) =>
        Assert.Equal(expected, QelCapturedSpaceScene.PartName(name));

    /// <summary>
    /// Each entry pairs a sweep file with a piece of the error it must cause. In order they are: no
    /// JSON, an object in place of the list, no id, no position, a quaternion without w, a
    /// coordinate written as text, an id that climbs out of the folder, and one id used twice. Ids
    /// are also the start of image file names, as in s1_b.jpg.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "not json", "cannot be read" },
        { "{\"id\":\"s1\"}", "cannot be read" },
        { "[{\"pano_position\":{\"x\":0,\"y\":0,\"z\":0},\"pano_quaternion\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}]", "no \"id\"" },
        { "[{\"id\":\"s1\",\"pano_quaternion\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}]", "pano_position" },
        { "[{\"id\":\"s1\",\"pano_position\":{\"x\":0,\"y\":0,\"z\":0},\"pano_quaternion\":{\"x\":0,\"y\":0,\"z\":0}}]", "pano_quaternion" },
        { "[{\"id\":\"s1\",\"pano_position\":{\"x\":\"0\",\"y\":0,\"z\":0},\"pano_quaternion\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}]", "pano_position" },
        { "[{\"id\":\"../s1\",\"pano_position\":{\"x\":0,\"y\":0,\"z\":0},\"pano_quaternion\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}]", "plain name" },
        { "[{\"id\":\"s1\",\"pano_position\":{\"x\":0,\"y\":0,\"z\":0},\"pano_quaternion\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}," +
          "{\"id\":\"s1\",\"pano_position\":{\"x\":1,\"y\":0,\"z\":0},\"pano_quaternion\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}]", "two sweeps" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_sweep_file_stops_the_build_with_an_error_and_the_scene_does_not_listen(string sweeps, string reason)
    {
        var space = Space(Export(sweeps));
        Assert.False(space.loaded);
        Assert.Contains(_s.Errors(), e => e.Contains(reason));
        // What was built before stays.
        Assert.NotNull(Child(space.Node, "model"));
        // A scene that listened would take this sweep as active, so activePano staying null shows
        // that it does not.
        QelApi.DidActivateTrigger(QelTrigger.Type.EGO, "s1", false);
        Assert.Null(space.activePano);
    }

    [Fact]
    public void A_missing_model_stops_the_build_with_an_error()
    {
        var space = Space(Export(withModel: false));
        Assert.False(space.loaded);
        Assert.Contains(_s.Errors(), e => e.Contains("model"));
    }

    /// <summary>
    /// Gives width and height, and throws if the material or its texture is missing.
    /// </summary>
    static (int, int) Size(Material? m) => (m!.MainTexture!.Width, m.MainTexture.Height);

    [Fact]
    public void In_Ego_the_active_sweep_fades_in_and_the_model_turns_occluder_until_Ego_is_left()
    {
        var space = Space(Export());
        var floor = Child(Child(space.Node, "model"), "12").GetComponent<Renderer>()!;
        var own = floor.SharedMaterial;

        // Without an active sweep there is nothing to show, so entering Ego leaves the viewer off.
        QelApi.DidEnterContext(QelApi.Context.Ego);
        Assert.False(space.viewer(0)!.ActiveSelf);

        QelApi.DidActivateTrigger(QelTrigger.Type.EGO, "s1", false);
        // Ego is left and entered again so that the entry now happens with s1 active.
        QelApi.DidEnterContext(QelApi.Context.Touch);
        QelApi.DidEnterContext(QelApi.Context.Ego);
        Assert.True(space.viewer(0)!.ActiveSelf);
        // Material A takes the "_b" image, B the "_a" image.
        Assert.Equal((8, 4), Size(space.viewerMaterial(0)));
        Assert.Equal((16, 8), Size(space.viewerMaterial(1)));
        Assert.Equal(0f, space.viewerMaterial(0)!.Color.A);
        // The fade starts fully transparent, so the model must keep its own material until the
        // panorama covers it.
        Assert.Same(own, floor.SharedMaterial);

        // The extra 0.2 seconds carry the clock safely past the end of the fade.
        _s.Seconds(QelGyroCamera.transitionDuration + 0.2f);
        Assert.Equal(1f, space.viewerMaterial(0)!.Color.A, 2);
        Assert.True(space.needsToRestoreMaterials);
        Assert.Equal("Qelvane/Occlude", floor.SharedMaterial!.Shader.Name);

        QelApi.DidEnterContext(QelApi.Context.Touch);
        // The model gets its materials back at once, while the viewer is still fading out and is
        // switched off only later.
        Assert.Same(own, floor.SharedMaterial);
        _s.Seconds(QelGyroCamera.transitionDuration + 0.2f);
        Assert.False(space.viewer(0)!.ActiveSelf);
    }

    [Fact]
    public void Leaving_Ego_before_the_fade_in_ends_keeps_the_model_materials()
    {
        var space = Space(Export());
        var floor = Child(Child(space.Node, "model"), "12").GetComponent<Renderer>()!;
        var own = floor.SharedMaterial;
        QelApi.DidActivateTrigger(QelTrigger.Type.EGO, "s1", false);
        QelApi.DidEnterContext(QelApi.Context.Ego);
        _s.Seconds(QelGyroCamera.transitionDuration * 0.5f);
        QelApi.DidEnterContext(QelApi.Context.Touch);
        // The wait runs well past the moment when the fade-in would have ended, so a material swap
        // that was still pending would show up.
        _s.Seconds(QelGyroCamera.transitionDuration * 2f);
        Assert.Same(own, floor.SharedMaterial);
        Assert.False(space.needsToRestoreMaterials);
    }

    [Fact]
    public void Another_sweep_crossfades_from_the_old_panorama_on_the_inner_viewer()
    {
        var space = Space(Export());
        QelApi.DidActivateTrigger(QelTrigger.Type.EGO, "s1", false);
        QelApi.DidEnterContext(QelApi.Context.Ego);
        _s.Seconds(QelGyroCamera.transitionDuration + 0.2f);

        QelApi.DidActivateTrigger(QelTrigger.Type.EGO, "s2", false);
        Assert.Equal("s2", space.activePano);
        // The new sweep at once on viewer 0, the old one on viewer 1, fading out.
        Assert.Equal((24, 8), Size(space.viewerMaterial(0)));
        // The new panorama is opaque from the start and does not fade in. The blend comes from the
        // old one fading away in front of it.
        Assert.Equal(1f, space.viewerMaterial(0)!.Color.A);
        Assert.True(space.viewer(1)!.ActiveSelf);
        Assert.Equal((8, 4), Size(space.viewerMaterial(2)));
        _s.Seconds(QelGyroCamera.transitionDuration + 0.2f);
        Assert.False(space.viewer(1)!.ActiveSelf);
        Assert.True(space.viewer(0)!.ActiveSelf);

        // Hotspots that are not sweeps change nothing.
        QelApi.DidActivateTrigger(QelTrigger.Type.EVENT, "Door", false);
        Assert.Equal("s2", space.activePano);
    }

    [Fact]
    public void Destroying_the_scene_node_stops_listening_and_frees_what_it_made()
    {
        var space = Space(Export());
        // Both materials are fetched before the node is destroyed, since they could not be looked
        // up through it afterwards.
        var viewerMaterial = space.viewerMaterial(0)!;
        var modelMaterial = Child(Child(space.Node, "model"), "12").GetComponent<Renderer>()!.SharedMaterial!;
        EngineObject.Destroy(space.Node);
        _s.W.Step();
        Assert.False(EngineObject.Exists(viewerMaterial));
        Assert.False(EngineObject.Exists(modelMaterial));
        // No check follows these two calls: the test passes if neither throws once the scene is
        // gone.
        QelApi.DidActivateTrigger(QelTrigger.Type.EGO, "s1", false);
        QelApi.DidEnterContext(QelApi.Context.Ego);
    }
}
