/*
 * Checks the attitude kept by the world's gyroscope: it starts as the identity, is stored at unit
 * length, and stays as it was when a value cannot be made a rotation.
 */
using System.Numerics;

namespace Engine.Tests;

public class GyroscopeTests : EngineTestBase
{
    [Fact]
    public void A_new_world_has_a_switched_off_sensor_at_the_identity_attitude()
    {
        Assert.False(World.Input.Gyro.Enabled);
        Assert.Equal(Quaternion.Identity, World.Input.Gyro.Attitude);
    }

    /// <summary>
    /// A zero length cannot be normalised, and NaN or infinity would spread to the other
    /// components.
    /// </summary>
    public static TheoryData<Quaternion> Unusable => new()
    {
        new Quaternion(0f, 0f, 0f, 0f),
        new Quaternion(float.NaN, 0f, 0f, 1f),
        new Quaternion(0f, float.PositiveInfinity, 0f, 1f),
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_attitude_keeps_the_last_good_one(Quaternion bad)
    {
        World.Input.Gyro.Attitude = QuaternionUtil.Euler(10f, 20f, 30f);
        // Read back after the setter, so the comparison uses the value as stored.
        var good = World.Input.Gyro.Attitude;
        World.Input.Gyro.Attitude = bad;
        Assert.Equal(good, World.Input.Gyro.Attitude);
        Assert.Equal(1f, good.Length(), 5);
    }

    [Fact]
    public void An_attitude_of_any_length_is_kept_as_a_unit_rotation()
    {
        // Dividing by the length of 4 gives (0, 0, 0, 1), the identity.
        World.Input.Gyro.Attitude = new Quaternion(0f, 0f, 0f, 4f);
        Assert.Equal(Quaternion.Identity, World.Input.Gyro.Attitude);
    }
}
