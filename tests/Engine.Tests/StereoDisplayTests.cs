/*
 * Walks one stereo display through its states in order: enabling has no effect without a loaded
 * device, works after a load and is undone by the next load, and an empty name unloads.
 */
namespace Engine.Tests;

public class StereoDisplayTests : EngineTestBase
{
    [Fact]
    public void The_mode_goes_on_only_with_a_loaded_device_and_a_new_load_switches_it_off()
    {
        var stereo = World.Stereo;
        stereo.Enabled = true;
        Assert.False(stereo.Enabled);

        stereo.LoadDevice("headset");
        stereo.Enabled = true;
        Assert.True(stereo.Enabled);
        Assert.Equal("headset", stereo.LoadedDevice);

        stereo.LoadDevice("other");
        Assert.False(stereo.Enabled);
        stereo.LoadDevice("");
        Assert.Null(stereo.LoadedDevice);
        stereo.Enabled = true;
        Assert.False(stereo.Enabled);
    }
}
