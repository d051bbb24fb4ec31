/*
 * Pins down the results of RMRuntime's static helpers: vector rounding, colour building and the
 * system report. The colour tests compare channels one at a time with known values. The two report
 * tests go together: one fixes the keys, their order and the value formats of GetSystemInfo, and
 * the other checks that GetSystemInfoString renders those same pairs with a given separator.
 */
using System.Numerics;
using Engine;
using ruvamo.runtime;
using Xunit;

using Qelvane;

namespace Player.Tests.Runtime;

public class RMRuntimeTests
{
    /// <summary>
    /// Each component is rounded separately, and a tie goes to the even neighbour: 0.5 gives 0, 1.5
    /// gives 2 and -2.5 gives -2. Values off a tie, such as 2.4 or 0.49, go to the nearest whole
    /// number.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.5f, -2.5f, 0f, 2f, -2f)]
    [InlineData(2.4f, -0.6f, 3.5f, 2f, -1f, 4f)]
    [InlineData(-0.5f, 7f, 0.49f, 0f, 7f, 0f)]
    public void MakeInt_rounds_halves_to_even(float x, float y, float z, float ex, float ey, float ez) =>
        Assert.Equal(new Vector3(ex, ey, ez), RMRuntime.MakeInt(new Vector3(x, y, z)));

    [Fact]
    public void OpaqueColor_sets_alpha_only() =>
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), RMRuntime.OpaqueColor(new Color(0.1f, 0.2f, 0.3f, 0.4f)));

    /// <summary>
    /// Hue is a fraction of a turn over six sectors: 0.25 * 6 = 1.5 is halfway from yellow to
    /// green, so red is 0.5. Saturation sets the low channels: 0.8 * (1 - 0.5) = 0.4. Zero or
    /// negative saturation gives grey.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]      // red
    [InlineData(0.5f, 1f, 1f, 0f, 1f, 1f)]    // cyan
    [InlineData(0.25f, 1f, 1f, 0.5f, 1f, 0f)]
    [InlineData(0.75f, 1f, 1f, 0.5f, 0f, 1f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f)]      // the full turn is red again
    [InlineData(1.5f, 1f, 1f, 0f, 0f, 0f)]    // past a full turn: black
    [InlineData(0f, 0.5f, 0.8f, 0.8f, 0.4f, 0.4f)]
    [InlineData(0.3f, 0f, 0.6f, 0.6f, 0.6f, 0.6f)] // no saturation: grey of the brightness
    [InlineData(0.7f, -1f, 0.2f, 0.2f, 0.2f, 0.2f)]
    public void HSBToColor_by_hue_sector(float h, float s, float b, float r, float g, float bl)
    {
        var c = RMRuntime.HSBToColor(h, s, b);
        Assert.Equal(r, c.R, 5);
        Assert.Equal(g, c.G, 5);
        Assert.Equal(bl, c.B, 5);
        Assert.Equal(1f, c.A);
    }

    [Fact]
    public void HSBToColor_keeps_the_given_alpha()
    {
        // The second call has zero saturation, so the alpha is checked for a grey result as well
        // as a coloured one.
        Assert.Equal(0.25f, RMRuntime.HSBToColor(0f, 1f, 1f, 0.25f).A);
        Assert.Equal(0.25f, RMRuntime.HSBToColor(0f, 0f, 1f, 0.25f).A);
    }

    [Fact]
    public void System_info_lists_every_key_in_order_with_flags_as_words()
    {
        string[] keys =
        [
            "deviceModel", "deviceName", "deviceType", "deviceUniqueIdentifier", "graphicsDeviceID", "graphicsDeviceName",
            "graphicsDeviceVendor", "graphicsDeviceVendorID", "graphicsDeviceVersion", "graphicsMemorySize",
            "graphicsPixelFillrate", "graphicsShaderLevel", "maxTextureSize", "npotSupport", "operatingSystem",
            "processorCount", "processorType", "systemMemorySize", "supportedRenderTargetCount", "supports3DTextures",
            "supportsAccelerometer", "supportsComputeShaders", "supportsGyroscope", "supportsImageEffects",
            "supportsInstancing", "supportsLocationService", "supportsRenderTextures", "supportsShadows", "supportsStencil",
            "supportsVertexPrograms", "supportsVibration",
        ];
        var info = RMRuntime.GetSystemInfo();
        Assert.Equal(keys, info.Keys);
        foreach (var (key, value) in info)
        {
            // supportsStencil holds a number although it shares the prefix of the flags, so it
            // must be tested before the prefix check. supportedRenderTargetCount does not match
            // "supports" and falls through.
            if (key == "supportsStencil") Assert.True(int.TryParse(value, out _), value);
            else if (key.StartsWith("supports", StringComparison.Ordinal)) Assert.Contains(value, new[] { "True", "False" });
        }
        Assert.Equal(SystemInfo.ProcessorCount.ToString(), info["processorCount"]);
        Assert.Equal(SystemInfo.DeviceType.ToString(), info["deviceType"]);
        Assert.Equal(SystemInfo.NpotSupport.ToString(), info["npotSupport"]);
        Assert.Equal("-1", info["graphicsPixelFillrate"]);
        Assert.Equal(SystemInfo.SupportsGyroscope ? "True" : "False", info["supportsGyroscope"]);
    }

    [Fact]
    public void System_info_string_joins_entries_without_a_trailing_separator()
    {
        var info = RMRuntime.GetSystemInfo();
        var text = RMRuntime.GetSystemInfoString("; ");
        Assert.StartsWith("deviceModel: " + info["deviceModel"] + "; deviceName: ", text);
        Assert.EndsWith("supportsVibration: " + info["supportsVibration"], text);
        Assert.Equal(string.Join("\n", info.Select(e => e.Key + ": " + e.Value)), RMRuntime.GetSystemInfoString("\n"));
    }
}
