/*
 * Checks what the slot components and variation groups hand to the authoring export. Each test
 * builds nodes by hand, sets fields on their components and reads the text table from
 * GetMetaProperties; lists inside a table are JSON texts that have to be parsed again. Another
 * test fixes the values a new component starts with, and the export tests rely on some of them,
 * such as the title "New External Material".
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Player.Tests.Support;
using ruvamo.serializer;
using Xunit;

using Qelvane;

namespace Player.Tests.Variations;

/// <summary>The tables that slots and groups give the authoring export, and the slots' initial values.</summary>
public class SlotExportTests
{
    [Fact]
    public void Fresh_slots_start_with_their_authoring_defaults()
    {
        using var w = new PlayerWorld();
        var node = new Node("Anchor");
        var obj = node.AddComponent<HVExternalObject>();
        var material = node.AddComponent<HVExternalMaterial>();
        var texture = node.AddComponent<HVExternalTexture>();
        Assert.Equal(("New External Object", "default", "none", Vector3.One, Vector3.Zero), (obj.title, obj.type, obj.category, obj.target_scale, obj.target_rotation));
        Assert.Equal(("New External Material", "default", "none"), (material.title, material.type, material.category));
        Assert.Empty(material.properties);
        Assert.Equal(("New External Texture", true, true, false), (texture.title, texture.exportHdTexture, texture.exportSdTexture, texture.deserialized));
        // Naming a title leaves the rest at its defaults, so such a property already points at the
        // main colour.
        var property = new HVExternalMaterialProperty("Seat colour");
        Assert.Equal(("Seat colour", "_Color", HVExternalMaterialPropertyType.COLOR), (property.title, property.identifier, property.propertyType));
    }

    [Fact]
    public void A_material_slot_describes_its_material_and_the_colours_it_offers()
    {
        using var w = new PlayerWorld();
        var root = new Node("Room");
        var node = new Node("Chair");
        node.Transform.SetParent(root.Transform, false);
        var slot = node.AddComponent<HVExternalMaterial>();
        // Without a target material the whole table is empty, not just the name.
        Assert.Empty(slot.GetMetaProperties());

        slot.targetMaterial = new Material(Shader.Find("Standard")) { Name = "Fabric", Color = new Color(1f, 0.5f, 0f, 1f) };
        slot.guid = "g-1";
        slot.description = "";
        // Three cases for the colour entry: a colour the material has, an identifier it lacks, and
        // an existing colour whose type is UNSUPPORTED.
        slot.properties =
        [
            new HVExternalMaterialProperty("Main") { description = "the cloth" },
            new HVExternalMaterialProperty { identifier = "_Missing" },
            new HVExternalMaterialProperty { identifier = "_Color", propertyType = HVExternalMaterialPropertyType.UNSUPPORTED },
        ];

        var table = slot.GetMetaProperties();

        Assert.Equal("g-1", table["guid"]);
        Assert.Equal("Fabric", table["name"]);
        Assert.Equal("New External Material", table["title"]);
        // An empty description is left out of the table and not exported as an empty text.
        Assert.False(table.ContainsKey("description"));
        // The path runs from the topmost node down with a leading slash, so it needs the parent
        // set above.
        Assert.Equal("/Room/Chair", table["path"]);
        Assert.Equal(("default", "none"), (table["type"], table["category"]));
        var properties = JsonSerializer.Deserialize<List<Dictionary<string, string>>>(table["properties"])!;
        Assert.Equal(3, properties.Count);
        Assert.Equal("Main", properties[0]["title"]);
        Assert.Equal("the cloth", properties[0]["description"]);
        // Channels are written with three decimals, so 0.5 becomes "0.500". The property took
        // "_Color" by default.
        Assert.Equal("rgba(1.000, 0.500, 0.000, 1.000)", properties[0]["color"]);
        Assert.Equal("0", properties[0]["type"]);
        // The unknown identifier keeps its entry in the list but loses the colour; the title is
        // missing because none was given.
        Assert.False(properties[1].ContainsKey("color"));
        Assert.False(properties[1].ContainsKey("title"));
        // The material does have "_Color", so here the type alone holds the colour back. Types are
        // exported as numbers in text form, "1" for this one and "0" for a colour.
        Assert.False(properties[2].ContainsKey("color"));
        Assert.Equal("1", properties[2]["type"]);
    }

    [Fact]
    public void An_object_slot_describes_its_placement_and_a_group_its_styles()
    {
        using var w = new PlayerWorld();
        var slot = new Node("Anchor").AddComponent<HVExternalObject>();
        slot.target_scale = new Vector3(2f, 0.5f, 1f);
        slot.target_rotation = new Vector3(0f, 90f, -45f);
        var table = slot.GetMetaProperties();
        // Vectors are split into one entry per axis, in the shortest form: 2 gives "2" and not
        // "2.000" as in colours.
        Assert.Equal(("Anchor", "/Anchor", "2", "0.5", "1"), (table["name"], table["path"], table["target_scale.x"], table["target_scale.y"], table["target_scale.z"]));
        Assert.Equal(("0", "90", "-45"), (table["target_rotation.x"], table["target_rotation.y"], table["target_rotation.z"]));

        var style = new Node("Red").AddComponent<HVVariationStyle>();
        var group = new Node("Chair").AddComponent<HVVariationGroup>();
        group.description = "seats";
        // The null stands for an empty place in the list. The export skips it and names the
        // remaining style by its node, giving ["Red"].
        group.styles = [style, null];
        var meta = group.GetMetaProperties();
        Assert.Equal(("Chair", "seats"), (meta["name"], meta["description"]));
        Assert.Equal(["Red"], JsonSerializer.Deserialize<string[]>(meta["styles"])!);
    }
}
