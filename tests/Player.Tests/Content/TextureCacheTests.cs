/*
 * Checks how QelApi loads a picture file into the texture slot of a node named in a
 * comma-separated command. Textures are cached by path together with the instance ids of the slots
 * that use them, and the host hears of success as event 15001 and of failure as 15002. A load puts
 * a new slot component on the node; the old one gives up its texture once the new one has loaded,
 * or within the command if it ends in true. The tests compare cache, slot, material and events
 * after stepping the world. Tests that turn inline decoding off must call WaitForIdle before they
 * step.
 */
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Content;

public class TextureCacheTests : IDisposable
{
    readonly ContentFixtures _files = new();
    readonly PlayerWorld _w = new();
    readonly QelApi _api;

    public TextureCacheTests()
    {
        _api = _w.StartPlayer();
        // Static, and turned off by some tests below, so each test sets it again. With it on, the
        // slot has its picture as soon as the command returns.
        ImageDecoder.DecodeInline = true;
    }

    public void Dispose()
    {
        _w.Dispose();
        _files.Dispose();
    }

    /// <summary>
    /// Integer division keeps the codes 15000 to 15999 and drops other host events. The list is in
    /// the order the host was called, which several tests rely on.
    /// </summary>
    List<(int code, string text)> TextureEvents() =>
        _w.Host.Calls.Where(c => c.call == "didTriggerEvent" && c.args[0] is int code && code / 1000 == 15)
            .Select(c => ((int)c.args[0]!, (string)c.args[1]!)).ToList();

    [Fact]
    public void Two_slots_share_one_decoded_texture_until_the_last_one_lets_go()
    {
        var a = new SlotScene("A");
        var b = new SlotScene("B");
        var first = _files.Png("first.png");
        var second = _files.Jpeg("second.jpg");

        _api.loadExternalTextureIntoPath(first + ",A");
        _api.loadExternalTextureIntoPath(first + ",B");
        _w.Step();

        var shared = a.Shown;
        Assert.NotNull(shared);
        Assert.Same(shared, b.Shown);
        Assert.Same(shared, a.Material.MainTexture);
        Assert.Same(shared, b.Material.MainTexture);
        Assert.Equal(1, ImageDecoder.DecodeCountFor(first));
        // The ids stand in the order of the commands, one for each slot.
        Assert.Equal([a.Slot!.InstanceId, b.Slot!.InstanceId], _api.cachedTextures[first].usedByInstanceIds);
        Assert.Equal([(15001, first + ",A"), (15001, first + ",B")], TextureEvents());

        // Replacing the first slot's picture releases it as a user only.
        _api.loadExternalTextureIntoPath(second + ",A,true");
        // No step has run since the command: with the flag set to true, the old slot lets go
        // inside the command itself.
        Assert.Contains(_w.Logs.Entries, e => e.Text == "Texture is still used");
        Assert.Contains(_w.Logs.Entries, e => e.Text == "Used by: " + b.Slot!.InstanceId);
        Assert.True(EngineObject.Exists(shared));
        Assert.Equal([b.Slot!.InstanceId], _api.cachedTextures[first].usedByInstanceIds);

        // The last user going frees the texture and its entry.
        _api.loadExternalTextureIntoPath(second + ",B,true");
        Assert.Contains(_w.Logs.Entries, e => e.Text == "Texture is not used anymore");
        Assert.False(EngineObject.Exists(shared));
        Assert.False(_api.cachedTextures.ContainsKey(first));

        _w.Step();
        Assert.Same(a.Shown, b.Shown);
        Assert.Same(a.Shown, b.Material.MainTexture);
        Assert.Equal(1, ImageDecoder.DecodeCountFor(second));
        // Four commands over two files cost two decodes.
        Assert.Equal(2, ImageDecoder.DecodeCount);
        Assert.Equal(2, _api.cachedTextures[second].usedByInstanceIds.Count);
    }

    [Fact]
    public void The_same_path_sent_twice_to_one_slot_reuses_the_texture_and_releases_the_old_slot_once_the_new_one_loaded()
    {
        var a = new SlotScene("A");
        var image = _files.Png("same.png");

        _api.loadExternalTextureIntoPath(image + ",A");
        _w.Step();
        var texture = a.Shown!;
        // Read before the second command, which puts another component in this one's place.
        int firstSlot = a.Slot!.InstanceId;

        _api.loadExternalTextureIntoPath(image + ",A");
        int secondSlot = a.Slot!.InstanceId;
        Assert.NotEqual(firstSlot, secondSlot);
        Assert.Same(texture, a.Shown);
        // The old slot stays listed until the new one has loaded. This overlap keeps the user
        // count above zero; otherwise the texture would be freed and decoded again.
        Assert.Equal([firstSlot, secondSlot], _api.cachedTextures[image].usedByInstanceIds);

        _w.Step();
        Assert.True(a.Slot!.loaded);
        Assert.Equal([secondSlot], _api.cachedTextures[image].usedByInstanceIds);
        Assert.True(EngineObject.Exists(texture));
        Assert.Same(texture, a.Material.MainTexture);
        // Both commands were served by a single decode.
        Assert.Equal(1, ImageDecoder.DecodeCountFor(image));
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpg")]
    public void The_decoded_picture_keeps_its_orientation_and_colours(string kind)
    {
        var a = new SlotScene("A");
        var image = kind == "png" ? _files.Png("pic.png", 8, 8) : _files.Jpeg("pic.jpg", 16, 16);

        _api.loadExternalTextureIntoPath(image + ",A");
        var texture = a.Shown!;
        Assert.Equal(kind == "png" ? 8 : 16, texture.Width);
        // Row 0 of a texture is the bottom row: blue in the file's lower half, red in its upper half.
        var bottom = (Color32)ToColor32(texture.GetPixel(1, 1));
        // Row 1 from the bottom of the 8-row PNG is file row 6, which is blue because 6 is not
        // below 4. Row 6 from the bottom is file row 1, which is red. A flipped picture would swap
        // the two.
        var top = (Color32)ToColor32(texture.GetPixel(1, texture.Height - 2));
        // Limits instead of exact values, because JPEG compression shifts colours slightly.
        Assert.True(bottom.B > 200 && bottom.R < 40, "bottom " + bottom);
        Assert.True(top.R > 200 && top.B < 40, "top " + top);
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest byte: 0.999 becomes 255.245 and so 255,
    /// where plain truncation would give 254. Channels must lie between 0 and 1.
    /// </summary>
    static Color32 ToColor32(Color c) => new((byte)(c.R * 255 + 0.5f), (byte)(c.G * 255 + 0.5f), (byte)(c.B * 255 + 0.5f), (byte)(c.A * 255 + 0.5f));

    /// <summary>
    /// The first value picks the bad file in the test below; the second is a piece of the reason
    /// that the event text must contain.
    /// </summary>
    public static TheoryData<string, string> BadImages => new()
    {
        { "missing", "the file does not exist" },
        { "empty path", "the image path is empty" },
        { "truncated png", "truncated" },
        { "truncated jpeg", "truncated" },
        { "not an image", "not a PNG or JPEG image" },
        { "empty file", "the image file is empty" },
        { "a device", "not a regular file" },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void A_picture_that_cannot_be_loaded_is_reported_and_the_slot_keeps_what_it_had(string kind, string reason)
    {
        var a = new SlotScene("A");
        var good = _files.Png("good.png");
        _api.loadExternalTextureIntoPath(good + ",A");
        _w.Step();
        // The component itself is kept for comparison, because a failed load must not even replace
        // the slot.
        var slot = a.Slot;
        var shown = a.Shown;

        // Reading /dev/zero never reaches an end, so it has to be refused for being a device, not
        // after reading it. The empty path turns the command into ",A".
        var path = kind switch
        {
            "missing" => _files.PathOf("nothing-here.png"),
            "empty path" => "",
            "truncated png" => _files.Truncated("cut.png", ContentFixtures.PngBytes(64, 64, (x, y) => new Color32((byte)(x * 4), (byte)(y * 4), (byte)(x ^ y), 255))),
            "truncated jpeg" => _files.Truncated("cut.jpg", ContentFixtures.JpegBytes(64, 64, (x, y) => new Color32((byte)(x * 4), (byte)(y * 4), (byte)(x ^ y), 255))),
            "not an image" => _files.Write("text.png", "hello, this is no picture"u8.ToArray()),
            "a device" => "/dev/zero",
            _ => _files.Write("zero.png", []),
        };
        // Cleared so that the error looked for below can only come from the bad command.
        _w.Logs.Clear();
        _api.loadExternalTextureIntoPath(path + ",A");
        _w.Step();

        // The good picture has already sent a 15001, so only the last event belongs to the bad
        // path.
        var (code, text) = TextureEvents().Last();
        Assert.Equal(15002, code);
        Assert.StartsWith("Could not apply " + path + " to A because the image could not be loaded: ", text);
        Assert.Contains(reason, text);
        Assert.Contains(_w.Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Same(slot, a.Slot);
        Assert.Same(shown, a.Shown);
        Assert.Same(shown, a.Material.MainTexture);
        Assert.False(_api.cachedTextures.ContainsKey(path));
        Assert.Equal([good], _api.cachedTextures.Keys);
    }

    /// <summary>
    /// {0} takes the image path and {1} the object path. The filled-in text is compared whole, so
    /// any change of wording or punctuation in the message breaks the tests that use these two.
    /// </summary>
    const string k_NoNode = "Could not apply {0} to {1} because the Object was not found in the hierarchy";
    const string k_NoSlot = "Could not apply {0} to {1} because the Object in the hierarchy had no HVExternalTexture Component!";

    [Theory]
    [InlineData("Nowhere", k_NoNode, false)]
    [InlineData("Bare", k_NoSlot, false)]
    [InlineData("Nowhere", k_NoNode, true)]
    [InlineData("Bare", k_NoSlot, true)]
    public void A_missing_node_or_slot_sends_event_15002_at_once_and_changes_nothing(string objectPath, string expected, bool decodedOnAWorker)
    {
        // Each failure is tried in both decode modes, as neither may start a decode or delay the
        // answer.
        ImageDecoder.DecodeInline = !decodedOnAWorker;
        _ = new SlotScene("Bare", withSlot: false);
        var image = _files.Png("x.png", 512, 512, (x, y) => new Color32((byte)x, (byte)y, 0, 255));

        _api.loadExternalTextureIntoPath(image + "," + objectPath);

        // Answered inside the command, before any decoding or frame.
        Assert.Equal([(15002, string.Format(expected, image, objectPath))], TextureEvents());
        // Gives a decode started by mistake the time to finish and show itself as a second event,
        // a decode count or a cache entry.
        Assert.True(ImageDecoder.WaitForIdle(TimeSpan.FromSeconds(30)));
        _w.Step(2);
        Assert.Single(TextureEvents());
        Assert.Equal(0, ImageDecoder.DecodeCountFor(image));
        Assert.Empty(_api.cachedTextures);
    }

    [Fact]
    public void A_slot_that_appears_while_an_earlier_picture_decodes_is_not_served_a_command_that_missed_it()
    {
        ImageDecoder.DecodeInline = false;
        var a = new SlotScene("A");
        var big = _files.Png("big.png", 512, 512, (x, y) => new Color32((byte)x, (byte)y, 0, 255));
        var small = _files.Png("small.png");

        _api.loadExternalTextureIntoPath(big + ",A");
        // No node called Later exists yet, so this command has to fail now. The node is made on
        // the next line, perhaps while the big picture is still decoding, and must not be picked
        // up afterwards.
        _api.loadExternalTextureIntoPath(small + ",Later");
        var later = new SlotScene("Later");
        Assert.True(ImageDecoder.WaitForIdle(TimeSpan.FromSeconds(30)));
        _w.Step(2);

        // The big picture may finish decoding before the second command on a busy machine, and is then applied at
        // once: the order of the two events is not the point, that the later slot got nothing is.
        Assert.Equal(
            [(15001, big + ",A"), (15002, string.Format(k_NoNode, small, "Later"))],
            TextureEvents().OrderBy(e => e.code).ToArray());
        Assert.NotNull(a.Shown);
        Assert.Null(later.Shown);
        // The material still shows the white picture it was built with.
        Assert.Same(later.Original, later.Material.MainTexture);
    }

    [Fact]
    public void A_slot_without_a_target_material_takes_the_renderers_first_material()
    {
        var a = new SlotScene("A", slotHasMaterial: false);
        var image = _files.Png("m.png");

        _api.loadExternalTextureIntoPath(image + ",A");
        _w.Step();

        // The material found on the renderer is also written into the new slot, not just used for
        // this one load.
        Assert.Same(a.Material, a.Slot!.targetMaterial);
        Assert.Same(a.Shown, a.Material.MainTexture);
    }

    [Fact]
    public void No_material_at_all_only_logs_and_leaves_the_old_slot_in_place()
    {
        // This node has neither a renderer nor a target material, so the load has nowhere to put a
        // picture.
        var node = new Node("Plain");
        var slot = node.AddComponent<HVExternalTexture>();
        var image = _files.Png("p.png");

        _api.loadExternalTextureIntoPath(image + ",Plain");

        Assert.Contains(_w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text == "Could not apply external texture");
        // This failure sends the host no event, not even 15002; the log entry is the only sign of
        // it.
        Assert.Empty(TextureEvents());
        Assert.Same(slot, node.GetComponent<HVExternalTexture>());
    }

    /// <summary>
    /// With exactly three fields the last must be true or false in any letter case, so "maybe"
    /// stops the command. With four or five fields the third is not checked, and "whatever" or "x"
    /// does no harm. A path without an object does nothing.
    /// </summary>
    [Theory]
    [InlineData("{0},A,maybe", false)]
    [InlineData("{0}", false)]
    [InlineData("{0},A,TRUE", true)]
    [InlineData("{0},A,whatever,false", true)]
    [InlineData("{0},A,x,y,z", true)]
    public void Parameter_forms(string form, bool applies)
    {
        var a = new SlotScene("A");
        var image = _files.Png("f.png");

        _api.loadExternalTextureIntoPath(string.Format(form, image));

        Assert.Equal(applies ? [(15001, image + ",A")] : [], TextureEvents());
        Assert.Equal(applies, a.Shown != null);
    }

    [Fact]
    public void A_bad_destroyOld_flag_fails_before_anything_changes()
    {
        var a = new SlotScene("A");
        var slot = a.Slot;

        _api.loadExternalTextureIntoPath(_files.Png("d.png") + ",A,yes");

        Assert.Empty(TextureEvents());
        // The flag is checked before the slot is touched, so the same component is still on the
        // node.
        Assert.Same(slot, a.Slot);
        Assert.Contains(_w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("destroyOld must be true or false"));
    }

    [Fact]
    public void Commands_arrive_by_name_at_the_api_node()
    {
        var a = new SlotScene("A");
        var image = _files.Png("n.png");

        // The method is found by its name as text, so renaming it would break such commands
        // without a compile error.
        _api.Node.SendMessage("loadExternalTextureIntoPath", image + ",A");
        Assert.NotNull(a.Shown);
        var texture = a.Shown!;

        _api.Node.SendMessage("destroyAllCachedTextures");
        Assert.False(EngineObject.Exists(texture));
        Assert.Empty(_api.cachedTextures);
    }

    [Fact]
    public void Destroying_all_cached_textures_leaves_no_slot_or_material_holding_one()
    {
        var a = new SlotScene("A");
        var b = new SlotScene("B");
        var image = _files.Png("all.png");
        _api.loadExternalTextureIntoPath(image + ",A");
        _api.loadExternalTextureIntoPath(image + ",B");
        _w.Step(2);
        var texture = a.Shown!;
        Assert.Same(texture, b.Material.MainTexture);

        _api.destroyAllCachedTextures();
        // The texture goes at once, with no step in between. The slots have to be cleared along
        // with it, or they would keep pointing at a destroyed object.
        Assert.False(EngineObject.Exists(texture));
        Assert.Null(a.Slot!.highresTexture);
        Assert.Null(b.Slot!.highresTexture);

        // The path loads afresh and the slots show the new picture.
        _api.loadExternalTextureIntoPath(image + ",A");
        _w.Step(2);
        Assert.True(EngineObject.Exists(a.Shown));
        Assert.Same(a.Shown, a.Material.MainTexture);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_replaced_scene_picture_is_destroyed_only_when_no_other_material_shows_it(bool sharedElsewhere, bool destroyOld)
    {
        var a = new SlotScene("A");
        // Gives the slot a picture that did not come through the cache. There is no list of user
        // ids for it, so whether it may be destroyed depends on which materials still show it.
        a.Slot!.highresTexture = a.Original;
        a.Slot.highresTextureName = "scene picture";
        var other = new SlotScene("Other", withSlot: false);
        if (sharedElsewhere) other.Material.MainTexture = a.Original;
        var image = _files.Png("new.png");

        _api.loadExternalTextureIntoPath(image + ",A" + (destroyOld ? ",true" : ""));
        // Without the flag the old picture is released only after the new slot has loaded, so a
        // few steps are needed before the check.
        _w.Step(3);

        Assert.Contains(_w.Logs.Entries, e => e.Text == "Texture not used");
        Assert.NotSame(a.Original, a.Material.MainTexture);
        // Holds for all four cases: sharing alone decides whether the picture survives, and
        // destroyOld does not change that.
        Assert.Equal(sharedElsewhere, EngineObject.Exists(a.Original));
        if (sharedElsewhere) Assert.Same(a.Original, other.Material.MainTexture);
    }

    [Fact]
    public void Destroying_all_cached_textures_on_an_empty_cache_only_replaces_the_map()
    {
        // The map object is replaced and not emptied, so code that keeps a reference to it would
        // go on reading the old one.
        var before = _api.cachedTextures;
        _api.destroyAllCachedTextures();
        Assert.NotSame(before, _api.cachedTextures);
        Assert.Empty(_api.cachedTextures);
    }

    [Fact]
    public void A_slot_under_an_inactive_node_is_found_but_never_loads_so_its_old_texture_stays_until_it_goes()
    {
        var root = new Node("Root");
        var hidden = new Node("Hidden");
        hidden.Transform.SetParent(root.Transform, false);
        var a = new SlotScene("A", hidden.Transform);
        // Switched off before any command is sent, so new slots are added under an inactive node.
        hidden.SetActive(false);
        var first = _files.Png("first.png");
        var second = _files.Png("second.png");

        _api.loadExternalTextureIntoPath(first + ",Root/Hidden/A");
        int firstSlot = a.Slot!.InstanceId;
        _api.loadExternalTextureIntoPath(second + ",Root/Hidden/A");
        _w.Step(3);

        Assert.Equal([(15001, first + ",Root/Hidden/A"), (15001, second + ",Root/Hidden/A")], TextureEvents());
        // Both commands reported success, yet under an inactive node the slot does not get to
        // load. The first slot therefore stays listed as a user, and the material keeps its white
        // picture.
        Assert.False(a.Slot!.loaded);
        Assert.Equal([firstSlot], _api.cachedTextures[first].usedByInstanceIds);
        Assert.Same(a.Original, a.Material.MainTexture);

        // Fetched now because the cache entry is gone after the slot is destroyed.
        var firstTexture = _api.cachedTextures[first].texture;
        // Removing the slot ends the wait: one step later the first picture's entry and texture
        // are gone, although no slot ever loaded.
        EngineObject.DestroyImmediate(a.Slot);
        _w.Step();
        Assert.False(_api.cachedTextures.ContainsKey(first));
        Assert.False(EngineObject.Exists(firstTexture));
    }

    [Fact]
    public void A_picture_decoded_on_a_worker_is_applied_on_the_main_thread_in_command_order()
    {
        ImageDecoder.DecodeInline = false;
        var a = new SlotScene("A");
        var big = _files.Png("big.png", 512, 512, (x, y) => new Color32((byte)x, (byte)y, 0, 255));
        var small = _files.Png("small.png");
        _api.loadExternalTextureIntoPath(small + ",A");
        // The small picture must be decoded and cached before the real test starts, so that its
        // second use needs no decode.
        Assert.True(ImageDecoder.WaitForIdle(TimeSpan.FromSeconds(30)));
        _w.Step(2);
        var smallTexture = a.Shown;

        // The big picture is still decoding when the cached one is asked for: the cached one, asked last, wins.
        _api.loadExternalTextureIntoPath(big + ",A");
        _api.loadExternalTextureIntoPath(small + ",A");
        Assert.True(ImageDecoder.WaitForIdle(TimeSpan.FromSeconds(30)));
        _w.Step(2);

        Assert.Same(smallTexture, a.Shown);
        Assert.Same(smallTexture, a.Material.MainTexture);
        // Events follow the order of the commands. The cached picture is ready at once but still
        // waits behind the big one; if it were applied early, the big picture would land last and
        // win.
        Assert.Equal([(15001, small + ",A"), (15001, big + ",A"), (15001, small + ",A")], TextureEvents());
        Assert.Equal(1, ImageDecoder.DecodeCountFor(big));
        Assert.Equal(1, ImageDecoder.DecodeCountFor(small));
    }
}
