/*
 * Checks how an HVExternalTexture slot chooses an image file, waits for its scene, loads the
 * picture and hands it over. Images are written to a temporary fixture folder that
 * QelApi.setSceneDataPath makes the scene's folder, and the world is then stepped frame by frame
 * until the slot acts. Image sizes differ per file, so the width of the slot's texture tells which
 * file was loaded, and a width of 2 means the original was kept. Files and preferences have to be
 * in place before the steps that load.
 */
using Engine;
using Player.Tests.Content;
using Player.Tests.Scene;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Variations;

/// <summary>Texture slots that load their image from the scene's folder once the scene is ready.</summary>
public class TextureSlotTests : IDisposable
{
    /// <summary>
    /// The world is disposed of before this folder, so the files outlive whatever in the world may
    /// still use them.
    /// </summary>
    readonly ContentFixtures _files = new();
    readonly PlayerWorld _w;

    public TextureSlotTests()
    {
        _w = new PlayerWorld();
        // The tests count frames, so decoding must finish within a known number of steps rather
        // than whenever a background thread is done.
        ImageDecoder.DecodeInline = true;
    }

    public void Dispose()
    {
        _w.Dispose();
        _files.Dispose();
    }

    /// <summary>A started player with a ready main scene whose data folder is the fixture's folder.</summary>
    HVScene ReadyScene()
    {
        _w.StartPlayer();
        QelApi.setSceneDataPath(_files.Folder);
        var scene = SceneFixtures.NewScene("Room", 0);
        // The limit of ten steps turns a scene that never gets ready into a failed assertion
        // instead of an endless loop.
        for (int i = 0; i < 10 && !scene.isReady; i++) _w.Step();
        Assert.True(scene.isReady);
        return scene;
    }

    /// <summary>A slot as the scene file leaves it: its small texture, the image name, and optionally a target material.</summary>
    static HVExternalTexture FileSlot(string imageName, Material? target = null, Node? parent = null)
    {
        var node = new Node("Slot");
        if (parent != null) node.Transform.SetParent(parent.Transform, false);
        var slot = node.AddComponent<HVExternalTexture>();
        // The flag makes the slot take its folder from the scene's data path. It is set before the
        // first step, so the slot's first frame already sees it.
        slot.deserialized = true;
        slot.highresTexture = new Texture2D(2, 2) { Name = "small" };
        slot.highresTextureName = imageName;
        slot.targetMaterial = target;
        return slot;
    }

    void WriteImage(string name, int size) => _files.Write(name, ContentFixtures.PngBytes(size, size));

    /// <summary>
    /// No -sd file exists here, so even a slow device ends up with the -hd one. The plain file of
    /// width 8 is there as well and must lose to it.
    /// </summary>
    [Theory]
    [InlineData(false, 2f, 16)]
    [InlineData(false, 1f, 16)]
    [InlineData(true, 3f, 16)]
    public void Without_a_standard_variant_both_kinds_of_device_load_the_high_resolution_one(bool slow, float scale, int loadedSize)
    {
        _w.Host.Slow = slow;
        _w.Host.DisplayScale = scale;
        WriteImage("wood-hd.png", 16);
        WriteImage("wood.png", 8);
        ReadyScene();
        // The image lies directly in the scene folder, not in a textures folder. The slot drops
        // the folder part of the name, which is why the name reads wood.png after loading.
        var slot = FileSlot("textures/wood.png");

        _w.Step(3);

        Assert.True(slot.loaded);
        Assert.Equal("wood.png", slot.highresTextureName);
        Assert.Equal(loadedSize, slot.highresTexture!.Width);
        Assert.Equal("small", slot.highresTexture.Name);
    }

    /// <summary>
    /// An override of 0 leaves the choice to the device: only the one that is not slow and has a
    /// scale of 2 gets hd, and either a slow device or a scale of 1 leads to sd. An override of 1
    /// gives sd on a device that would get hd, and 2 gives hd on a slow one.
    /// </summary>
    public static TheoryData<int, bool, float, int> Choices => new()
    {
        // stored override, slow device, display scale -> size of the file loaded (sd 4, hd 16, plain 8)
        { 0, false, 2f, 16 },
        { 0, false, 1f, 4 },
        { 0, true, 2f, 4 },
        { 1, false, 2f, 4 },
        { 2, true, 1f, 16 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_stored_override_or_else_the_device_decides_which_variant_is_tried_first(int behaviour, bool slow, float scale, int loadedSize)
    {
        // The preference and the device values must be set before anything asks for the choice,
        // because the first answer is kept.
        _w.World.Prefs.SetInt("qel.external-texture-behaviour", behaviour);
        _w.Host.Slow = slow;
        _w.Host.DisplayScale = scale;
        WriteImage("wood-sd.png", 4);
        WriteImage("wood-hd.png", 16);
        WriteImage("wood.png", 8);
        ReadyScene();
        var slot = FileSlot("wood.png");

        _w.Step(3);

        Assert.Equal(loadedSize, slot.highresTexture!.Width);
        Assert.Equal(loadedSize == 16, HVExternalTexture.willLoadHighresTexture);
    }

    /// <summary>
    /// The first read settles on the standard variant. Neither the new preference nor a Refresh
    /// changes the answer after that.
    /// </summary>
    [Fact]
    public void The_choice_is_made_once_per_process()
    {
        _w.World.Prefs.SetInt("qel.external-texture-behaviour", 1);
        Assert.False(HVExternalTexture.willLoadHighresTexture);
        _w.World.Prefs.SetInt("qel.external-texture-behaviour", 2);
        QelApi.Refresh();
        Assert.False(HVExternalTexture.willLoadHighresTexture);
    }

    [Fact]
    public void With_a_target_material_the_image_becomes_a_new_texture_on_that_material()
    {
        WriteImage("cloth.png", 8);
        ReadyScene();
        var material = new Material(Shader.Find("Standard"));
        var slot = FileSlot("cloth.png", material);
        var small = slot.highresTexture;

        _w.Step(3);

        // With a target material the slot ends up with a different texture object, and the
        // material's main texture is that very object rather than a copy.
        Assert.NotSame(small, slot.highresTexture);
        Assert.Equal(8, slot.highresTexture!.Width);
        Assert.Same(slot.highresTexture, material.MainTexture);
        // The slot owns what it loaded.
        var loaded = slot.highresTexture;
        EngineObject.DestroyImmediate(slot);
        Assert.False(EngineObject.Exists(loaded));
    }

    [Fact]
    public void The_slot_waits_for_its_texture_and_a_ready_scene_before_it_looks_for_the_file()
    {
        WriteImage("cloth.png", 8);
        _w.StartPlayer();
        QelApi.setSceneDataPath(_files.Folder);
        var slot = FileSlot("cloth.png");
        var texture = slot.highresTexture;
        // The slot meets its conditions one at a time: first neither texture nor scene, then a
        // texture without a scene, then both. It must stay unstarted through the first two, even
        // though the file exists all along.
        slot.highresTexture = null;
        _w.Step(5);
        Assert.False(slot.started);

        slot.highresTexture = texture;
        _w.Step(5);
        Assert.False(slot.started);

        var scene = SceneFixtures.NewScene("Room", 0);
        for (int i = 0; i < 10 && !slot.loaded; i++) _w.Step();
        Assert.True(scene.isReady);
        Assert.True(slot.loaded);
    }

    /// <summary>
    /// Every name but the first refers in some way to a file outside the scene folder or is not a
    /// usable file name. All of them must end like a plain missing file: no exception, the slot
    /// loaded, the texture unchanged.
    /// </summary>
    public static TheoryData<string, string> Misses => new()
    {
        { "no such file", "missing.png" },
        { "a name climbing out of the scene folder", "../outside.png" },
        { "an absolute name", "/outside.png" },
        { "a drive-relative name", "C:outside.png" },
        { "a name with a folder of its own", "..\\outside.png" },
        { "a name with a nul", "out\0side.png" },
        { "a name that is only a parent", ".." },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void Without_a_file_in_the_scene_folder_the_slot_counts_as_loaded_and_keeps_its_texture(string form, string name)
    {
        // The scene folder is a subfolder, and outside.png with width 8 is written one level above
        // it. A name such as ../outside.png that was followed literally would find that file and
        // change the slot's width from 2 to 8.
        var scene = Path.Combine(_files.Folder, "scene");
        Directory.CreateDirectory(scene);
        WriteImage("outside.png", 8);
        _w.StartPlayer();
        QelApi.setSceneDataPath(scene);
        SceneFixtures.NewScene("Room", 0);
        var slot = FileSlot(name);

        // ReadyScene is not used here, so these steps also have to cover the scene becoming ready.
        _w.Step(6);

        Assert.True(slot.loaded, form);
        Assert.Equal(2, slot.highresTexture!.Width);
    }

    [Fact]
    public void An_image_that_cannot_be_decoded_is_logged_and_the_old_texture_stays()
    {
        // The file exists, so the slot gets past the search and fails only when decoding. It still
        // counts as loaded, which keeps a bad image from holding it back forever.
        _files.Write("broken.png", [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        ReadyScene();
        var slot = FileSlot("broken.png");

        _w.Step(3);

        Assert.True(slot.loaded);
        Assert.Equal(2, slot.highresTexture!.Width);
        var path = "file://" + Path.Combine(_files.Folder, "broken.png");
        // Only the start of the message is compared, because the text after it depends on the
        // decoder.
        Assert.Contains(_w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("could not update texture from '" + path + "'; error: "));
    }

    [Fact]
    public void A_slot_inside_a_group_hidden_during_the_load_starts_loading_when_the_group_is_first_shown()
    {
        WriteImage("cloth.png", 8);
        ReadyScene();
        var group = new Node("Sofa");
        var slot = FileSlot("cloth.png", parent: group);
        // The group is hidden before any step, so the slot has not had its first frame yet.
        // Hidden, it does not start, and the load begins only once the group is shown.
        group.SetActive(false);
        _w.Step(5);
        Assert.False(slot.started);
        Assert.Equal(2, slot.highresTexture!.Width);

        group.SetActive(true);
        _w.Step(3);
        Assert.True(slot.loaded);
        Assert.Equal(8, slot.highresTexture!.Width);
    }

    [Fact]
    public void A_slot_that_goes_while_its_image_is_decoding_puts_the_image_nowhere()
    {
        WriteImage("cloth.png", 8);
        ReadyScene();
        var material = new Material(Shader.Find("Standard"));
        var slot = FileSlot("cloth.png", material);
        // The load starts in the slot's first frame; its picture arrives a frame later.
        _w.Step();
        // The loaded flag is already set while the material still has no picture, so it does not
        // mean that the image has arrived.
        Assert.True(slot.loaded);
        Assert.Null(material.MainTexture);
        var replacement = Texture2D.Solid(Color.White, "replacement");
        // The replacement is put in place before the slot goes. If the decoded image were still
        // delivered in the steps below, it would overwrite this texture and the check would fail.
        material.MainTexture = replacement;
        EngineObject.DestroyImmediate(slot);

        _w.Step(3);

        Assert.Same(replacement, material.MainTexture);
    }

    /// <summary>
    /// The suffix goes before the last dot of the last path segment. So archive.tar.gz becomes
    /// archive.tar-hd.gz, the dot in the folder b.c is ignored, a name without an extension gets
    /// the suffix at its end, and an empty name leaves just the suffix.
    /// </summary>
    public static TheoryData<string, string, string, string> Names => new()
    {
        // image name -> textureName, "-hd" file, "-sd" file
        { "wood.jpg", "wood.jpg", "wood-hd.jpg", "wood-sd.jpg" },
        { "textures/wood.jpg", "wood.jpg", "wood-hd.jpg", "wood-sd.jpg" },
        { "a/b.c/wood", "wood", "wood-hd", "wood-sd" },
        { "archive.tar.gz", "archive.tar.gz", "archive.tar-hd.gz", "archive.tar-sd.gz" },
        { "", "", "-hd", "-sd" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void File_names_of_the_variants(string imageName, string textureName, string hd, string sd)
    {
        var slot = new Node("Slot").AddComponent<HVExternalTexture>();
        slot.highresTextureName = imageName;
        Assert.Equal((textureName, hd, sd), (slot.textureName, slot.GetHdFile(), slot.GetSdFile()));
    }

    [Fact]
    public void A_slot_not_from_a_file_looks_in_its_own_folder_and_a_file_slot_in_the_scene_folder()
    {
        // The scene path is set first to show that a slot without the deserialized flag ignores
        // it: its lookup gives an empty string until it has a folder of its own.
        QelApi.setSceneDataPath("/scenes/room");
        var slot = new Node("Slot").AddComponent<HVExternalTexture>();
        Assert.Equal("", slot.GetFileInContainer("a.png"));
        slot.contentDirectory = _files.Folder;
        Assert.Equal(Path.Combine(_files.Folder, "a.png"), slot.GetFileInContainer("a.png"));
        Assert.False(slot.FileExistsInContainer("a.png"));
        WriteImage("a.png", 4);
        Assert.True(slot.FileExistsInContainer("a.png"));
        slot.deserialized = true;
        // Once the flag is set, the scene path takes precedence over the folder assigned above.
        Assert.Equal("/scenes/room", slot.contentDirectory);
    }

    [Fact]
    public void The_export_lists_the_variants_that_exist_or_writes_a_transparent_placeholder()
    {
        var slot = new Node("Slot").AddComponent<HVExternalTexture>();
        slot.highresTextureName = "wood.png";
        Assert.Empty(slot.texturesToExport);

        slot.contentDirectory = _files.Folder;
        // Reading the property has a side effect: with a folder but no variant in it, it writes
        // the placeholder file there and lists it.
        Assert.Equal(["1pxTransparent.png"], slot.texturesToExport);
        Assert.True(File.Exists(Path.Combine(_files.Folder, "1pxTransparent.png")));

        WriteImage("wood-hd.png", 4);
        WriteImage("wood-sd.png", 4);
        // The placeholder is still in the folder but is no longer listed once a real variant
        // exists.
        Assert.Equal(["wood-hd.png", "wood-sd.png"], slot.texturesToExport);
        slot.exportSdTexture = false;
        Assert.Equal(["wood-hd.png"], slot.texturesToExport);
        // The candidates come from the name alone. The plain wood.png was never written and the sd
        // export is switched off, yet both names are listed.
        Assert.Equal(["wood.png", "wood-hd.png", "wood-sd.png"], slot.textureNameCandidates);
    }
}
