/*
 * Writes small scene files with hotspot records, loads them fully and checks the components that
 * come out. A test builds nodes and payloads with RMSceneFileBuilder and HotspotPayloadWriter,
 * passes the builder to Load, then finds nodes by name and compares their fields. The cases cover
 * format versions, both names of a kind, references between nodes, damaged or odd records, and
 * texture and material references. Reader registration and QelDeserializer.callbacks are static,
 * so the class sits in the SceneLoad collection, whose tests xUnit does not run in parallel with
 * each other.
 */
using System.Numerics;
using Engine;
using Player.Tests.SceneFile;
using ruvamo.serializer;
using Xunit;

using Qelvane;

namespace Player.Tests.HotspotKinds;

/// <summary>Hotspot records read through a whole scene load with the kit's reader table.</summary>
[Collection("SceneLoad")]
public class HotspotRecordTests
{
    /// <summary>
    /// Record type known only to these tests; its reader in Load adds an HVCameraPivot, which gives
    /// pivot hotspots something to refer to.
    /// </summary>
    const string k_ProbePivot = "ProbePivot";

    /// <summary>Loads the file with the kit's readers, plus a probe kind that adds a camera pivot.</summary>
    static SceneLoadRun Load(RMSceneFileBuilder b)
    {
        // The run is handed to the caller, who must dispose it. Load checks only that loading
        // ended without a failure; problems logged on the way stay in run.Errors for the test to
        // judge.
        var run = new SceneLoadRun();
        var path = run.Write(b);
        run.Start(path, onStart: () =>
        {
            // The readers are registered in the start callback, with the kit's table set up first
            // and the probe kind added to it, so both are known when the records are read.
            QelDeserializer.Begin(true);
            RMDeserializer.RegisterComponentDeserializer(k_ProbePivot, (record, node) => node.AddComponent<HVCameraPivot>());
        });
        Assert.True(run.RunUntilEnded(), "load did not end");
        Assert.Null(run.Failure);
        return run;
    }

    /// <summary>
    /// Shared style values for the tests. The parts of each colour and of the offset differ from
    /// one another, so a swapped or shifted read shows up as a wrong value.
    /// </summary>
    static QelTriggerPayload Common() => new()
    {
        overrideStyle = true,
        customColor = new Color(0.1f, 0.2f, 0.3f, 0.4f),
        enableScreenButton = false,
        putScreenButtonOnCollider = true,
        colliderRespondsToClicks = true,
        pulseColorOfRenderer = true,
        buttonSize = 2.5f,
        buttonAlpha = 0.5f,
        buttonHasLine = false,
        buttonOffset = new Vector3(1f, 2f, 3f),
        changeColorWhenPressed = true,
        pressedColor = new Color(0.9f, 0.8f, 0.7f, 0.6f),
        triggerLineWidth = 0.05f,
    };

    /// <summary>
    /// The lengths follow from the fields each version adds. Version 3001 has five flags, a colour
    /// and two floats: 5 + 16 + 8 = 29 bytes. 3002 adds the line flag and the offset, 1 + 12,
    /// giving 42. 3102 adds the pressed flag and colour, 1 + 16, giving 59. 3103 adds the line
    /// width, 4 more, giving 63. The rows at 3101 and 3214 show that the length stays put between
    /// and after those steps.
    /// </summary>
    [Theory]
    [InlineData(3001, 29)]
    [InlineData(3002, 42)]
    [InlineData(3101, 42)]
    [InlineData(3102, 59)]
    [InlineData(3103, 63)]
    [InlineData(3214, 63)]
    public void The_common_block_carries_what_its_version_has_and_the_kind_values_follow_at_once(int version, int length)
    {
        var w = new RMDataWriter();
        // The test's writer and the reader's own length function must agree on the same number, or
        // the values after the block would be read from the wrong place.
        Common().Write(w, version);
        Assert.Equal(length, w.Length);
        Assert.Equal(length, QelTriggerPayload.ByteLength(version));

        var b = new RMSceneFileBuilder(version);
        var root = b.AddNode("Room", 0, Vector3.Zero, Vector3.Zero);
        // The kind's values (0.75, open, 90 degrees) come straight after the common block, so they
        // only read back correctly if the block was consumed to the exact byte.
        b.AddNode("Spot", root, Vector3.Zero, Vector3.Zero, null,
            HotspotPayloadWriter.Record("HVTapInteraction", HotspotPayloadWriter.TapInteraction(version, Common(), 0.75f, true, new Vector3(0f, 90f, 0f))));
        using var run = Load(b);
        var spot = run.Find("Spot").GetComponent<HVTapInteraction>()!;

        Assert.True(spot.overrideStyle);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), spot.customColor);
        Assert.False(spot.enableScreenButton);
        Assert.True(spot.putScreenButtonOnCollider && spot.colliderRespondsToClicks && spot.pulseColorOfRenderer);
        Assert.Equal(2.5f, spot.buttonSize);
        Assert.Equal(0.5f, spot.buttonAlpha);
        // Supplies the default for the line flag, which a 3001 file does not carry, without
        // repeating that default here.
        var fresh = new QelTriggerPayload();
        Assert.Equal(version >= 3002 ? false : fresh.buttonHasLine, spot.buttonHasLine);
        Assert.Equal(version >= 3002 ? new Vector3(1f, 2f, 3f) : Vector3.Zero, spot.buttonOffset);
        Assert.Equal(version >= 3102, spot.changeColorWhenPressed);
        Assert.Equal(version >= 3102 ? new Color(0.9f, 0.8f, 0.7f, 0.6f) : Color.Yellow, spot.pressedColor);
        // Below 3103 the width is not in the file and the component must keep its constant.
        Assert.Equal(version >= 3103 ? 0.05f : QelTrigger.k_LineWidth, spot.triggerLineWidth);
        // The kind's values sit right after the block.
        Assert.Equal(0.75f, spot.speed);
        Assert.True(spot.isOpen);
        Assert.Equal(new Vector3(0f, 90f, 0f), spot.targetRotation);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Pairs each kind's two record names, with HV and with Qel, with the one class both must
    /// produce.
    /// </summary>
    public static TheoryData<string, System.Type> KindNames() => new()
    {
        { "HVEventTrigger", typeof(HVEventTrigger) }, { "QelEventTrigger", typeof(HVEventTrigger) },
        { "HVEgoTrigger", typeof(HVEgoTrigger) }, { "QelEgoTrigger", typeof(HVEgoTrigger) },
        { "HVPivotTrigger", typeof(HVPivotTrigger) }, { "QelPivotTrigger", typeof(HVPivotTrigger) },
        { "HVIsoTrigger", typeof(HVIsoTrigger) }, { "QelIsoTrigger", typeof(HVIsoTrigger) },
        { "HVAnnotationTrigger", typeof(HVAnnotationTrigger) }, { "QelAnnotationTrigger", typeof(HVAnnotationTrigger) },
        { "HVTapInteraction", typeof(HVTapInteraction) }, { "QelTapInteraction", typeof(HVTapInteraction) },
        { "HVAnimationTrigger", typeof(HVAnimationTrigger) }, { "QelAnimationTrigger", typeof(HVAnimationTrigger) },
    };

    /// <summary>
    /// Switches on the class name because a type cannot be a constant pattern. The last arm takes
    /// the animation kind and anything not listed, so a new kind needs its own arm or it gets an
    /// animation payload.
    /// </summary>
    static byte[] MinimalPayload(System.Type kind, int version) => kind.Name switch
    {
        nameof(HVEventTrigger) => HotspotPayloadWriter.Event(version),
        nameof(HVEgoTrigger) => HotspotPayloadWriter.Ego(version),
        nameof(HVPivotTrigger) => HotspotPayloadWriter.Pivot(version),
        nameof(HVIsoTrigger) => HotspotPayloadWriter.Iso(version),
        nameof(HVAnnotationTrigger) => HotspotPayloadWriter.Annotation(version),
        nameof(HVTapInteraction) => HotspotPayloadWriter.TapInteraction(version),
        _ => HotspotPayloadWriter.Animation(version),
    };

    /// <summary>
    /// The component is fetched by its base type and then compared by exact type, so a base or
    /// sibling class in its place would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(KindNames))]
    public void Either_kind_name_gives_the_HV_class_of_the_kind_and_the_hotspot_hears_the_end_of_the_load(string kindName, System.Type kind)
    {
        var b = new RMSceneFileBuilder();
        var root = b.AddNode("Room", 0, Vector3.Zero, Vector3.Zero);
        b.AddNode("Spot", root, Vector3.Zero, Vector3.Zero, null, HotspotPayloadWriter.Record(kindName, MinimalPayload(kind, b.FormatVersion)));
        using var run = Load(b);
        var spot = run.Find("Spot").GetComponent<QelTrigger>()!;
        Assert.Equal(kind, spot.GetType());
        // The load has ended by now, and the hotspot must have been entered in this static list to
        // be told so.
        Assert.Contains(spot, QelDeserializer.callbacks);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// One scene holds all seven kinds, with values unlike each other, so a field read into its
    /// neighbour is caught. Nodes that are referred to are added first because AddNode returns the
    /// id that the payload stores.
    /// </summary>
    [Fact]
    public void Every_kind_comes_up_with_its_own_values()
    {
        var b = new RMSceneFileBuilder();
        var root = b.AddNode("Room", 0, Vector3.Zero, Vector3.Zero);
        // An Animation without clips is enough, since the animation hotspot only has to find the
        // component.
        var lamp = b.AddNode("Lamp", root, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("Animation", null, RMPayloadWriter.Animation(false, false, AnimationCullingType.AlwaysAnimate, 0, [])));
        var pivotNode = b.AddNode("Sofa", root, new Vector3(3f, 0f, 0f), Vector3.Zero, null, new RMSerializedComponent(k_ProbePivot));
        var target = b.AddNode("Target", root, Vector3.Zero, Vector3.Zero);
        var eventNode = b.AddNode("Event", root, Vector3.Zero, Vector3.Zero);
        var version = b.FormatVersion;
        // The target's hotspot record is added before the event's record that forwards to it; the
        // opposite order is tried with a pivot in a test of its own.
        b.AddComponent(target, HotspotPayloadWriter.Record("HVAnnotationTrigger", HotspotPayloadWriter.Annotation(version, null, true, true)));
        b.AddComponent(eventNode, HotspotPayloadWriter.Record("HVEventTrigger", HotspotPayloadWriter.Event(version, null, target,
            ScreenPosition.LowerRight, new Vector3(-20f, 20f, 0f), "setSceneLayout", "inside")));
        b.AddNode("Pivot", root, Vector3.Zero, Vector3.Zero, null,
            HotspotPayloadWriter.Record("HVPivotTrigger", HotspotPayloadWriter.Pivot(version, null, pivotNode, "sofa")));
        // The layout text NULL is written as a word and must come back as a null reference, while
        // the empty text on the next node must stay empty.
        b.AddNode("Ego", root, Vector3.Zero, Vector3.Zero, null, HotspotPayloadWriter.Record("HVEgoTrigger",
            HotspotPayloadWriter.Ego(version, null, true, 30f, 40f, 10f, 1.7f, "NULL", true, 65f, HVEgoTransitionStyle.ADOPT_ROTATION)));
        b.AddNode("EgoEmpty", root, Vector3.Zero, Vector3.Zero, null, HotspotPayloadWriter.Record("HVEgoTrigger",
            HotspotPayloadWriter.Ego(version, null, targetLayout: "")));
        // Bounds takes a centre and a full size, so the size (4, 2, 6) is checked below as the
        // extents (2, 1, 3).
        b.AddNode("Iso", root, Vector3.Zero, Vector3.Zero, null, HotspotPayloadWriter.Record("HVIsoTrigger",
            HotspotPayloadWriter.Iso(version, null, QelIsoView.LEFT, 1.5f, 2.5f, 4f, new Bounds(new Vector3(1f, 0f, 0f), new Vector3(4f, 2f, 6f)), "plan")));
        b.AddNode("Anim", root, Vector3.Zero, Vector3.Zero, null, HotspotPayloadWriter.Record("HVAnimationTrigger",
            HotspotPayloadWriter.Animation(version, null, lamp, "open", 2f, true, 20, 5, 1, 0.25f, WrapMode.PingPong)));
        using var run = Load(b);

        var ev = run.Find("Event").GetComponent<HVEventTrigger>()!;
        // The file stores a node id, and the loaded field must hold the very component on that
        // node, not a copy or the node itself.
        Assert.Same(run.Find("Target").GetComponent<HVAnnotationTrigger>(), ev._forwardsToTrigger);
        Assert.Equal(ScreenPosition.LowerRight, ev.screenPosition);
        Assert.Equal(new Vector3(-20f, 20f, 0f), ev.screenPixelOffset);
        Assert.Equal(("setSceneLayout", "inside"), (ev.sendAction, ev.sendParameter));
        var note = run.Find("Target").GetComponent<HVAnnotationTrigger>()!;
        Assert.True(note.zoomIn && note.showRendererWhenSelected);
        var pivot = run.Find("Pivot").GetComponent<HVPivotTrigger>()!;
        Assert.Same(run.Find("Sofa").GetComponent<HVCameraPivot>(), pivot.cameraPivot);
        Assert.Equal("sofa", pivot.targetLayout);
        var ego = run.Find("Ego").GetComponent<HVEgoTrigger>()!;
        Assert.True(ego.useLimits && ego.setsFieldOfView);
        Assert.Equal((30f, 40f, 10f, 1.7f, 65f), (ego.leftPanLimit, ego.rightPanLimit, ego.tiltLimit, ego.eyeHeight, ego.fieldOfView));
        Assert.Null(ego.targetLayout);
        Assert.Equal(HVEgoTransitionStyle.ADOPT_ROTATION, ego.transitionStyle);
        // Empty and null are different answers here, so a reader that folded one into the other
        // would fail one of the two checks.
        Assert.Equal("", run.Find("EgoEmpty").GetComponent<HVEgoTrigger>()!.targetLayout);
        var iso = run.Find("Iso").GetComponent<HVIsoTrigger>()!;
        Assert.Equal((QelIsoView.LEFT, 1.5f, 2.5f, 4f), (iso.view, iso.minSize, iso.startSize, iso.maxSize));
        Assert.Equal(new Vector3(1f, 0f, 0f), iso.viewBounds.Center);
        Assert.Equal(new Vector3(2f, 1f, 3f), iso.viewBounds.Extents);
        Assert.Equal("plan", iso.targetLayout);
        var anim = run.Find("Anim").GetComponent<HVAnimationTrigger>()!;
        Assert.Same(run.Find("Lamp").GetComponent<Animation>(), anim.targetAnimation);
        Assert.Equal(("open", 2f, true), (anim.animationStateName, anim.speed, anim.updateMainReflectionProbe));
        Assert.Equal((20, 5, 1, 0.25f, WrapMode.PingPong),
            (anim.fastDeviceUpdateRate, anim.slowDeviceUpdateRate, anim.legacyDeviceUpdateRate, anim.startAtTime, anim.wrapModeOverride));
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// The rows sit around the versions where values were added. 3204 and 3205 are the last without
    /// and the first with the reflection flag; the update rates and wrap mode are absent at 3205
    /// and present at 3214. For 3204 the event values and the ego transition are read, but the
    /// reflection flag stays false and the fast rate stays 10.
    /// </summary>
    [Theory]
    [InlineData(3001, false, false)]
    [InlineData(3204, false, false)]
    [InlineData(3205, true, false)]
    [InlineData(3214, true, true)]
    public void Older_files_leave_the_gated_kind_values_at_their_defaults(int version, bool reflection, bool rates)
    {
        var b = new RMSceneFileBuilder(version);
        var root = b.AddNode("Room", 0, Vector3.Zero, Vector3.Zero);
        // The same arguments are passed for each version, so the differences checked below come
        // from the version alone.
        b.AddNode("Anim", root, Vector3.Zero, Vector3.Zero, null, HotspotPayloadWriter.Record("HVAnimationTrigger",
            HotspotPayloadWriter.Animation(version, null, 0, "open", 1f, true, 20, 5, 1, 0.25f, WrapMode.Loop)));
        // Node id 0 means no reference, so nothing is looked up and nothing is logged, unlike the
        // id 999 used in another test.
        b.AddNode("Event", root, Vector3.Zero, Vector3.Zero, null, HotspotPayloadWriter.Record("HVEventTrigger",
            HotspotPayloadWriter.Event(version, null, 0, ScreenPosition.Middle, Vector3.One, "hidePlayer")));
        b.AddNode("Ego", root, Vector3.Zero, Vector3.Zero, null, HotspotPayloadWriter.Record("HVEgoTrigger",
            HotspotPayloadWriter.Ego(version, null, transitionStyle: HVEgoTransitionStyle.IGNORE_ROTATION)));
        using var run = Load(b);

        var anim = run.Find("Anim").GetComponent<HVAnimationTrigger>()!;
        Assert.Equal(reflection, anim.updateMainReflectionProbe);
        // 20 is the value passed to the writer, and 10 is the default kept when the file is too
        // old to hold it.
        Assert.Equal(rates ? 20 : 10, anim.fastDeviceUpdateRate);
        Assert.Equal(rates ? WrapMode.Loop : WrapMode.Default, anim.wrapModeOverride);
        var ev = run.Find("Event").GetComponent<HVEventTrigger>()!;
        // The screen position and the command came together at 3002, so only the 3001 row expects
        // None and a null action.
        Assert.Equal(version >= 3002 ? ScreenPosition.Middle : ScreenPosition.None, ev.screenPosition);
        Assert.Equal(version >= 3002 ? "hidePlayer" : null, ev.sendAction);
        // Of the rows, only 3001 lies below 3202 and falls back to the default style.
        Assert.Equal(version >= 3202 ? HVEgoTransitionStyle.IGNORE_ROTATION : HVEgoTransitionStyle.DEFAULT,
            run.Find("Ego").GetComponent<HVEgoTrigger>()!.transitionStyle);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// The hotspot's node and record both precede the pivot's. A lookup made once, while the
    /// hotspot's record is being read in file order, would find no pivot component yet, so the
    /// reference has to be settled later.
    /// </summary>
    [Fact]
    public void A_pivot_whose_own_record_comes_later_in_the_file_is_still_found()
    {
        var b = new RMSceneFileBuilder();
        var root = b.AddNode("Room", 0, Vector3.Zero, Vector3.Zero);
        var hotspot = b.AddNode("Pivot", root, Vector3.Zero, Vector3.Zero);
        var pivotNode = b.AddNode("Sofa", root, Vector3.Zero, Vector3.Zero);
        b.AddComponent(hotspot, HotspotPayloadWriter.Record("HVPivotTrigger", HotspotPayloadWriter.Pivot(b.FormatVersion, null, pivotNode, "sofa")));
        b.AddComponent(pivotNode, new RMSerializedComponent(k_ProbePivot));
        using var run = Load(b);
        Assert.Same(run.Find("Sofa").GetComponent<HVCameraPivot>(), run.Find("Pivot").GetComponent<HVPivotTrigger>()!.cameraPivot);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Tries both kinds of bad reference on two hotspot kinds: id 999 belongs to no node, and Plain
    /// exists but has neither a pivot nor a hotspot. The load must still end normally, with the
    /// field left null.
    /// </summary>
    [Fact]
    public void References_to_nodes_that_are_missing_or_of_the_wrong_kind_are_logged_and_the_rest_of_the_record_is_read()
    {
        var b = new RMSceneFileBuilder();
        var root = b.AddNode("Room", 0, Vector3.Zero, Vector3.Zero);
        var plain = b.AddNode("Plain", root, Vector3.Zero, Vector3.Zero);
        var version = b.FormatVersion;
        b.AddNode("NoPivotNode", root, Vector3.Zero, Vector3.Zero, null,
            HotspotPayloadWriter.Record("HVPivotTrigger", HotspotPayloadWriter.Pivot(version, null, 999, "sofa")));
        b.AddNode("NotAPivot", root, Vector3.Zero, Vector3.Zero, null,
            HotspotPayloadWriter.Record("HVPivotTrigger", HotspotPayloadWriter.Pivot(version, null, plain, "sofa")));
        b.AddNode("NoTarget", root, Vector3.Zero, Vector3.Zero, null,
            HotspotPayloadWriter.Record("HVEventTrigger", HotspotPayloadWriter.Event(version, null, 999, action: "hidePlayer")));
        b.AddNode("NotAHotspot", root, Vector3.Zero, Vector3.Zero, null,
            HotspotPayloadWriter.Record("HVEventTrigger", HotspotPayloadWriter.Event(version, null, plain, action: "hidePlayer")));
        using var run = Load(b);

        Assert.Null(run.Find("NoPivotNode").GetComponent<HVPivotTrigger>()!.cameraPivot);
        // The layout is checked as well as the null pivot, because it shows that the reader went
        // on past the bad reference.
        Assert.Equal("sofa", run.Find("NoPivotNode").GetComponent<HVPivotTrigger>()!.targetLayout);
        Assert.Null(run.Find("NotAPivot").GetComponent<HVPivotTrigger>()!.cameraPivot);
        Assert.Equal("sofa", run.Find("NotAPivot").GetComponent<HVPivotTrigger>()!.targetLayout);
        Assert.Null(run.Find("NoTarget").GetComponent<HVEventTrigger>()!.forwardsToTrigger);
        Assert.Equal("hidePlayer", run.Find("NotAHotspot").GetComponent<HVEventTrigger>()!.sendAction);
        var errors = run.Errors.ToList();
        // Each of the four cases has its own message, so a log line tells a missing node from a
        // node without the right component.
        Assert.Contains(errors, e => e.Contains("no node 999 for the camera pivot"));
        Assert.Contains(errors, e => e.Contains("could not get component on Plain"));
        Assert.Contains(errors, e => e.Contains("no node 999 to forward to"));
        Assert.Contains(errors, e => e.Contains("no hotspot on Plain to forward to"));
    }

    /// <summary>
    /// A reader that fails inside one record must not stop the load: the component stays with the
    /// fields filled so far, and the next record is still read.
    /// </summary>
    [Fact]
    public void A_record_cut_short_keeps_what_was_read_and_the_load_goes_on()
    {
        var b = new RMSceneFileBuilder();
        var root = b.AddNode("Room", 0, Vector3.Zero, Vector3.Zero);
        // The eye height of 2 is written on purpose, so that finding the default later proves the
        // value was never reached.
        var full = HotspotPayloadWriter.Ego(b.FormatVersion, Common(), eyeHeight: 2f);
        // Keeps the whole common block and three bytes more. With a 63-byte block that makes 66
        // bytes, and three bytes cannot hold even one float.
        b.AddNode("Short", root, Vector3.Zero, Vector3.Zero, null, HotspotPayloadWriter.Record("HVEgoTrigger", full[..(QelTriggerPayload.ByteLength(b.FormatVersion) + 3)]));
        b.AddNode("After", root, Vector3.Zero, Vector3.Zero, null, HotspotPayloadWriter.Record("HVEventTrigger", HotspotPayloadWriter.Event(b.FormatVersion)));
        using var run = Load(b);

        var cut = run.Find("Short").GetComponent<HVEgoTrigger>()!;
        // 2.5 comes from Common, so the block before the cut was kept.
        Assert.Equal(2.5f, cut.buttonSize);
        // 1.62 is the component's default, still in place because reading stopped before the eye
        // height.
        Assert.Equal(1.62f, cut.eyeHeight);
        Assert.NotNull(run.Find("After").GetComponent<HVEventTrigger>());
        Assert.Contains(run.Errors, e => e.Contains("deserializer for type 'HVEgoTrigger' failed"));
    }

    /// <summary>
    /// BOTTOM + 3 gives 8, the number named in the message, and lies outside the defined views.
    /// </summary>
    [Theory]
    [InlineData(QelIsoView.BOTTOM + 3, "unknown isometric view 8, FRONT used")]
    public void An_out_of_range_iso_view_is_logged_and_the_default_view_used(QelIsoView view, string warning)
    {
        var b = new RMSceneFileBuilder();
        var root = b.AddNode("Room", 0, Vector3.Zero, Vector3.Zero);
        b.AddNode("Iso", root, Vector3.Zero, Vector3.Zero, null, HotspotPayloadWriter.Record("HVIsoTrigger", HotspotPayloadWriter.Iso(b.FormatVersion, null, view, targetLayout: "plan")));
        using var run = Load(b);
        var iso = run.Find("Iso").GetComponent<HVIsoTrigger>()!;
        Assert.Equal(QelIsoView.FRONT, iso.view);
        // The layout must still be read, so the bad view is replaced without abandoning the
        // record.
        Assert.Equal("plan", iso.targetLayout);
        // Searched in the full log and not in run.Errors, where the other tests look for failed
        // reads.
        Assert.Contains(run.World.Logs.Entries, e => e.Text.Contains(warning));
    }

    /// <summary>
    /// Textures and materials are not in the payload; they come through the record's reference
    /// list, with the button texture in the first place and the material in the second. The four
    /// nodes cover both, one, none, and the annotation's different use of the first place.
    /// </summary>
    [Fact]
    public void Button_texture_and_material_are_bound_from_the_record_references()
    {
        var b = new RMSceneFileBuilder();
        var root = b.AddNode("Room", 0, Vector3.Zero, Vector3.Zero);
        var texture = b.AddTexture("Button", RMSampleScene.Checker(8, 2, new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255)));
        var material = b.AddMaterial("ButtonMat", "Standard", [RMPayloadWriter.Colour("_Color", Color.Green)]);
        var version = b.FormatVersion;
        b.AddNode("Both", root, Vector3.Zero, Vector3.Zero, null, HotspotPayloadWriter.Record("HVEventTrigger", HotspotPayloadWriter.Event(version), texture, material));
        // Built without the Record helper so that the list can be spelled out: -1 in the second
        // place stands for no material.
        b.AddNode("TextureOnly", root, Vector3.Zero, Vector3.Zero, null,
            new RMSerializedComponent("HVEventTrigger", [texture, -1], HotspotPayloadWriter.Event(version)));
        b.AddNode("None", root, Vector3.Zero, Vector3.Zero, null, HotspotPayloadWriter.Record("HVEventTrigger", HotspotPayloadWriter.Event(version)));
        // Passes the material as the first reference, where the other kinds expect the button
        // texture.
        b.AddNode("Note", root, Vector3.Zero, Vector3.Zero, null,
            HotspotPayloadWriter.Record("HVAnnotationTrigger", HotspotPayloadWriter.Annotation(version, null, false, true), material));
        using var run = Load(b);

        var both = run.Find("Both").GetComponent<HVEventTrigger>()!;
        Assert.IsType<Texture2D>(both.customButtonTexture);
        Assert.Equal("ButtonMat", both.material!.Name);
        var textureOnly = run.Find("TextureOnly").GetComponent<HVEventTrigger>()!;
        Assert.NotNull(textureOnly.customButtonTexture);
        // The -1 must give a null material and not an error, which the empty error list at the end
        // confirms.
        Assert.Null(textureOnly.material);
        var none = run.Find("None").GetComponent<HVEventTrigger>()!;
        Assert.Null(none.customButtonTexture);
        Assert.Null(none.material);
        // A material under the first reference is the annotation's selection material and no button texture.
        var note = run.Find("Note").GetComponent<HVAnnotationTrigger>()!;
        Assert.Equal("ButtonMat", note.materialOnSelection!.Name);
        Assert.Null(note.customButtonTexture);
        Assert.Empty(run.Errors);
    }
}
