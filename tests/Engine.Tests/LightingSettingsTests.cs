/*
 * Checks that the world's lightmap table is copied both when assigned and when read, so that
 * assignment is what changes it and raises its version, and that environment updates show up as a
 * counter.
 */
namespace Engine.Tests;

/// <summary>The world's lightmap table and environment settings as the renderer and the player use them.</summary>
public class LightingSettingsTests : EngineTestBase
{
    [Fact]
    public void The_lightmap_table_is_read_and_written_whole_and_an_outside_index_names_no_entry()
    {
        var a = new LightmapData { LightmapColor = new Texture2D(1, 1) };
        var b = new LightmapData();
        var table = new[] { a, b };
        World.Lightmaps.Lightmaps = table;
        int version = World.Lightmaps.Version;

        // Slot 0 of the caller's array now holds b, yet Get(0) still returns a, because assigning
        // copied the entries.
        table[0] = b;
        Assert.Same(a, World.Lightmaps.Get(0));
        var copy = World.Lightmaps.Lightmaps;
        copy[1] = a;
        Assert.Same(b, World.Lightmaps.Get(1));
        // With two entries, 2 is the first index past the end; it gives null instead of throwing.
        Assert.Null(World.Lightmaps.Get(2));
        Assert.Null(World.Lightmaps.Get(-1));
        Assert.Null(World.Lightmaps.Get(254));
        Assert.Equal(version, World.Lightmaps.Version);

        // Null is taken as an empty table and still counts as one version step.
        World.Lightmaps.Lightmaps = null!;
        Assert.Equal(0, World.Lightmaps.Count);
        Assert.Equal(version + 1, World.Lightmaps.Version);
    }

    [Fact]
    public void Lightmaps_are_rgbm_of_range_8_unless_told_otherwise()
    {
        Assert.Equal((LightmapEncoding.Rgbm, 8f), (World.Lightmaps.Encoding, World.Lightmaps.RgbmRange));
    }

    [Fact]
    public void Asking_for_the_environment_to_be_recomputed_bumps_its_version_and_nothing_else()
    {
        var r = World.RenderSettings;
        var ambient = r.AmbientLight;
        int before = r.EnvironmentVersion;
        r.UpdateEnvironment();
        r.UpdateEnvironment();
        Assert.Equal(before + 2, r.EnvironmentVersion);
        Assert.Equal(ambient, r.AmbientLight);
    }
}
