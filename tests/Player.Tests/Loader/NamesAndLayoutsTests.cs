/*
 * These tests cover two sets of static helpers that need no running player. IsRelativeName judges
 * a name by its text, and ResolveInFolder turns a name into a path inside a folder or gives null.
 * QelSceneGroupLayoutJson reads layouts from JSON with Parse and writes them with ToJson; Parse
 * forgives missing and unknown members but throws a FormatException for values of the wrong type.
 */
using Qelvane;
using Xunit;

namespace Player.Tests.Loader;

/// <summary>File and template names from scene files and commands, and the text form of the layouts.</summary>
public class NamesAndLayoutsTests
{
    /// <summary>
    /// Slash and backslash both count as separators, whatever the platform. Blank names, "." and
    /// ".." segments, empty segments, rooted paths, drive prefixes and a NUL character are refused;
    /// "c:x.png" fails on its drive prefix although it has no separator.
    /// </summary>
    [Theory]
    [InlineData("audio/door.ogg", true)]
    [InlineData("image.png", true)]
    [InlineData("a\\b.png", true)]
    [InlineData("", false)]
    [InlineData("  ", false)]
    [InlineData("../secret.txt", false)]
    [InlineData("audio/../../secret.txt", false)]
    [InlineData("..\\secret.txt", false)]
    [InlineData("./image.png", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\\\server\\share\\x", false)]
    [InlineData("C:\\x.png", false)]
    [InlineData("c:x.png", false)]
    [InlineData("a//b.png", false)]
    [InlineData("name\0.png", false)]
    public void Only_plain_relative_names_are_taken(string name, bool taken) => Assert.Equal(taken, QelDeserializer.IsRelativeName(name));

    [Fact]
    public void A_relative_name_resolves_inside_its_folder_and_never_outside()
    {
        var folder = Path.Combine(Path.GetTempPath(), "scene-folder");
        Assert.Equal(Path.Combine(folder, "audio", "door.ogg"), QelDeserializer.ResolveInFolder(folder, "audio/door.ogg"));
        // This folder's name begins with the name of the allowed one, so a plain text prefix test
        // on the resolved path would wrongly let it through.
        Assert.Null(QelDeserializer.ResolveInFolder(folder, "../scene-folder-other/x"));
        Assert.Null(QelDeserializer.ResolveInFolder(folder, "/tmp/x"));
        // Without a folder there is nothing to resolve against, so even a good name gives null.
        Assert.Null(QelDeserializer.ResolveInFolder("", "x"));
        Assert.Null(QelDeserializer.ResolveInFolder(null, "x"));
    }

    [Fact]
    public void Layouts_read_their_members_and_fall_back_to_the_defaults()
    {
        // Covers what Parse tolerates: a null entry, an unknown member, "_title" in place of
        // "title", a null list and a trailing comma.
        var layouts = QelSceneGroupLayoutJson.Parse("""
            [
              {"name":"root","title":"Everything","exposed":true,"visiblities":[true,false,true]},
              null,
              {"_title":"Second","extra":{"ignored":1}},
              {"name":"ego-default","visiblities":null},
            ]
            """);
        // Four entries give three layouts because the null one is skipped, so later layouts move
        // up: "Second" is at index 1, not 2.
        Assert.Equal(3, layouts.Length);
        Assert.Equal(("root", "Everything", true), (layouts[0].name, layouts[0].title, layouts[0].exposed));
        Assert.Equal([true, false, true], layouts[0].visiblities!);
        Assert.Equal(("unnamed", "Second", false), (layouts[1].name, layouts[1].title, layouts[1].exposed));
        Assert.Null(layouts[1].visiblities);
        Assert.Equal("ego-default", layouts[2].name);
        Assert.Empty(QelSceneGroupLayoutJson.Parse(""));
        Assert.Empty(QelSceneGroupLayoutJson.Parse("[]"));
    }

    /// <summary>
    /// The message counts layouts from zero, so the fault in the second object is named "layout 1".
    /// The deeply nested row is well-formed JSON but is refused for its depth, before its entries
    /// are looked at.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"root\"}", "must be a JSON array")]
    [InlineData("[1]", "layout 0 is not an object")]
    [InlineData("[{\"name\":3}]", "\"name\" must be text")]
    [InlineData("[{},{\"visiblities\":[true,1]}]", "layout 1: \"visiblities\" must be true or false")]
    [InlineData("[{\"exposed\":\"yes\"}]", "\"exposed\" must be true or false")]
    [InlineData("[{\"name\":", "not JSON")]
    [InlineData("[[[[[[[[[[[[true]]]]]]]]]]]]", "not JSON")]
    public void Layout_text_of_another_form_is_refused_with_the_fault_named(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => QelSceneGroupLayoutJson.Parse(json));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Written_layouts_read_back_the_same()
    {
        // The quotes in the second title check the escaping, and the third layout leaves its list
        // unset.
        var written = new[]
        {
            new QelSceneGroupLayout("root") { visiblities = [true, true], exposed = true },
            new QelSceneGroupLayout("touch-default") { _title = "Touch \"view\"", visiblities = [false, true] },
            new QelSceneGroupLayout("empty"),
        };
        var read = QelSceneGroupLayoutJson.Parse(QelSceneGroupLayoutJson.ToJson(written));
        Assert.Equal(written.Select(l => (l.name, l._title, l.exposed, string.Join(",", l.visiblities ?? []))),
            read.Select(l => (l.name, l._title, l.exposed, string.Join(",", l.visiblities ?? []))));
        // The comparison above turns both a null and an empty list into "", so the null needs its
        // own check.
        Assert.Null(read[2].visiblities);
    }
}
