/*
 * Checks the defaults of a new AudioSource and how its setters treat values out of range or not a
 * number. Set and Get turn the setting's name in a row into a property, so that one theory covers
 * several settings.
 */
using Xunit;

namespace Engine.Tests;

public class AudioSourceSettingsTests : EngineTestBase
{
    static AudioSource NewSource() => new Node("Speaker").AddComponent<AudioSource>();

    [Fact]
    public void A_new_source_has_the_usual_emitter_defaults()
    {
        var s = NewSource();
        Assert.Equal((1f, 1f, 0f, 0f, 0f, 1f), (s.Volume, s.Pitch, s.SpatialBlend, s.PanStereo, s.Spread, s.DopplerLevel));
        Assert.Equal((1f, 500f), (s.MinDistance, s.MaxDistance));
        Assert.Equal(AudioRolloffMode.Logarithmic, s.RolloffMode);
        Assert.Equal(AudioVelocityUpdateMode.Auto, s.VelocityUpdateMode);
        Assert.False(s.BypassEffects || s.BypassListenerEffects || s.BypassReverbZones || s.IgnoreListenerVolume || s.IgnoreListenerPause);
        Assert.True(s.PlayOnAwake);
    }

    /// <summary>
    /// Each value beyond a limit ends at that limit, infinity included; the 0.25 row shows that a
    /// value within range passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("volume", 2f, 1f)]
    [InlineData("volume", -1f, 0f)]
    [InlineData("pan", -3f, -1f)]
    [InlineData("pan", 0.25f, 0.25f)]
    [InlineData("spread", 400f, 360f)]
    [InlineData("spread", -5f, 0f)]
    [InlineData("doppler", 9f, 5f)]
    [InlineData("blend", 1.5f, 1f)]
    [InlineData("blend", float.PositiveInfinity, 1f)]
    public void Settings_out_of_range_are_held_to_their_range(string setting, float value, float expected)
    {
        var s = NewSource();
        Set(s, setting, value);
        Assert.Equal(expected, Get(s, setting));
    }

    [Theory]
    [InlineData("volume")]
    [InlineData("pan")]
    [InlineData("spread")]
    [InlineData("doppler")]
    [InlineData("blend")]
    public void A_value_that_is_not_a_number_leaves_the_setting_as_it_was(string setting)
    {
        var s = NewSource();
        // 0.5 lies within all five ranges and is none of their defaults, so a setter that answered
        // NaN with its default would be caught.
        Set(s, setting, 0.5f);
        Set(s, setting, float.NaN);
        Assert.Equal(0.5f, Get(s, setting));
    }

    /// <summary>
    /// Any name not listed reaches SpatialBlend, here and in Get alike. A new setting therefore
    /// needs a case in both, or its rows would test the blend instead.
    /// </summary>
    static void Set(AudioSource s, string setting, float value)
    {
        switch (setting)
        {
            case "volume": s.Volume = value; break;
            case "pan": s.PanStereo = value; break;
            case "spread": s.Spread = value; break;
            case "doppler": s.DopplerLevel = value; break;
            default: s.SpatialBlend = value; break;
        }
    }

    static float Get(AudioSource s, string setting) => setting switch
    {
        "volume" => s.Volume,
        "pan" => s.PanStereo,
        "spread" => s.Spread,
        "doppler" => s.DopplerLevel,
        _ => s.SpatialBlend,
    };
}
