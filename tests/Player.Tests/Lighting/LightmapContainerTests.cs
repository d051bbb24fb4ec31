/*
 * Exercises how lightmap containers install their sets into the engine's lightmap table, append to
 * it, wait for each other and release it again. Each test opens a PlayerWorld first, because the
 * table and the frame steps belong to that world. Apply(false) replaces the table and Apply(true)
 * appends to it; the other route is to activate the node and step frames until the container
 * installs itself. Results are read through TableNames, which writes an entry as colour/direction
 * with "-" for an absent texture. The last tests cover the per-renderer placements that are
 * written back to their renderers, and the lookups on a set.
 */
using System.Numerics;
using Engine;
using Qelvane;
using Player.Tests.Support;
using Xunit;
using static Player.Tests.Lighting.LightingFixtures;

namespace Player.Tests.Lighting;

/// <summary>Installing, appending and releasing lightmap sets, and the kept per-renderer placement.</summary>
public class LightmapContainerTests
{
    /// <summary>
    /// The node is made inactive before the component is added, so the container cannot install
    /// itself while its mode and textures are still unset. Tests then either call Apply directly or
    /// activate the node. Without texture names the set is an empty array, which some tests replace
    /// afterwards.
    /// </summary>
    static HVLightmapContainer Container(string name, LightmapsMode mode, params string[] textures)
    {
        var node = new Node(name);
        node.SetActive(false);
        var c = node.AddComponent<HVLightmapContainer>();
        c.mode = mode;
        c.lightmaps = textures.Select(t => (Texture2D?)Texture(t)).ToArray();
        return c;
    }

    /// <summary>
    /// In CombinedDirectional mode the array is read as colour, direction pairs, so three textures
    /// give 3 / 2 = 1 entry and the leftover c1 is dropped. NonDirectional takes one entry per
    /// texture. Compatibility mode drops the directions of a combined set, reports NonDirectional
    /// to the engine and leaves the default light at 0.35; a set that was NonDirectional already
    /// gets 0 as usual.
    /// </summary>
    [Theory]
    [InlineData(LightmapsMode.CombinedDirectional, false, new[] { "c0", "d0", "c1", "d1" }, new[] { "c0/d0", "c1/d1" }, LightmapsMode.CombinedDirectional, 0f)]
    [InlineData(LightmapsMode.CombinedDirectional, false, new[] { "c0", "d0", "c1" }, new[] { "c0/d0" }, LightmapsMode.CombinedDirectional, 0f)]
    [InlineData(LightmapsMode.NonDirectional, false, new[] { "c0", "c1", "c2" }, new[] { "c0/-", "c1/-", "c2/-" }, LightmapsMode.NonDirectional, 0f)]
    [InlineData(LightmapsMode.CombinedDirectional, true, new[] { "c0", "d0", "c1", "d1" }, new[] { "c0/-", "c1/-" }, LightmapsMode.NonDirectional, 0.35f)]
    [InlineData(LightmapsMode.NonDirectional, true, new[] { "c0", "c1" }, new[] { "c0/-", "c1/-" }, LightmapsMode.NonDirectional, 0f)]
    public void Applying_builds_the_table_from_the_set(LightmapsMode mode, bool compatibility, string[] textures, string[] table,
        LightmapsMode engineMode, float lightIntensity)
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        // Starts at 0.8, a value no row expects, so that both 0 and 0.35 prove that Apply wrote
        // the intensity.
        api.DefaultLight!.Intensity = 0.8f;
        // The old entry must be gone afterwards, which shows that Apply(false) replaces the table
        // instead of adding to it.
        World.Current.Lightmaps.Lightmaps = [Entry(Texture("old"))];
        var c = Container("Set", mode, textures);
        c.compatibilityMode = compatibility;

        c.Apply(false);
        Assert.Equal(table, TableNames);
        Assert.Equal(engineMode, World.Current.Lightmaps.Mode);
        Assert.Equal(lightIntensity, api.DefaultLight.Intensity);
    }

    /// <summary>
    /// A pair whose two slots hold the same texture object keeps it as colour only, so the entry
    /// reads "both/-" and not "both/both".
    /// </summary>
    [Fact]
    public void The_same_texture_for_colour_and_direction_gives_an_entry_without_direction()
    {
        using var w = new PlayerWorld();
        var c = Container("Set", LightmapsMode.CombinedDirectional);
        var t = Texture("both");
        c.lightmaps = [t, t];
        c.Apply(false);
        Assert.Equal(["both/-"], TableNames);
    }

    /// <summary>
    /// The set's indices are translated to table indices by colour texture. The table holds r0 and
    /// r1; p0 is new and lands at 2, while the shared r1 is found at 1. So First goes from 0 to 2
    /// and Second stays at 1.
    /// </summary>
    [Fact]
    public void Appending_shares_entries_with_the_same_colour_and_repoints_the_renderers_below()
    {
        using var w = new PlayerWorld();
        var room = Container("Room", LightmapsMode.NonDirectional, "r0", "r1");
        room.Apply(false);
        var shared = room.lightmaps![1];

        var product = Container("Product", LightmapsMode.NonDirectional);
        product.lightmaps = [Texture("p0"), shared];
        var first = Renderer("First", product.Node, lightmapIndex: 0);
        var second = Renderer("Second", product.Node, lightmapIndex: 1);
        // Index 5 lies beyond the two textures of the product's set, so there is nothing to
        // translate and the renderer keeps it.
        var outside = Renderer("Beyond", product.Node, lightmapIndex: 5);
        // A stored placement is translated along with its renderer, and its stored scale and
        // offset are written to that renderer.
        var preserve = second.Node.AddComponent<HVPreserveLightmapUVs>();
        preserve.stored = true;
        preserve.storedIndex = 1;
        preserve.storedUvs = new Vector4(0.5f, 0.5f, 0.25f, 0f);

        product.Apply(true);
        Assert.Equal(["r0/-", "r1/-", "p0/-"], TableNames);
        Assert.Equal(2, first.LightmapIndex);
        Assert.Equal(1, second.LightmapIndex);
        Assert.Equal(1, preserve.storedIndex);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0f), second.LightmapScaleOffset);
        Assert.Equal(5, outside.LightmapIndex);
    }

    /// <summary>
    /// After the first append A is at 1 and B at 2, which are table indices. If the second append
    /// read A's 1 as an index into the set, A would end up on p1. The check therefore goes by
    /// texture name, and the table must not grow either.
    /// </summary>
    [Fact]
    public void Appending_the_same_set_twice_keeps_every_renderer_on_its_own_lightmap()
    {
        using var w = new PlayerWorld();
        var room = Container("Room", LightmapsMode.NonDirectional, "r0");
        room.Apply(false);
        var product = Container("Product", LightmapsMode.NonDirectional, "p0", "p1");
        var a = Renderer("A", product.Node, lightmapIndex: 0);
        var b = Renderer("B", product.Node, lightmapIndex: 1);

        product.Apply(true);
        product.Apply(true);
        Assert.Equal(["r0/-", "p0/-", "p1/-"], TableNames);
        Assert.Equal("p0", World.Current.Lightmaps.Get(a.LightmapIndex)!.LightmapColor!.Name);
        Assert.Equal("p1", World.Current.Lightmaps.Get(b.LightmapIndex)!.LightmapColor!.Name);
    }

    /// <summary>
    /// Entries of two modes cannot share one table. The refusal has to come before anything is
    /// touched: the table and the renderer's index stay as they were, and the error names the
    /// table's mode first and the container's second.
    /// </summary>
    [Fact]
    public void Appending_a_set_of_another_mode_is_refused_and_changes_nothing()
    {
        using var w = new PlayerWorld();
        var room = Container("Room", LightmapsMode.NonDirectional, "r0");
        room.Apply(false);
        var product = Container("Product", LightmapsMode.CombinedDirectional, "p0", "q0");
        var r = Renderer("A", product.Node, lightmapIndex: 0);

        product.Apply(true);
        Assert.Equal(["r0/-"], TableNames);
        Assert.Equal(0, r.LightmapIndex);
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error
            && e.Text.Contains("Product: cannot apply lightmaps (mode is different: NonDirectional vs. CombinedDirectional)"));
    }

    /// <summary>
    /// Only one container is active at a time. First is enabled earlier and wins, and Second keeps
    /// waiting however many frames pass.
    /// </summary>
    [Fact]
    public void A_second_container_waits_until_the_first_is_disabled_and_then_installs_itself()
    {
        using var w = new PlayerWorld();
        var first = Container("First", LightmapsMode.NonDirectional, "a");
        var second = Container("Second", LightmapsMode.NonDirectional, "b");
        first.Node.SetActive(true);
        second.Node.SetActive(true);
        w.Step(3);
        Assert.Same(first, HVLightmapContainer.Active);
        Assert.Equal(["a/-"], TableNames);

        first.Node.SetActive(false);
        // Checked without a step in between: disabling clears the table at once, while the waiting
        // container needs the next frame to take over.
        Assert.Empty(Table);
        w.Step(1);
        Assert.Same(second, HVLightmapContainer.Active);
        Assert.Equal(["b/-"], TableNames);
    }

    /// <summary>
    /// Once deserialization has started, DidLoadAsset alone is not enough: with one of two slots
    /// still null the container stays out of the table through five frames. The call after the last
    /// texture lets it install on the next frame.
    /// </summary>
    [Fact]
    public void A_container_still_loading_its_textures_waits_and_a_missing_texture_keeps_it_waiting()
    {
        using var w = new PlayerWorld();
        var c = Container("Set", LightmapsMode.NonDirectional);
        c.lightmaps = new Texture2D?[2];
        c.DidStartDeserialization();
        c.Node.SetActive(true);
        c.lightmaps[0] = Texture("a");
        c.DidLoadAsset();
        w.Step(5);
        Assert.Null(HVLightmapContainer.Active);
        Assert.Empty(Table);

        c.lightmaps[1] = Texture("b");
        c.DidLoadAsset();
        w.Step(1);
        Assert.Same(c, HVLightmapContainer.Active);
        Assert.Equal(["a/-", "b/-"], TableNames);
    }

    /// <summary>
    /// With clearOnDisable off, disabling the node leaves both the entries and the Active reference
    /// in place.
    /// </summary>
    [Fact]
    public void A_container_that_may_keep_its_lightmaps_leaves_the_table_when_disabled()
    {
        using var w = new PlayerWorld();
        var c = Container("Set", LightmapsMode.NonDirectional, "a");
        c.clearOnDisable = false;
        c.Node.SetActive(true);
        w.Step(2);
        c.Node.SetActive(false);
        Assert.Equal(["a/-"], TableNames);
        Assert.Same(c, HVLightmapContainer.Active);
    }

    [Fact]
    public void Hiding_the_player_and_pausing_releases_the_lightmaps_and_resuming_installs_them_again()
    {
        using var w = new PlayerWorld();
        w.StartPlayer();
        var c = Container("Set", LightmapsMode.NonDirectional, "a");
        c.Node.SetActive(true);
        w.Step(2);
        Assert.Equal(["a/-"], TableNames);

        // Without the hide announcement a pause changes nothing.
        World.Current.ApplicationPause(true);
        World.Current.ApplicationPause(false);
        Assert.Equal(["a/-"], TableNames);

        // Only a pause that follows this announcement releases the table and clears Active.
        c.willHidePlayer();
        World.Current.ApplicationPause(true);
        Assert.Empty(Table);
        Assert.Null(HVLightmapContainer.Active);
        World.Current.ApplicationPause(false);
        // Resuming does not reinstall by itself; the container does so on the next frame and
        // isHidden is false again by then.
        Assert.Empty(Table);
        w.Step(1);
        Assert.Equal(["a/-"], TableNames);
        Assert.Same(c, HVLightmapContainer.Active);
        Assert.False(c.isHidden);
    }

    /// <summary>
    /// Here the test never calls willHidePlayer itself. The player is started and two frames pass
    /// before the hide, so that the container is already listening when the API announces it.
    /// </summary>
    [Fact]
    public void The_container_hears_the_hide_through_the_api_once_the_player_is_ready()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        var c = Container("Set", LightmapsMode.NonDirectional, "a");
        c.Node.SetActive(true);
        w.Step(2);
        api.hidePlayer();
        w.Step(3);
        Assert.True(c.isHidden);
    }

    /// <summary>
    /// Apply reaches components on nodes below the container, after its own entry is in the table:
    /// "a" takes index 0 and the object's own pair is added behind it. The renderer moves from 3 to
    /// its stored index 0, and since the object's renderer list is empty nothing moves it again.
    /// </summary>
    [Fact]
    public void The_apply_broadcast_reaches_lightmapped_objects_and_kept_placements_below()
    {
        using var w = new PlayerWorld();
        var c = Container("Set", LightmapsMode.NonDirectional, "a");
        c.Node.SetActive(true);
        var r = Renderer("R", c.Node, lightmapIndex: 3);
        var p = r.Node.AddComponent<HVPreserveLightmapUVs>();
        p.stored = true;
        p.storedIndex = 0;
        p.storedUvs = new Vector4(2f, 2f, 0f, 0f);
        var lmo = r.Node.AddComponent<QelLightmappedObject>();
        lmo.lightmapInfos = [new QelLightmappedObject.LightmapInfo { lightmapFar = Texture("own"), renderers = [] }];

        c.Apply(false);
        Assert.True(lmo.hasBeenApplied);
        Assert.Equal(0, r.LightmapIndex);
        Assert.Equal(new Vector4(2f, 2f, 0f, 0f), r.LightmapScaleOffset);
        Assert.Equal(["a/-", "own/-"], TableNames);
    }

    /// <summary>
    /// With two table entries the stored indices 0 and 1 are written back, while 2 is outside and
    /// leaves the renderer at -1. Scene builder mode skips that range check, so 7 is written as it
    /// is. Scale and offset are restored in each row, and the component disables itself after its
    /// first frame.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(1, false, 1)]
    [InlineData(2, false, -1)]
    [InlineData(7, true, 7)]
    public void A_kept_placement_writes_its_index_back_only_inside_the_table(int storedIndex, bool builderMode, int expected)
    {
        using var w = new PlayerWorld();
        World.Current.Lightmaps.Lightmaps = [Entry(Texture("a")), Entry(Texture("b"))];
        HVPreserveLightmapUVs.SceneBuilderMode = builderMode;
        var r = Renderer("R", null, lightmapIndex: -1);
        var p = r.Node.AddComponent<HVPreserveLightmapUVs>();
        p.stored = true;
        p.storedIndex = storedIndex;
        p.storedUvs = new Vector4(0.5f, 0.25f, 0.1f, 0.2f);

        w.Step(1);
        Assert.Equal(expected, r.LightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.25f, 0.1f, 0.2f), r.LightmapScaleOffset);
        Assert.False(p.Enabled);
    }

    [Fact]
    public void Kept_placements_join_and_leave_the_instance_list()
    {
        using var w = new PlayerWorld();
        var p = Renderer("R", null).Node.AddComponent<HVPreserveLightmapUVs>();
        Assert.Contains(p, HVPreserveLightmapUVs.instances);
        EngineObject.DestroyImmediate(p.Node);
        Assert.DoesNotContain(p, HVPreserveLightmapUVs.instances);
    }

    /// <summary>
    /// Ids count entries, not textures: three textures in combined mode make one pair, so id 0
    /// gives c0 and id 2 gives null although the array has a slot 2.
    /// </summary>
    [Fact]
    public void Lookups_of_a_set_stay_inside_it()
    {
        using var w = new PlayerWorld();
        var c = Container("Set", LightmapsMode.CombinedDirectional, "c0", "d0", "c1");
        Assert.Equal(1, c.lightmapCount);
        Assert.Equal("c0", c.GetLightmapForId(0)!.Name);
        Assert.Null(c.GetLightmapForId(2));
        Assert.Null(c.GetLightmap(1, false));
        Assert.Null(c.GetLightmap(-1, true));
        Assert.False(c.hasMissingTextures);
        // The unpaired slot 2 still counts for hasMissingTextures, even though no entry is built
        // from it.
        c.lightmaps![2] = null;
        Assert.True(c.hasMissingTextures);
        // A null texture is never matched, not even against an entry whose colour is null. The
        // next line finds d0 in the direction slot of the second entry, so the search covers more
        // than colours.
        Assert.Equal(-1, HVLightmapContainer.findLightmapTextureInSceneData(null, [Entry(null)]));
        Assert.Equal(1, HVLightmapContainer.findLightmapTextureInSceneData(c.lightmaps[1], [Entry(c.lightmaps[0]), Entry(Texture("x"), c.lightmaps[1])]));
    }
}
