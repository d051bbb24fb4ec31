/*
 * These tests load whole scene files and check what the readers of the scene root and camera pivot
 * records make of them. LoaderFixtures.Scene builds the file for a chosen format version, with
 * callbacks that change the payloads before they are written; LoaderRun then loads it and collects
 * errors and host calls. The cases cover the fields of a current record, the fields older versions
 * lack, node and asset hashes that lead nowhere, and damaged data. A reader's failure must stay
 * with its own record, so the load still has to end properly.
 */
using System.Numerics;
using Engine;
using Qelvane;
using ruvamo.serializer;
using Xunit;

namespace Player.Tests.Loader;

/// <summary>Scene root and camera pivot records read through a real scene load, across the format versions that change them.</summary>
[Collection("SceneLoad")]
public class SceneRootReaderTests
{
    /// <summary>
    /// Builds, writes and loads the fixture scene, then returns its root and pivot components. The
    /// edits run while the scene is built, so they end up in the file's bytes. Use it only where
    /// both records are expected to give a component, because the null results are suppressed here
    /// and would surface later in the test.
    /// </summary>
    static (HVScene scene, HVCameraPivot pivot, LoaderFixtures.Hashes hashes) LoadFixture(LoaderRun run, int version,
        Action<HVScenePayload, LoaderFixtures.Hashes>? edit = null, Action<HVCameraPivotPayload>? editPivot = null, string kind = "HVScene")
    {
        var (builder, hashes) = LoaderFixtures.Scene(version, edit, kind, editPivot);
        run.Load(run.Write(builder));
        var root = run.Find(LoaderFixtures.RootName);
        return (root.GetComponent<HVScene>()!, run.Find("Pivot").GetComponent<HVCameraPivot>()!, hashes);
    }

    [Fact]
    public void A_current_file_sets_every_field_of_the_scene_root()
    {
        using var run = new LoaderRun();
        // The edit sets only part of the payload. Groups, layouts, the touch switch and the start
        // distance of 12 come from the fixture's own payload.
        var (scene, _, _) = LoadFixture(run, RMFormatVersion.Latest, (p, _) =>
        {
            p.interactiveBounds = new Bounds(new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 6f));
            p.renderedBounds = new Bounds(new Vector3(0f, 1.5f, 0f), new Vector3(5f, 3f, 7f));
            p.enableEgo = true;
            p.enableOnTable = false;
            p.cameraCenter = new Vector3(1f, 2f, 3f);
            p.cameraFieldOfView = 35f;
            p.cameraStartYaw = 120f;
            p.panMode = 2;
            p.trackableSet = "standard";
            p.onSiteMapSize = 25f;
            p.triggerButtonAlpha = 0.5f;
            p.triggerButtonColor = new Color(1f, 0f, 0f, 1f);
            p.triggerButtonSize = 2f;
            p.triggerLines = false;
            p.triggerLineWidth = 0.1f;
            p.defaultEgoTransitionStyle = 2;
            p.reflectionProbeCubemapResolution_fast = 1024;
            p.reflectionProbeCubemapResolution_slow = 256;
            p.reflectionProbeCubemapResolution_legacy = 32;
        });
        Assert.True(scene.deserialized);
        Assert.False(scene.isBeingDeserialized);
        Assert.Equal(new[] { "GroupA", "GroupB" }, scene.groups.Select(g => g!.Name));
        // Bounds are built from a centre and a full size, while Extents is half of it: (4, 2, 6)
        // gives (2, 1, 3).
        Assert.Equal(new Vector3(2f, 1f, 3f), scene.interactiveBounds.Extents);
        Assert.Equal(new Vector3(0f, 1.5f, 0f), scene.renderedBounds.Center);
        Assert.Equal(new Vector3(5f, 3f, 7f), scene.renderedBounds.Size);
        Assert.Equal(new[] { "root", "touch-default" }, scene.layouts.Select(l => l!.name));
        Assert.True(scene.enableTouch);
        Assert.True(scene.enableEgo);
        Assert.False(scene.enableOnTable);
        Assert.Equal(new Vector3(1f, 2f, 3f), scene.cameraCenter);
        Assert.Equal(35f, scene.cameraFieldOfView);
        Assert.Equal(120f, scene.cameraStartYaw);
        Assert.Equal(12f, scene.cameraStartDistance);
        // The payload holds plain numbers that the reader turns into enum values: pan mode 2 is
        // the vertical single axis, and transition style 2 below is ADOPT_ROTATION.
        Assert.Equal(QelCameraPivotPanMode.VERTICAL_SINGLE_AXIS, scene.panMode);
        Assert.Equal("standard", scene.trackableSet);
        Assert.Equal(25f, scene.onSiteMapSize);
        Assert.Equal(0.5f, scene.triggerButtonAlpha);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), scene.triggerButtonColor);
        Assert.Equal(2f, scene.triggerButtonSize);
        Assert.False(scene.triggerLines);
        Assert.Equal(0.1f, scene.triggerLineWidth);
        Assert.Equal(HVEgoTransitionStyle.ADOPT_ROTATION, scene.defaultEgoTransitionStyle);
        Assert.Equal((1024, 256, 32), (scene.reflectionProbeCubemapResolution_fast, scene.reflectionProbeCubemapResolution_slow,
            scene.reflectionProbeCubemapResolution_legacy));
        Assert.Empty(run.Errors);
    }

    /// <summary>Version, then what the file leaves out: the fields keep their initial values or the legacy ones.</summary>
    [Theory]
    [InlineData(3001, 3f, HVEgoTransitionStyle.DEFAULT, 512, false)]
    [InlineData(3101, 2f, HVEgoTransitionStyle.DEFAULT, 512, true)]
    [InlineData(3202, 2f, HVEgoTransitionStyle.DEFAULT, 512, true)]
    [InlineData(3203, 2f, HVEgoTransitionStyle.IGNORE_ROTATION, 512, true)]
    [InlineData(3206, 2f, HVEgoTransitionStyle.IGNORE_ROTATION, 1024, true)]
    public void Version_gates_decide_which_fields_are_read(int version, float buttonSize, HVEgoTransitionStyle style, int fastResolution,
        bool disableOrbitRead)
    {
        using var run = new LoaderRun();
        // All three values differ from the initial ones, so a field that was read can be told from
        // one that was left alone. The button size is 2 in the file and 3 initially; it is read at
        // 3101 but not at 3001. The style is read from 3203 on, and the resolution is read at 3206
        // but not yet at 3203.
        var (scene, pivot, _) = LoadFixture(run, version, (p, _) =>
        {
            p.triggerButtonSize = 2f;
            p.defaultEgoTransitionStyle = 1;
            p.reflectionProbeCubemapResolution_fast = 1024;
        });
        Assert.True(scene.deserialized);
        Assert.Equal(buttonSize, scene.triggerButtonSize);
        Assert.Equal(style, scene.defaultEgoTransitionStyle);
        Assert.Equal(fastResolution, scene.reflectionProbeCubemapResolution_fast);
        // The pivot's own record changes with the version too: disableOrbit is missing at 3001 and
        // read at 3101, while the maximum clip distance comes through in each of these versions.
        Assert.Equal(disableOrbitRead, pivot.disableOrbit);
        Assert.Equal(90f, pivot.cameraMaximumClip);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// A 3101 file carries no rendered bounds. The scene therefore measures them from its renderers
    /// when the load completes, whereas the pivot takes a copy of its interaction bounds and keeps
    /// it.
    /// </summary>
    [Fact]
    public void Before_rendered_bounds_the_scene_measures_them_at_completion_and_a_pivot_keeps_its_copy()
    {
        using var run = new LoaderRun();
        // The file is put together by hand, so that the scene holds exactly one mesh and the
        // measured bounds can be known in advance.
        var builder = new RMSceneFileBuilder(3101);
        int root = builder.AddNode("Room", 0, Vector3.Zero, Vector3.Zero);
        int mesh = builder.AddMesh("Box", RMSceneFileBuilder.Box("Box", new Vector3(2f, 4f, 2f)));
        int material = builder.AddMaterial("M", "Standard", []);
        builder.AddNode("Box", root, new Vector3(0f, 2f, 0f), Vector3.Zero, null,
            new RMSerializedComponent("MeshFilter", [mesh]),
            new RMSerializedComponent("MeshRenderer", [material], RMPayloadWriter.MeshRenderer(3101)));
        builder.AddNode("Pivot", root, Vector3.Zero, Vector3.Zero, null,
            new RMSerializedComponent("HVCameraPivot", null, new HVCameraPivotPayload().ToBytes(3101)));
        builder.AddComponent(root, new RMSerializedComponent("HVScene", null, new HVScenePayload().ToBytes(3101)));
        run.Load(run.Write(builder));

        var scene = run.Find("Room").GetComponent<HVScene>()!;
        // The box measures 2 by 4 by 2 about its own origin and its node sits at height 2, so the
        // bounds must have that size and the centre (0, 2, 0).
        Assert.Equal(new Vector3(2f, 4f, 2f), scene.renderedBounds.Size);
        Assert.Equal(new Vector3(0f, 2f, 0f), scene.renderedBounds.Center);
        var pivot = run.Find("Pivot").GetComponent<HVCameraPivot>()!;
        Assert.Equal(pivot.interactionBounds, pivot.renderedBounds);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// The changed field of view shows that the payload was really read under the old key, not just
    /// that a component was added.
    /// </summary>
    [Fact]
    public void The_legacy_kind_key_is_read_by_the_same_reader()
    {
        using var run = new LoaderRun();
        var (scene, _, _) = LoadFixture(run, RMFormatVersion.Latest, (p, _) => p.cameraFieldOfView = 33f, kind: "QelScene");
        Assert.True(scene.deserialized);
        Assert.Equal(33f, scene.cameraFieldOfView);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Unknown_and_filtered_node_hashes_give_null_entries_and_the_lists_keep_their_length()
    {
        using var run = new LoaderRun();
        // Each list mixes the two ways a hash can fail: 9999 and -5 belong to no node, and GroupB
        // is dropped by the device filter. The entries become null and are not removed, so an
        // index in the file stays the same index in the array.
        var (builder, hashes) = LoaderFixtures.Scene(RMFormatVersion.Latest, (p, h) =>
        {
            p.groupHashes = [h.GroupA, 9999, h.GroupB];
            p.triggerHashes = [h.GroupB, -5];
        });
        // The tag is set before the file is written. A slow device drops nodes tagged
        // "FastDevice", so the hash of GroupB is valid in the file but has no node after the load.
        builder.NodeFor(hashes.GroupB).tags = "FastDevice";
        using var slow = new LoaderRun(slow: true);
        slow.Load(slow.Write(builder));
        var scene = slow.Find(LoaderFixtures.RootName).GetComponent<HVScene>()!;
        Assert.Equal(3, scene.groups.Length);
        Assert.Equal("GroupA", scene.groups[0]!.Name);
        Assert.Null(scene.groups[1]);
        Assert.Null(scene.groups[2]);
        Assert.Equal(2, scene.triggerNodes!.Length);
        Assert.All(scene.triggerNodes, Assert.Null);
        Assert.True(scene.deserialized);
    }

    /// <summary>
    /// The byte is cast to the enum without a range check, so code that switches on panMode has to
    /// cope with unnamed values. The sound emitter's modes behave differently: unknown ones there
    /// leave the default.
    /// </summary>
    [Fact]
    public void A_pan_mode_byte_outside_the_named_modes_is_kept()
    {
        using var run = new LoaderRun();
        var (_, pivot, _) = LoadFixture(run, RMFormatVersion.Latest, editPivot: p => p.panMode = 7);
        Assert.Equal(7, (int)pivot.panMode);
    }

    /// <summary>
    /// Each case spoils only the scene root's record. The component exists but is not marked as
    /// deserialized, the error reaches both the log and the host, and the load runs to its end.
    /// </summary>
    [Theory]
    [InlineData("negative group count")]
    [InlineData("cut after the layouts")]
    [InlineData("huge hotspot count")]
    public void A_damaged_scene_record_fails_alone_and_the_load_still_ends(string damage)
    {
        using var run = new LoaderRun();
        var (builder, hashes) = LoaderFixtures.Scene();
        var record = builder.NodeFor(hashes.Root).components.Single(c => c.type == "HVScene");
        var bytes = record.data;
        switch (damage)
        {
            case "negative group count":
                // The record begins with the group count as a 32-bit integer. The array is the
                // record's own, so changing it in place changes what is written.
                BitConverter.GetBytes(-1).CopyTo(bytes, 0);
                break;
            case "cut after the layouts":
                // Keeps 70 bytes: the group count (4), two group hashes (8), two bounds of six
                // floats each (24 + 24) and ten bytes beyond them. The later fields are gone, so
                // the reader runs out of data.
                record.data = bytes[..(4 + 8 + 24 + 24 + 10)];
                break;
            case "huge hotspot count":
                // A fresh payload with exactly one trigger hash gives the tail a known length, so
                // the count can be found from the end: 12 + 2 + 30 + 4 + 4 = 52 bytes back.
                var payload = new HVScenePayload { triggerHashes = [1] };
                var full = payload.ToBytes(RMFormatVersion.Latest);
                // From the end: three resolutions (12 bytes), the style (2), the button block (30), the one hash (4), the count.
                int at = full.Length - 12 - 2 - 30 - 4 - 4;
                // The count now promises over two billion hashes where four bytes follow. The
                // reader has to fail on that without taking the load down.
                BitConverter.GetBytes(int.MaxValue).CopyTo(full, at);
                record.data = full;
                break;
        }
        run.Load(run.Write(builder));
        var scene = run.Find(LoaderFixtures.RootName).GetComponent<HVScene>()!;
        Assert.False(scene.deserialized);
        Assert.Contains(run.Errors, e => e.Contains("deserializer for type 'HVScene' failed"));
        Assert.Contains(run.Heard(), c => c.StartsWith("showError(: ERROR deserializer for type 'HVScene' failed"));
        // The scene root still registered and was told of the end, so it comes up.
        Assert.False(scene.isBeingDeserialized);
        Assert.Contains("didCompleteSceneLoad()", run.Heard());
        Assert.False(QelApi.loadingScene);
    }

    /// <summary>
    /// Bad layout text is treated as the fault of one field, unlike the damaged records above: the
    /// layouts end up empty, an error is reported, and the record still counts as deserialized with
    /// its other values read.
    /// </summary>
    [Fact]
    public void Layouts_that_are_not_of_the_json_form_are_reported_and_the_rest_of_the_record_is_read()
    {
        using var run = new LoaderRun();
        var (scene, _, _) = LoadFixture(run, RMFormatVersion.Latest, (p, _) =>
        {
            p.layouts = "{ not json";
            p.cameraFieldOfView = 41f;
        });
        Assert.Empty(scene.layouts);
        Assert.Equal(41f, scene.cameraFieldOfView);
        Assert.True(scene.deserialized);
        Assert.Contains(run.Errors, e => e.Contains("scene layouts could not be read"));
    }

    /// <summary>
    /// The texture travels as an asset hash beside the payload. Version 3001 has no button block,
    /// so the same hash must be left unused there.
    /// </summary>
    [Theory]
    [InlineData(RMFormatVersion.Latest, true)]
    [InlineData(3001, false)]
    public void The_first_asset_hash_is_the_button_texture_from_the_button_block_on(int version, bool bound)
    {
        using var run = new LoaderRun();
        var (builder, hashes) = LoaderFixtures.Scene(version);
        int texture = builder.AddTexture("button", RMSampleScene.Checker(8, 2, new Color32(255, 255, 255, 255), new Color32(0, 0, 0, 255)));
        builder.NodeFor(hashes.Root).components.Single(c => c.type == "HVScene").assetHashes = [texture];
        run.Load(run.Write(builder));
        var scene = run.Find(LoaderFixtures.RootName).GetComponent<HVScene>()!;
        Assert.Equal(bound, scene.triggerButtonTexture != null);
    }

    /// <summary>
    /// The hash is valid but leads to a material. The reader has to check the kind of asset it gets
    /// and leave the texture null.
    /// </summary>
    [Fact]
    public void A_button_asset_that_is_no_image_leaves_the_texture_unset()
    {
        using var run = new LoaderRun();
        var (builder, hashes) = LoaderFixtures.Scene();
        int material = builder.AddMaterial("NotAnImage", "Standard", []);
        builder.NodeFor(hashes.Root).components.Single(c => c.type == "HVScene").assetHashes = [material];
        run.Load(run.Write(builder));
        Assert.Null(run.Find(LoaderFixtures.RootName).GetComponent<HVScene>()!.triggerButtonTexture);
    }
}
