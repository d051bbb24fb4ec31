/*
 * Checks what the scene loader makes of variation groups, styles, material switches and external
 * slots, from the bytes of a record to the finished component. A test builds a scene, adds records
 * whose payloads come from W, writes and loads it through a LoaderRun, then finds nodes by name
 * and compares their components. Results are also read from static state, namely
 * QelVariationManager's active group and style and RMDeserializer.LoadedAssets, so a load has to
 * come before any such lookup. The shared xUnit collection keeps these tests from running in
 * parallel with others in it.
 */
using System.Numerics;
using Engine;
using Player.Tests.Loader;
using Player.Tests.Content;
using ruvamo.serializer;
using Xunit;
using W = Qelvane.VariationPayloadWriter;

using Qelvane;

namespace Player.Tests.Variations;

/// <summary>Scene files with variation, material-switch and slot records, loaded through the host command.</summary>
[Collection("SceneLoad")]
public class VariationRecordTests
{
    /// <summary>
    /// The showroom styles paint one material, Paint, each in its own colour, so the colour of
    /// Paint alone tells which style was applied last.
    /// </summary>
    static readonly Color Red = new(1f, 0f, 0f, 1f);
    static readonly Color Blue = new(0f, 0f, 1f, 1f);
    static readonly Color Green = new(0f, 1f, 0f, 1f);

    sealed class Assets
    {
        /// <summary>
        /// Hashes handed out by the builder. Records refer to assets by these numbers, so they are
        /// known only once AddAssets has run on the same builder.
        /// </summary>
        public int paint, wood, metal, gold, marble;
    }

    static Assets AddAssets(RMSceneFileBuilder b)
    {
        // Paint starts white, which none of the showroom styles uses, so a red, blue or green
        // Paint after a load must come from a style. The names have to stay distinct because
        // Loaded finds a material by name.
        var a = new Assets
        {
            paint = b.AddMaterial("Paint", "Standard", [RMPayloadWriter.Colour("_Color", Color.White)]),
            wood = b.AddMaterial("Wood", "Standard", [RMPayloadWriter.Colour("_Color", new Color(0.5f, 0.3f, 0.1f, 1f))]),
            metal = b.AddMaterial("Metal", "Standard", [RMPayloadWriter.Colour("_Color", new Color(0.7f, 0.7f, 0.7f, 1f))]),
            gold = b.AddMaterial("Gold", "Standard", [RMPayloadWriter.Colour("_Color", new Color(1f, 0.8f, 0f, 1f))]),
            marble = b.AddTexture("marble", ContentFixtures.PngBytes(4, 4)),
        };
        return a;
    }

    /// <summary>
    /// The payload is written for a given version, so callers pass the one their scene is built
    /// with. The material hashes travel beside the payload, in the component's own list.
    /// </summary>
    static RMSerializedComponent Renderer(int version, params int[] materials) =>
        new("MeshRenderer", materials, RMPayloadWriter.MeshRenderer(version));

    /// <summary>
    /// Groups "Chair" (shown at load, styles ChairRed and ChairBlue, extra node Cushion) and "Sofa" (hidden, style
    /// SofaGreen); the group records come before the style records they name. "Seat" carries the material the
    /// styles paint; ChairRed also gives Seat the list Wood, Metal. "Legs" switches its Leg to Gold.
    /// </summary>
    static RMSceneFileBuilder ShowroomScene(int version = RMFormatVersion.Latest, bool sofaAlsoOnStart = false)
    {
        var (b, h) = LoaderFixtures.Scene(version);
        var a = AddAssets(b);
        // Seat and Cushion are created before the records that refer to them, because ChairRed's
        // material set and the Chair group need their hashes.
        int seat = b.AddNode("Seat", h.Root, Vector3.Zero, Vector3.Zero, null, Renderer(version, a.paint));
        int cushion = b.AddNode("Cushion", h.Root, Vector3.Zero, Vector3.Zero);
        int chair = b.AddNode("Chair", h.Root, Vector3.Zero, Vector3.Zero);
        int sofa = b.AddNode("Sofa", h.Root, Vector3.Zero, Vector3.Zero);
        // The style nodes come after their groups, so the group records are read before the style records.
        int chairRed = AddStyle(b, version, "ChairRed", chair, [new W.Setting("red", a.paint, Red)], [new W.MaterialSet([a.wood, a.metal], seat)]);
        // ChairBlue and SofaGreen carry no material sets, so switching to them repaints Paint but
        // leaves whatever list ChairRed gave Seat.
        int chairBlue = AddStyle(b, version, "ChairBlue", chair, [new W.Setting("blue", a.paint, Blue)], []);
        int sofaGreen = AddStyle(b, version, "SofaGreen", sofa, [new W.Setting("green", a.paint, Green)], []);
        // Each side needs the other's hash: a style takes its group node as parent, and a group
        // record lists its styles. So the bare group nodes come first, then the styles, and the
        // group components are attached last.
        b.AddComponent(chair, new RMSerializedComponent("HVVariationGroup", null,
            W.Group("chairs", true, "none", [chairRed, chairBlue], [cushion])));
        // Uses the Qel spelling of the record name where Chair uses HV. The tests look for
        // HVVariationGroup on both nodes, so either name has to lead to that type.
        b.AddComponent(sofa, new RMSerializedComponent("QelVariationGroup", null, W.Group("", sofaAlsoOnStart, "", [sofaGreen])));
        int legs = b.AddNode("Legs", h.Root, Vector3.Zero, Vector3.Zero, null,
            new RMSerializedComponent("HVMaterialVariation", [a.gold], W.MaterialVariation(true)));
        // Leg gets a lightmap index of its own, 2, so that a switch which forgets to restore the
        // index can be told from one that does.
        b.AddNode("Leg", legs, Vector3.Zero, Vector3.Zero, null,
            new RMSerializedComponent("MeshRenderer", [a.wood], RMPayloadWriter.MeshRenderer(version, lightmapIndex: 2)));
        return b;
    }

    /// <summary>
    /// The component's hash list is null here: the material and node hashes of a style are part of
    /// the payload that W.Style writes.
    /// </summary>
    static int AddStyle(RMSceneFileBuilder b, int version, string name, int parent, W.Setting[] settings, W.MaterialSet[] sets) =>
        b.AddNode(name, parent, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("HVVariationStyle", null, W.Style(version, settings, sets)));

    /// <summary>
    /// Searches the static list of loaded assets and takes the first material of that name. First
    /// throws when there is none, so a material that failed to load fails the test right here.
    /// </summary>
    static Material Loaded(LoaderRun run, string name) =>
        RMDeserializer.LoadedAssets.OfType<Material>().First(m => m.Name == name);

    [Fact]
    public void After_the_load_the_group_marked_for_it_is_shown_with_style_0_and_its_materials_in_place()
    {
        using var run = new LoaderRun();
        run.Load(run.Write(ShowroomScene()));

        var chair = run.Find("Chair").GetComponent<HVVariationGroup>()!;
        var sofa = run.Find("Sofa").GetComponent<HVVariationGroup>()!;
        // Both groups come from records, but only Chair has the start flag, so Chair is shown and
        // Sofa is hidden.
        Assert.True(chair.deserialized);
        Assert.Equal("chairs", chair.description);
        Assert.Equal("none", chair.sceneLayout);
        Assert.True(chair.Node.ActiveSelf);
        Assert.False(sofa.Node.ActiveSelf);
        Assert.Same(chair, QelVariationManager.activeGroup);

        // The styles named by the group are the components their own records filled.
        var red = run.Find("ChairRed").GetComponent<HVVariationStyle>()!;
        Assert.Same(red, chair.styles[0]);
        // The group record names this node before the style's own record is read. A second
        // component here would mean that the later record added a new style instead of filling the
        // one the group already holds.
        Assert.Single(red.Node.GetComponents<HVVariationStyle>());
        Assert.Same(red, QelVariationManager.activeStyle);

        // The style was applied before the file's materials were in, and took them up as they came.
        var paint = Loaded(run, "Paint");
        Assert.Same(paint, red.objects[0]!.material);
        Assert.Equal(Red, paint.Color);
        var seat = run.Find("Seat").GetComponent<MeshRenderer>()!;
        Assert.Same(seat, red.materials[0]!.targetRenderer);
        // Seat was saved with Paint alone; the two entries come from ChairRed's material set and
        // replace the whole list, in the set's order.
        Assert.Equal([Loaded(run, "Wood"), Loaded(run, "Metal")], seat.SharedMaterials);
        Assert.DoesNotContain(run.World.Logs.Entries, e => e.Text.Contains("missing"));
        // Event 4001 carries the name of the group's node, not the description "chairs" from the
        // record.
        Assert.Contains(run.Heard("didTriggerEvent"), c => c == "didTriggerEvent(4001, Chair)");
        Assert.Empty(run.Errors);

        // The host's commands reach the manager afterwards.
        QelVariationManager.shared.SetStyle(1);
        // Style 1 of the active group is ChairBlue. The check uses the Paint instance fetched
        // earlier, so a style has to recolour the loaded material in place and not swap in a copy.
        Assert.Equal(Blue, paint.Color);
        Assert.True(QelVariationManager.shared.SetGroup("Sofa"));
        Assert.Equal(Green, paint.Color);
        Assert.False(chair.Node.ActiveSelf);
        // Cushion hangs under the scene root and not under Chair, so hiding Chair does not cover
        // it: the group has to switch its additional nodes off itself.
        Assert.False(run.Find("Cushion").ActiveSelf);
    }

    [Fact]
    public void A_material_switch_from_a_file_switches_the_renderers_below_it_and_back()
    {
        using var run = new LoaderRun();
        run.Load(run.Write(ShowroomScene()));
        var leg = run.Find("Leg").GetComponent<MeshRenderer>()!;
        var wood = Loaded(run, "Wood");
        Assert.Same(wood, leg.SharedMaterial);
        var toggle = run.Find("Legs").GetComponent<HVMaterialVariation>()!;
        Assert.True(toggle.disableLightmaps);
        Assert.Same(Loaded(run, "Gold"), toggle.targetMaterial);

        // The switch is found by the name of its node, and the same call toggles both ways: the
        // first puts Gold on Leg and takes its lightmap away, the second brings back Wood and
        // index 2.
        Assert.True(QelVariationManager.shared.SwitchToggle("Legs"));
        Assert.Same(Loaded(run, "Gold"), leg.SharedMaterial);
        Assert.Equal(QelMaterialMapping.k_NoLightmap, leg.LightmapIndex);
        Assert.True(QelVariationManager.shared.SwitchToggle("Legs"));
        Assert.Same(wood, leg.SharedMaterial);
        Assert.Equal(2, leg.LightmapIndex);
    }

    [Fact]
    public void Two_groups_marked_for_the_load_are_shown_in_turn_so_the_later_one_stays()
    {
        using var run = new LoaderRun();
        run.Load(run.Write(ShowroomScene(sofaAlsoOnStart: true)));
        Assert.False(run.Find("Chair").ActiveSelf);
        Assert.True(run.Find("Sofa").ActiveSelf);
        Assert.Equal("Sofa", QelVariationManager.activeGroup!.Node.Name);
        Assert.Equal(Green, Loaded(run, "Paint").Color);
        // Keeps the trigger events whose code begins with 400, in the order they were sent. Other
        // codes are ignored, but a further 400x event would break the comparison as well.
        var events = run.Heard("didTriggerEvent").Where(c => c.StartsWith("didTriggerEvent(400")).ToList();
        Assert.Equal(["didTriggerEvent(4001, Chair)", "didTriggerEvent(4001, Sofa)"], events);
    }

    [Theory]
    [InlineData(false, "Chair")]
    [InlineData(true, "Sofa")]
    public void Styles_shown_before_their_assets_arrived_end_the_load_as_if_the_assets_had_been_there(bool sofaAlsoOnStart, string shown)
    {
        using var run = new LoaderRun();
        run.Load(run.Write(ShowroomScene(sofaAlsoOnStart: sofaAlsoOnStart)));

        Assert.Equal(shown, QelVariationManager.activeGroup!.Node.Name);
        // ChairRed gave the seat its list while Wood and Metal were still on their way; a later style does not touch it.
        var seat = run.Find("Seat").GetComponent<MeshRenderer>()!;
        // With Sofa shown last the list must still be there, since SofaGreen has no material set
        // that could replace it.
        Assert.Equal([Loaded(run, "Wood"), Loaded(run, "Metal")], seat.SharedMaterials);
        // The style shown last wins the shared paint, as it would have with every asset in place.
        Assert.Equal(sofaAlsoOnStart ? Green : Red, Loaded(run, "Paint").Color);
        Assert.DoesNotContain(run.World.Logs.Entries, e => e.Text.Contains("missing"));
    }

    [Fact]
    public void A_style_record_of_a_file_before_3100_adds_an_empty_style()
    {
        using var run = new LoaderRun();
        // 3099 is the last version below the limit of 3100, so this tests the edge itself and not
        // just some old file.
        var (b, h) = LoaderFixtures.Scene(3099);
        int style = b.AddNode("Old", h.Root, Vector3.Zero, Vector3.Zero);
        // Bytes that a newer reader would take for one setting: the old reader must not look at them.
        b.AddComponent(style, new RMSerializedComponent("HVVariationStyle", null, W.Style(RMFormatVersion.Latest, [new W.Setting("x")])));
        run.Load(run.Write(b));
        var read = run.Find("Old").GetComponent<HVVariationStyle>()!;
        Assert.Empty(read.objects);
        Assert.Empty(read.materials);
        // The payload stays unread to its end, and leftover bytes must not count as a load error.
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Setting_hashes_of_0_bind_nothing_and_the_file_names_the_colour_property()
    {
        using var run = new LoaderRun();
        var (b, h) = LoaderFixtures.Scene();
        var a = AddAssets(b);
        int node = b.AddNode("Style", h.Root, Vector3.Zero, Vector3.Zero);
        // The arguments of a setting run in pairs after its name: material hash and colour with
        // the colour property, texture hash and property, cubemap hash and property, number and
        // property. The three rows give no hashes, matching hashes, and hashes that exist but
        // belong to the other kind of asset.
        b.AddComponent(node, new RMSerializedComponent("HVVariationStyle", null, W.Style(RMFormatVersion.Latest,
        [
            new W.Setting("none", 0, Red, "_Tint", 0, "_MainTex", 0, "_Cube", 0.5f, "_Gloss"),
            new W.Setting("all", a.paint, Blue, "_Color", a.marble, "_MainTex", a.marble, "_Cube", 1f, ""),
            new W.Setting("wrong kinds", a.marble, Blue, "_Color", a.paint, "_MainTex", 0, "", 0f, ""),
        ],
        [new W.MaterialSet([a.wood, 0], 0)])));
        run.Load(run.Write(b));

        var style = run.Find("Style").GetComponent<HVVariationStyle>()!;
        var none = style.objects[0]!;
        // A hash of 0 empties only the reference. The names, the colour and the number beside it
        // are still read, which also shows that the reader keeps its place in the record.
        Assert.Equal(("none", "_Tint", "_MainTex", "_Cube", 0.5f, "_Gloss"), (none.name, none.colorName, none.textureName, none.cubemapName, none.number, none.numberName));
        Assert.Equal(Red, none.color);
        Assert.Null(none.material);
        Assert.Null(none.texture);
        Assert.Null(none.cubemap);
        var all = style.objects[1]!;
        Assert.Same(Loaded(run, "Paint"), all.material);
        Assert.IsType<Texture2D>(all.texture);
        // Texture and cubemap were given the same hash and so end up as one object; the cubemap
        // field accepts a plain Texture2D.
        Assert.Same(all.texture, all.cubemap);
        var wrong = style.objects[2]!;
        // The marble hash stands where a material belongs and the Paint hash where a texture
        // belongs. Both exist in the file, yet the wrong kind gives null, and no error is
        // reported.
        Assert.Null(wrong.material);
        Assert.Null(wrong.texture);
        // A set of two is two material hashes and the renderer's node hash.
        var set = Assert.Single(style.materials)!;
        // The 0 keeps its place as a null entry, so the list still has two slots and the later
        // entries of a set would not shift.
        Assert.Equal([Loaded(run, "Wood"), null], set.materials);
        Assert.Null(set.targetRenderer);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_group_record_that_ends_early_keeps_what_it_read_and_is_not_activated()
    {
        using var run = new LoaderRun();
        var (b, h) = LoaderFixtures.Scene();
        int node = b.AddNode("Broken", h.Root, Vector3.Zero, Vector3.Zero);
        var full = W.Group("cut short", true, "", [h.GroupA, h.GroupB]);
        // Drops the last five bytes. The description and the start flag lie before the cut, as the
        // assertions below show.
        b.AddComponent(node, new RMSerializedComponent("HVVariationGroup", null, full[..^5]));
        run.Load(run.Write(b));

        var group = run.Find("Broken").GetComponent<HVVariationGroup>()!;
        Assert.True(group.deserialized);
        Assert.Equal("cut short", group.description);
        Assert.True(group.activateOnStart);
        // The start flag was read as true, yet a group whose record failed must not be activated.
        // Its node is not hidden either, so the object stays visible.
        Assert.Null(QelVariationManager.activeGroup);
        Assert.True(group.Node.ActiveSelf);
        Assert.NotEmpty(run.Errors);
        // One broken record is reported but does not stop the load: the host still hears that the
        // scene is there.
        Assert.Contains($"didLoadScene({LoaderFixtures.RootName})", run.Heard());
    }

    [Fact]
    public void A_group_names_unknown_nodes_as_empty_entries()
    {
        using var run = new LoaderRun();
        var (b, h) = LoaderFixtures.Scene();
        int node = b.AddNode("Holes", h.Root, Vector3.Zero, Vector3.Zero);
        // 98765 and 98766 belong to no node of this scene. One stands alone in the style list, the
        // other follows a known node, so an entry that cannot be resolved has to keep its slot as
        // null.
        b.AddComponent(node, new RMSerializedComponent("HVVariationGroup", null, W.Group("", true, "", [98765], [h.GroupA, 98766])));
        run.Load(run.Write(b));
        var group = run.Find("Holes").GetComponent<HVVariationGroup>()!;
        Assert.Equal([null], group.styles);
        Assert.Equal([run.Find("GroupA"), null], group.additionalNodes);
        // Applying it found no style to use.
        Assert.Same(group, QelVariationManager.activeGroup);
        // The group becomes active although its only style entry is null, so style 0 must be
        // checked before it is applied.
        Assert.Null(QelVariationManager.activeStyle);
    }

    // Once the scene is ready the slot's load step keeps only the file-name part of a name with folders.
    public static TheoryData<string, int[]?, string, string> TextureSlots => new()
    {
        { "texture only", [1], "marble", "marble" },
        { "texture and no material", [1, -1], "marble", "marble" },
        { "texture and material", [1, 2], "textures/märble.jpg", "märble.jpg" },
        { "no hashes", null, "a/b", "a/b" },
    };

    [Theory]
    [MemberData(nameof(TextureSlots))]
    public void A_texture_slot_takes_its_image_name_from_the_whole_record_data(string form, int[]? which, string name, string nameAfterLoad)
    {
        using var run = new LoaderRun();
        var (b, h) = LoaderFixtures.Scene();
        var a = AddAssets(b);
        // The rows exist before any builder does, so they use 1 for marble and 2 for Paint, and
        // the real hashes are put in here. Other numbers pass unchanged: [1, -1] becomes the
        // marble hash and -1. A null row stays null and gives the record no hash list.
        int[]? hashes = which?.Select(i => i switch { 1 => a.marble, 2 => a.paint, _ => i }).ToArray();
        b.AddNode("Slot", h.Root, Vector3.Zero, Vector3.Zero, null,
            new RMSerializedComponent("QelExternalTexture", hashes, W.ExternalTexture(name)));
        run.Load(run.Write(b));

        var slot = run.Find("Slot").GetComponent<HVExternalTexture>()!;
        Assert.True(slot.deserialized, form);
        // The row without hashes keeps "a/b" whole, while "textures/märble.jpg" loses its folder,
        // so the name is shortened only for a slot that has a texture.
        Assert.Equal(nameAfterLoad, slot.highresTextureName);
        Assert.Equal(which != null, slot.highresTexture != null);
        // The pattern matches just a list of two that ends in 2. For [1], [1, -1] and null the
        // slot must have no material.
        Assert.Equal(which is [_, 2], slot.targetMaterial != null);
        if (which is [_, 2]) Assert.Same(Loaded(run, "Paint"), slot.targetMaterial);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_texture_slot_from_a_file_loads_the_image_beside_the_scene_once_the_scene_is_up(bool withMaterial)
    {
        using var run = new LoaderRun();
        ImageDecoder.DecodeInline = true;
        var (b, h) = LoaderFixtures.Scene();
        var a = AddAssets(b);
        b.AddNode("Slot", h.Root, Vector3.Zero, Vector3.Zero, null,
            new RMSerializedComponent("HVExternalTexture", withMaterial ? [a.marble, a.paint] : [a.marble], W.ExternalTexture("images/marble.png")));
        // The record asks for images/marble.png, but the file is looked up beside the scene,
        // without the folder and with -sd before the extension. It is 8 by 8 where the texture in
        // the scene is 4 by 4, so the width tells which image the slot holds.
        File.WriteAllBytes(Path.Combine(run.Folder, "marble-sd.png"), ContentFixtures.PngBytes(8, 8));
        run.Load(run.Write(b));
        run.Step(3);

        var slot = run.Find("Slot").GetComponent<HVExternalTexture>()!;
        Assert.True(slot.loaded);
        Assert.Equal(8, slot.highresTexture!.Width);
        // With a material the new image must show up as its main texture. Without one, the image
        // has to land in the marble texture object that is already loaded, so whatever uses that
        // object sees it.
        if (withMaterial) Assert.Same(slot.highresTexture, Loaded(run, "Paint").MainTexture);
        else Assert.Same(RMDeserializer.LoadedAssets.OfType<Texture2D>().First(t => t.Name == "marble"), slot.highresTexture);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_material_slot_binds_its_material_and_a_wrong_kind_or_none_leaves_it_empty()
    {
        using var run = new LoaderRun();
        var (b, h) = LoaderFixtures.Scene();
        var a = AddAssets(b);
        b.AddNode("Right", h.Root, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("HVExternalMaterial", [a.paint], W.ExternalMaterial()));
        b.AddNode("Wrong", h.Root, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("QelExternalMaterial", [a.marble], W.ExternalMaterial()));
        b.AddNode("None", h.Root, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("HVExternalMaterial", [-1], W.ExternalMaterial()));
        // This record has neither a hash list nor a payload, the barest form the reader has to
        // accept.
        b.AddNode("Bare", h.Root, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("HVExternalMaterial"));
        run.Load(run.Write(b));

        Assert.Same(Loaded(run, "Paint"), run.Find("Right").GetComponent<HVExternalMaterial>()!.targetMaterial);
        // The component must exist on all three nodes, or reading targetMaterial would throw; only
        // the reference is empty.
        foreach (var name in new[] { "Wrong", "None", "Bare" }) Assert.Null(run.Find(name).GetComponent<HVExternalMaterial>()!.targetMaterial);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(3208)]
    [InlineData(3209)]
    public void An_object_slot_carries_its_placement_from_format_3209(int version)
    {
        using var run = new LoaderRun();
        var (b, h) = LoaderFixtures.Scene(version);
        // The newer layout is written either way: a 3208 reader must leave it unread.
        b.AddNode("Anchor", h.Root, Vector3.Zero, Vector3.Zero, null, new RMSerializedComponent("HVExternalObject", null,
            W.ExternalObject(3209, "lamp", "lighting", new Vector3(2f, 2f, 2f), new Vector3(0f, 90f, 0f))));
        run.Load(run.Write(b));

        var slot = run.Find("Anchor").GetComponent<HVExternalObject>()!;
        if (version < 3209)
        {
            // These are the values a slot has when nothing was read into it. Any part of "lamp" or
            // "lighting" here would mean the 3208 reader had looked at the payload.
            Assert.Equal(("default", "none", Vector3.One, Vector3.Zero), (slot.type, slot.category, slot.target_scale, slot.target_rotation));
        }
        else
        {
            Assert.Equal(("lamp", "lighting", new Vector3(2f, 2f, 2f), new Vector3(0f, 90f, 0f)), (slot.type, slot.category, slot.target_scale, slot.target_rotation));
        }
        Assert.Empty(run.Errors);
    }
}
