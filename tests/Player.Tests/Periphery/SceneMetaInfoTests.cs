/*
 * Checks the scene description record: the property table it exports, the identifier it makes for
 * itself, and its JSON form. Each test builds its own QelSceneMetaInfo, reads it back through
 * GetMetaProperties or the JSON serializer, and compares keys and values. The identifier ties the
 * views together, since uniqueSceneId, the table's "guid" entry and the JSON "guid" property must
 * agree. The project name stays out of both exports.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit;

using Qelvane;

namespace Player.Tests.Periphery;

public class SceneMetaInfoTests
{
    /// <summary>
    /// The form of a random (version 4) GUID in lower case: the third group starts with 4 and the
    /// fourth with 8, 9, a or b. Upper case or braces would fail.
    /// </summary>
    static readonly Regex GuidForm = new("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$");

    [Fact]
    public void Fresh_record_exports_its_defaults_and_keeps_the_guid_it_made()
    {
        var info = new QelSceneMetaInfo();
        var table = info.GetMetaProperties();

        Assert.Equal("not yet", table["published_at"]);
        Assert.Equal("new scene", table["name"]);
        Assert.Equal(0, table["version"]);
        Assert.Equal(0, table["plugin_version"]);
        Assert.Equal(0, table["api_version"]);
        Assert.Equal("cms/qelvane_scene_item_version", table["cms_file_type"]);
        Assert.Equal("engine", table["editor"]);
        Assert.Equal("imagetracker", table["augmented_middleware"]);
        // Only the presence of a version text is checked, so the test doesn't depend on its value.
        Assert.False(string.IsNullOrEmpty((string?)table["editor_version"]));
        var guid = Assert.IsType<string>(table["guid"]);
        Assert.Matches(GuidForm, guid);
        // A second export must repeat the same identifier; making a new one per call would give
        // one scene several identities.
        Assert.Equal(guid, info.GetMetaProperties()["guid"]);
        Assert.Equal(guid, info.uniqueSceneId);
    }

    [Fact]
    public void Table_has_every_key_with_nulls_and_leaves_out_the_unexported_fields()
    {
        // These four fields are filled on purpose, so that their absence from the table can't be
        // put down to empty values.
        var info = new QelSceneMetaInfo { search_string = "chair", cloud_project = "p", triggers = ["a"], externalObjects = ["b"] };
        var table = info.GetMetaProperties();
        string[] keys =
        [
            "api_version", "plugin_version", "cms_file_type", "published_at", "background_color", "guid", "version",
            "editor", "editor_variant", "editor_version", "name", "asset", "type", "layouts", "surfaces", "features",
            "ar_patterns", "main_ar_pattern", "augmented_middleware", "lighting_type", "lighting_color",
            "lighting_intensity", "lighting_direction",
        ];
        // Both sides are sorted by ordinal value, so the comparison fixes the exact set of keys
        // but not their order.
        Assert.Equal(keys.OrderBy(k => k, StringComparer.Ordinal), table.Keys.OrderBy(k => k, StringComparer.Ordinal));
        foreach (var key in new[] { "background_color", "asset", "type", "layouts", "surfaces", "features", "ar_patterns",
                     "main_ar_pattern", "lighting_type", "lighting_color", "lighting_intensity", "lighting_direction", "editor_variant" })
            Assert.Null(table[key]);
    }

    [Fact]
    public void Table_carries_the_set_values_and_its_lists_are_copies()
    {
        var info = new QelSceneMetaInfo
        {
            version = 7, api_version = 3, plugin_version = 12, name = "Chair", asset = "chair.hv3d", type = "product",
            layouts = ["Default", "Exploded"], lighting_intensity = "1.5", background_color = "255,255,255,100",
        };
        var table = info.GetMetaProperties();
        Assert.Equal(7, table["version"]);
        Assert.Equal(3, table["api_version"]);
        Assert.Equal(12, table["plugin_version"]);
        Assert.Equal("Chair", table["name"]);
        Assert.Equal("1.5", table["lighting_intensity"]);
        var layouts = Assert.IsType<string[]>(table["layouts"]);
        Assert.Equal(["Default", "Exploded"], layouts);
        // Writing into the exported array must leave the record alone: element 0 of the record is
        // still "Default" afterwards.
        layouts[0] = "Changed";
        Assert.Equal("Default", info.layouts![0]);
    }

    [Fact]
    public void SetGuid_replaces_the_identifier()
    {
        var info = new QelSceneMetaInfo();
        // Reading the property first makes sure an identifier exists, so SetGuid has something to
        // replace.
        var first = info.uniqueSceneId;
        info.SetGuid();
        Assert.NotEqual(first, info.uniqueSceneId);
        Assert.Matches(GuidForm, info.uniqueSceneId);
        Assert.Equal(info.uniqueSceneId, info.GetMetaProperties()["guid"]);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("showroom", true)]
    public void HasProject_needs_a_project_name(string? project, bool expected)
    {
        Assert.Equal(expected, new QelSceneMetaInfo { cloud_project = project }.hasProject);
    }

    [Fact]
    public void Json_names_the_identifier_guid_and_never_writes_the_project()
    {
        var info = new QelSceneMetaInfo { cloud_project = "secret-project", version = 4 };
        info.SetGuid();
        using var doc = JsonDocument.Parse(JsonSerializer.Serialize(info));
        var root = doc.RootElement;
        Assert.Equal(info.uniqueSceneId, root.GetProperty("guid").GetString());
        Assert.Equal(4, root.GetProperty("version").GetInt32());
        Assert.Equal("not yet", root.GetProperty("published_at").GetString());
        Assert.False(root.TryGetProperty("cloud_project", out _));
        // The backing field must not appear beside "guid", or the identifier would be written
        // twice under two names.
        Assert.False(root.TryGetProperty("_uniqueSceneId", out _));

        // Reading back must restore the identifier from "guid" and not make a fresh one. The
        // project is null because it was never in the text.
        var back = JsonSerializer.Deserialize<QelSceneMetaInfo>(root.GetRawText())!;
        Assert.Equal(info.uniqueSceneId, back.uniqueSceneId);
        Assert.Null(back.cloud_project);
    }
}
