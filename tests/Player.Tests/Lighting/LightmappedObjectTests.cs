/*
 * Checks how objects with lightmap pairs of their own enter them into the engine's table, share
 * them and take them out. ApplyLightmaps looks for an entry with the same far texture, otherwise
 * takes a free one or appends, and then points the object's renderers at it. Destroying an object
 * removes an entry that was added for it once no other object uses it. Renderers hold plain table
 * indices, so an entry must not change position while others are behind it. Most tests call
 * ApplyLightmaps directly; the last two cover the first frame and enabling.
 */
using Engine;
using Qelvane;
using Player.Tests.Support;
using Xunit;
using static Player.Tests.Lighting.LightingFixtures;

namespace Player.Tests.Lighting;

/// <summary>Objects that bring lightmap pairs of their own into the engine's table.</summary>
public class LightmappedObjectTests
{
    /// <summary>
    /// The renderers sit on nodes of their own, so destroying the returned object's node leaves
    /// them and their indices alive. The pair is assigned after the component is added, and nothing
    /// is applied until a test calls ApplyLightmaps, steps a frame or enables the object again.
    /// </summary>
    static QelLightmappedObject Lightmapped(string name, Texture2D? far, Texture2D? near, params MeshRenderer[] renderers)
    {
        var node = new Node(name);
        var o = node.AddComponent<QelLightmappedObject>();
        o.lightmapInfos = [new QelLightmappedObject.LightmapInfo { lightmapFar = far, lightmapNear = near, renderers = renderers }];
        return o;
    }

    /// <summary>
    /// Sharing goes by the far texture alone: B's different near texture is ignored and the entry
    /// stays far/nearA.
    /// </summary>
    [Fact]
    public void Two_objects_with_the_same_far_texture_share_one_entry_recorded_by_the_first()
    {
        using var w = new PlayerWorld();
        var far = Texture("far");
        var ra = Renderer("A", null);
        var rb = Renderer("B", null);
        var a = Lighmapped(far, Texture("nearA"), ra);
        var b = Lighmapped(far, Texture("nearB"), rb);

        a.ApplyLightmaps(false);
        b.ApplyLightmaps(false);
        Assert.Equal(["far/nearA"], TableNames);
        Assert.Equal((0, 0), (ra.LightmapIndex, rb.LightmapIndex));
        // The object that added the entry records its index; the one that only joined records -1.
        Assert.Equal([0], a.loadedIndices);
        Assert.Equal([-1], b.loadedIndices);

        EngineObject.DestroyImmediate(b.Node);
        Assert.Equal(["far/nearA"], TableNames);
        EngineObject.DestroyImmediate(a.Node);
        Assert.Empty(Table);

        // The different spelling matters: a local function with the name of the class's helper
        // would hide it, and the four-argument call would no longer compile.
        static QelLightmappedObject Lighmapped(Texture2D far, Texture2D near, MeshRenderer r) => Lightmapped(r.Node.Name + "-lm", far, near, r);
    }

    /// <summary>
    /// The middle entry has no textures and no user, so it is filled in place and the table does
    /// not grow. Because the object did not add that entry, needsToUnloadMaps stays false and
    /// destroying the object leaves "mine" in the table.
    /// </summary>
    [Fact]
    public void A_free_entry_is_reused_unrecorded_and_stays_when_its_object_goes()
    {
        using var w = new PlayerWorld();
        World.Current.Lightmaps.Lightmaps = [Entry(Texture("a")), Entry(null), Entry(Texture("c"))];
        var r = Renderer("R", null);
        var o = Lightmapped("O", Texture("mine"), null, r);

        o.ApplyLightmaps(false);
        Assert.Equal(1, r.LightmapIndex);
        Assert.Equal(["a/-", "mine/-", "c/-"], TableNames);
        Assert.False(o.needsToUnloadMaps);

        EngineObject.DestroyImmediate(o.Node);
        Assert.Equal(["a/-", "mine/-", "c/-"], TableNames);
    }

    /// <summary>
    /// Taking out index 0 blanks the entry instead of removing it, since R2 still points at index
    /// 1. When the last entry goes, the blank one before it goes too, and the table shrinks from
    /// two entries to none.
    /// </summary>
    [Fact]
    public void Removing_an_inner_entry_keeps_the_positions_of_the_entries_behind_it()
    {
        using var w = new PlayerWorld();
        var first = Lightmapped("First", Texture("one"), null, Renderer("R1", null));
        var second = Lightmapped("Second", Texture("two"), null, Renderer("R2", null));
        first.ApplyLightmaps(false);
        second.ApplyLightmaps(false);
        Assert.Equal(["one/-", "two/-"], TableNames);

        EngineObject.DestroyImmediate(first.Node);
        Assert.Equal(["-/-", "two/-"], TableNames);
        EngineObject.DestroyImmediate(second.Node);
        Assert.Empty(Table);
    }

    /// <summary>
    /// An entry without textures looks free but belongs to a living object, so the next object is
    /// appended at 1. After that object is destroyed the blank entry at 0 is free, and the third
    /// object takes it.
    /// </summary>
    [Fact]
    public void An_entry_without_textures_is_entered_and_counts_as_free_only_once_its_object_goes()
    {
        using var w = new PlayerWorld();
        var empty = Lightmapped("Empty", null, null, Renderer("R1", null));
        empty.ApplyLightmaps(false);
        Assert.Equal(["-/-"], TableNames);
        var r = Renderer("R2", null);
        var next = Lightmapped("Next", Texture("t"), null, r);
        next.ApplyLightmaps(false);
        Assert.Equal(["-/-", "t/-"], TableNames);
        Assert.Equal(1, r.LightmapIndex);

        EngineObject.DestroyImmediate(empty.Node);
        var r3 = Renderer("R3", null);
        Lightmapped("Third", Texture("u"), null, r3).ApplyLightmaps(false);
        Assert.Equal(["u/-", "t/-"], TableNames);
        Assert.Equal(0, r3.LightmapIndex);
    }

    /// <summary>
    /// The strings select a branch of the switch in the test below. A new row needs its own case
    /// there, or it runs the default branch with the container.
    /// </summary>
    public static TheoryData<string> EntriesInUse => new()
    {
        "a shared entry whose first object goes",
        "a pair with only a near texture",
        "a container entry whose texture never came",
    };

    /// <summary>Each row: an entry that renderers still use, then a change that must neither clear nor overwrite it.</summary>
    [Theory]
    [MemberData(nameof(EntriesInUse))]
    public void An_entry_in_use_is_neither_cleared_nor_taken_by_another_object(string row)
    {
        using var w = new PlayerWorld();
        var user = Renderer("User", null);
        LightmapData inUse;
        switch (row)
        {
            // User joined through the same far texture, so the entry must outlive the object that
            // added it.
            case "a shared entry whose first object goes":
            {
                var far = Texture("far");
                var first = Lightmapped("First", far, Texture("near"), Renderer("Other", null));
                first.ApplyLightmaps(false);
                Lightmapped("Second", far, null, user).ApplyLightmaps(false);
                inUse = Table[0];
                EngineObject.DestroyImmediate(first.Node);
                break;
            }
            // The colour slot is null here and only the direction slot is filled, so a test for a
            // free entry that looked at colour alone would take it.
            case "a pair with only a near texture":
                Lightmapped("NearOnly", null, Texture("near"), user).ApplyLightmaps(false);
                inUse = Table[0];
                break;
            // Activate is called directly, which installs the set although its texture is null.
            // The entry is blank and no lightmapped object owns it; only the renderer index set by
            // hand shows that it is in use.
            default:
            {
                var container = new Node("Set").AddComponent<HVLightmapContainer>();
                container.mode = HVLightmapContainer.MODE_SINGLE;
                container.lightmaps = [null];
                container.Activate();
                user.LightmapIndex = 0;
                inUse = Table[0];
                break;
            }
        }
        // Taken after the row's setup, so the comparison covers what applying Late does to the
        // entry.
        var before = (inUse.LightmapColor, inUse.LightmapDir);

        var late = Renderer("Late", null);
        Lightmapped("Late", Texture("late"), null, late).ApplyLightmaps(false);

        // Compares the object itself, so replacing the entry with an equal one would fail as well.
        Assert.Same(inUse, World.Current.Lightmaps.Get(user.LightmapIndex));
        Assert.Equal(before, (inUse.LightmapColor, inUse.LightmapDir));
        Assert.NotEqual(user.LightmapIndex, late.LightmapIndex);
        Assert.Equal("late", World.Current.Lightmaps.Get(late.LightmapIndex)!.LightmapColor!.Name);
    }

    /// <summary>
    /// A added the entry and is destroyed first, the reverse of the order in the first test. The
    /// entry has to survive until B, which never recorded it, is gone too.
    /// </summary>
    [Fact]
    public void A_shared_entry_goes_with_its_last_user_whichever_entered_it()
    {
        using var w = new PlayerWorld();
        var far = Texture("far");
        var a = Lightmapped("A", far, null, Renderer("RA", null));
        var b = Lightmapped("B", far, null, Renderer("RB", null));
        a.ApplyLightmaps(false);
        b.ApplyLightmaps(false);

        EngineObject.DestroyImmediate(a.Node);
        Assert.Equal(["far/-"], TableNames);
        EngineObject.DestroyImmediate(b.Node);
        Assert.Empty(Table);
    }

    /// <summary>
    /// The kept placement must follow to index 1, or it would later write its old 0 back to the
    /// renderer.
    /// </summary>
    [Fact]
    public void Applying_points_kept_placements_at_the_entry_and_happens_once_unless_forced()
    {
        using var w = new PlayerWorld();
        World.Current.Lightmaps.Lightmaps = [Entry(Texture("a"))];
        var r = Renderer("R", null);
        var keep = r.Node.AddComponent<HVPreserveLightmapUVs>();
        keep.stored = true;
        keep.storedIndex = 0;
        var o = Lightmapped("O", Texture("mine"), null, r);
        o.ApplyLightmaps(false);
        Assert.Equal(1, keep.storedIndex);
        Assert.Equal(1, r.LightmapIndex);

        // The 9 is a marker: a second plain call leaves it, a forced one writes 1 again. The
        // forced call finds the entry by its far texture, so the table keeps two entries.
        r.LightmapIndex = 9;
        o.ApplyLightmaps(false);
        Assert.Equal(9, r.LightmapIndex);
        o.ApplyLightmaps(true);
        Assert.Equal(1, r.LightmapIndex);
        Assert.Equal(["a/-", "mine/-"], TableNames);
    }

    /// <summary>
    /// Without an active container the object stays unapplied, here for three frames. This order
    /// keeps the container's set at the front of the table, with "scene" at 0 and "mine" at 1.
    /// </summary>
    [Fact]
    public void The_first_frame_waits_for_an_active_lightmap_set()
    {
        using var w = new PlayerWorld();
        var r = Renderer("R", null);
        var o = Lightmapped("O", Texture("mine"), null, r);
        w.Step(3);
        Assert.False(o.hasBeenApplied);

        var node = new Node("Set");
        var c = node.AddComponent<HVLightmapContainer>();
        c.mode = LightmapsMode.NonDirectional;
        c.lightmaps = [Texture("scene")];
        w.Step(1);
        Assert.Same(c, HVLightmapContainer.Active);
        // The container became active during the previous step; this one gives the object a frame
        // in which it can see that.
        w.Step(1);
        Assert.True(o.hasBeenApplied);
        Assert.Equal(["scene/-", "mine/-"], TableNames);
        Assert.Equal(1, r.LightmapIndex);
    }

    /// <summary>
    /// Enabling applies at once, with no frame stepped and no active container, unlike the
    /// first-frame path above.
    /// </summary>
    [Fact]
    public void A_disabled_object_applies_when_enabled_again()
    {
        using var w = new PlayerWorld();
        var r = Renderer("R", null);
        var o = Lightmapped("O", Texture("mine"), null, r);
        o.Enabled = false;
        Assert.True(o.hasStarted);
        Assert.False(o.hasBeenApplied);
        o.Enabled = true;
        Assert.True(o.hasBeenApplied);
        Assert.Equal(0, r.LightmapIndex);
    }
}
