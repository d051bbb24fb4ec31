/*
 * Tests QelSensors, a static store that keeps the last device pose, the orientation angle and
 * whether the target site has been set. Values reach it in two ways: the refresh methods query the
 * host, for which w.Host holds prepared answers and records the names of the calls, and text
 * commands arrive through the player's node or API object. As the store is static, a new
 * PlayerWorld has to start with it reset, and the tests of default values rely on that.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras;

/// <summary>The device-pose store: the host's attitude layout, bad answers, the orientation angle and the target site.</summary>
public class SensorTests
{

    /// <summary>
    /// The 16 numbers run down the columns, so element 4 is the top of the second column. The first
    /// row therefore reads 0, 4, 8, 12 and the last column 12 to 15; a row-wise reading would swap
    /// the two.
    /// </summary>
    [Fact]
    public void A_host_answer_fills_the_attitude_column_by_column()
    {
        using var w = new PlayerWorld();
        var values = Enumerable.Range(0, 16).Select(i => (float)i).ToArray();
        w.Host.OnSiteAttitude = values;

        QelSensors.RefreshDeviceAttitudeForOnSite();

        var m = QelSensors.DeviceAttitude;
        Assert.Equal(new Vector4(0, 4, 8, 12), m.GetRow(0));
        Assert.Equal(new Vector4(12, 13, 14, 15), m.GetColumn(3));
        Assert.Equal(values, QelSensors.DeviceAttitudeMatrixValues);
        Assert.Contains("getOnSiteAttitudeMatrix", w.Host.Names);
    }

    [Fact]
    public void The_gyro_query_fills_the_same_attitude()
    {
        using var w = new PlayerWorld();
        var turned = Matrix4.Rotate(QuaternionUtil.Euler(0f, 30f, 0f));
        // Indexing the matrix with one number also runs down the columns, so the host returns the
        // very layout that the store expects.
        w.Host.GyroAttitude = Enumerable.Range(0, 16).Select(k => turned[k]).ToArray();
        QelSensors.RefreshDeviceAttitudeForGyro();
        Assert.Equal(turned, QelSensors.DeviceAttitude);
        Assert.Contains("getGyroAttitudeMatrix", w.Host.Names);
    }

    /// <summary>
    /// The last two answers have the full 16 elements and fail only on one value, NaN at index 5
    /// and infinity at index 12, so checking the length is not enough.
    /// </summary>
    public static TheoryData<string, float[]?> BadAnswers => new()
    {
        { "none", null },
        { "too short", [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0] },
        { "not a number", [1, 0, 0, 0, 0, float.NaN, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1] },
        { "infinite", [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, float.PositiveInfinity, 0, 0, 1] },
    };

    /// <summary>
    /// The same fault would otherwise be logged at each refresh. Two bad answers give one error,
    /// the good identity answer arms the log again, and the next bad one gives the second error.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_keeps_the_last_attitude_and_is_logged_once_until_a_good_one(string why, float[]? answer)
    {
        using var w = new PlayerWorld();
        // The pose is moved and turned, so falling back to the identity instead of keeping the
        // last attitude would be noticed.
        var good = Matrix4.TRS(new Vector3(1, 2, 3), QuaternionUtil.Euler(10, 20, 30), Vector3.One);
        w.Host.OnSiteAttitude = Enumerable.Range(0, 16).Select(k => good[k]).ToArray();
        QelSensors.RefreshDeviceAttitudeForOnSite();

        w.Host.OnSiteAttitude = answer;
        QelSensors.RefreshDeviceAttitudeForOnSite();
        QelSensors.RefreshDeviceAttitudeForOnSite();

        Assert.Equal(good, QelSensors.DeviceAttitude);
        Assert.Single(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("getOnSiteAttitudeMatrix", StringComparison.Ordinal));
        w.Host.OnSiteAttitude = RecordingHost.IdentityMatrix();
        QelSensors.RefreshDeviceAttitudeForOnSite();
        w.Host.OnSiteAttitude = answer;
        QelSensors.RefreshDeviceAttitudeForOnSite();
        Assert.Equal(2, w.Logs.Entries.Count(e => e.Level == LogLevel.Error));
        Assert.NotNull(why);
    }

    /// <summary>
    /// The angle and the rotation have separate defaults. Setting the angle to 0 would give no
    /// rotation, so the quarter turn holds only until the first angle arrives.
    /// </summary>
    [Fact]
    public void Before_any_angle_the_orientation_is_a_quarter_turn_about_x_while_the_angle_reads_0()
    {
        using var w = new PlayerWorld();
        Assert.Equal(0f, QelSensors.DeviceOrientationAngle);
        AssertRotation(QuaternionUtil.Euler(90f, 0f, 0f), QelSensors.DeviceOrientation);
        Assert.Equal(new Vector3(0f, 1.62f, 0f), QelSensors.EyeHeight);
        Assert.Equal(Matrix4.Identity, QelSensors.DeviceAttitude);
    }

    /// <summary>
    /// Both commands write the same angle. They are sent by method name with a text argument, so
    /// the names are part of the contract with the host. Negative angles are accepted and spaces
    /// around the number are ignored.
    /// </summary>
    [Theory]
    [InlineData("setDeviceOrientationAngle", "30", 30f)]
    [InlineData("setDeviceUpAngle", "-12.5", -12.5f)]
    [InlineData("setDeviceOrientationAngle", " 45 ", 45f)]
    public void The_angle_commands_set_the_angle_and_the_rotation_about_x(string command, string text, float angle)
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        api.Node.SendMessage(command, text);
        Assert.Equal(angle, QelSensors.DeviceOrientationAngle);
        AssertRotation(QuaternionUtil.Euler(angle, 0f, 0f), QelSensors.DeviceOrientation);
    }

    /// <summary>
    /// NaN is a text that parses as a float, and 1e40 lies beyond the float range of about 3.4e38,
    /// so the result must be checked for being finite as well.
    /// </summary>
    [Theory]
    [InlineData("setDeviceOrientationAngle", "north")]
    [InlineData("setDeviceOrientationAngle", "")]
    [InlineData("setDeviceUpAngle", null)]
    [InlineData("setDeviceUpAngle", "NaN")]
    [InlineData("setDeviceUpAngle", "1e40")]
    public void An_angle_that_is_not_a_number_is_refused_with_an_error_and_the_angle_stays(string command, string? text)
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        // An angle other than the default 0 shows that a refused command keeps the old value and
        // does not reset it.
        QelSensors.SetDeviceOrientationAngle(20f);
        api.Node.SendMessage(command, text);
        Assert.Equal(20f, QelSensors.DeviceOrientationAngle);
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith(command + ": not a number", StringComparison.Ordinal));
    }

    [Fact]
    public void SetActiveSiteConfig_puts_a_turned_scaled_and_moved_scene_back_at_the_site()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        var scene = new Node("Site").AddComponent<HVScene>();
        QelApi.mainScene = scene;
        scene.Heading = 45f;
        // Scaled on the node directly, not through the scene's own scale.
        scene.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        scene.Transform.Position = new Vector3(5f, 1f, -7f);

        // Heading, scale and position have all been moved away from their targets, so each check
        // below proves a reset and not just a default.
        api.setActiveSiteConfig();

        Assert.Equal(0f, scene.Heading, 3);
        Assert.Equal(Vector3.One, scene.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, scene.Transform.Position);
        Assert.True(QelSensors.HasRefreshedTargetSiteAtLeastOnce);
    }

    /// <summary>
    /// The refresh has nothing to place and returns without failing; the flag stays false, so it
    /// tells whether a scene was really set at the site.
    /// </summary>
    [Fact]
    public void Without_a_main_scene_the_site_is_not_marked_as_set()
    {
        using var w = new PlayerWorld();
        QelSensors.RefreshTargetSiteConfig();
        Assert.False(QelSensors.HasRefreshedTargetSiteAtLeastOnce);
    }

    [Fact]
    public void The_gyroscope_question_is_asked_once_and_the_position_only_moves_when_overridden()
    {
        using var w = new PlayerWorld();
        var api = w.StartPlayer();
        w.Host.HasGyroscope = true;
        Assert.True(QelSensors.DeviceHasGyroscope);
        // The host now answers differently, but the first answer is kept: the property still reads
        // true and the host has recorded a single call.
        w.Host.HasGyroscope = false;
        Assert.True(QelSensors.DeviceHasGyroscope);
        Assert.Single(w.Host.Names, n => n == "deviceHasGyroscope");

        // With no override in place the command leaves the position at zero.
        api.setDevicePosition();
        Assert.Equal(Vector3.Zero, QelSensors.DevicePosition);
        QelSensors.OverrideDevicePosition(1f, 2f, 3f);
        api.setDevicePosition();
        Assert.Equal(new Vector3(1f, 2f, 3f), QelSensors.DevicePosition);
    }

    /// <summary>
    /// The third column of a rotation matrix is the turned Z axis and the second the turned Y axis,
    /// so looking along one with the other as up gives the rotation back. Three different angles
    /// make a mix-up of the axes visible.
    /// </summary>
    [Fact]
    public void QuaternionFromMatrix_looks_along_the_third_column_with_the_second_as_up()
    {
        var turn = QuaternionUtil.Euler(20f, 70f, 10f);
        AssertRotation(turn, QelSensors.QuaternionFromMatrix(Matrix4.Rotate(turn)));
    }

    [Fact]
    public void A_reset_of_the_class_state_forgets_everything_the_host_fed()
    {
        using (var w = new PlayerWorld())
        {
            QelSensors.SetDeviceOrientationAngle(33f);
            QelSensors.OverrideDevicePosition(1f, 1f, 1f);
            w.Host.HasGyroscope = true;
            // Reading the property makes the store remember the answer. Without this read there
            // would be nothing to forget, and the last check would prove nothing.
            _ = QelSensors.DeviceHasGyroscope;
        }
        // The first world is disposed by now, so whatever survived could only sit in static
        // fields.
        using var fresh = new PlayerWorld();
        Assert.Equal(0f, QelSensors.DeviceOrientationAngle);
        Assert.Equal(Vector3.Zero, QelSensors.DevicePosition);
        Assert.False(QelSensors.DeviceHasGyroscope);
    }

    /// <summary>
    /// Compares by the angle between the rotations, because a quaternion and its negative describe
    /// the same turn while their components differ.
    /// </summary>
    internal static void AssertRotation(Quaternion expected, Quaternion actual, float degrees = 0.05f) =>
        Assert.InRange(QuaternionUtil.Angle(expected, actual), 0f, degrees);
}
