/*
 * Checks the simulated AR session that the other AR tests stand on: its raycasts against planes,
 * the geometry of walls, the text commands that drive it and its reset between players.
 * ARSimulation keeps its status, planes, images and camera pose in static state, so a test that
 * changes them first creates an ARRig and sets up the simulation afterwards. Raycasts depend on
 * three things together: the session status, the plane finding mode and the position of the planes
 * along the ray.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Cameras.AR;

public class ARSimulationTests
{
    /// <summary>
    /// Against the planes of Surfaces, Down meets the floor after 2 units, Forward the wall at z =
    /// 1 after 4 and Up the ceiling at y = 3 after 2.
    /// </summary>
    static readonly Ray Down = new(new Vector3(0f, 2f, 0f), -Vector3.UnitY);
    static readonly Ray Forward = new(new Vector3(0f, 1f, -3f), Vector3.UnitZ);
    static readonly Ray Up = new(new Vector3(0f, 1f, 0f), Vector3.UnitY);

    /// <summary>
    /// Sets the status to Tracking as well as adding the planes, since a cast finds nothing in any
    /// of the other states tested below. The rig has to exist before this is called.
    /// </summary>
    static void Surfaces()
    {
        ARSimulation.status = ARSessionStatus.Tracking;
        ARSimulation.AddPlane(ARPlaneType.HorizontalUpwardFacing, Vector3.Zero);
        ARSimulation.AddPlane(ARPlaneType.Vertical, new Vector3(0f, 0f, 1f));
        ARSimulation.AddPlane(ARPlaneType.HorizontalDownwardFacing, new Vector3(0f, 3f, 0f));
    }

    /// <summary>
    /// Horizontal admits floors and ceilings alike, so the upward cast hits in that mode. Forward
    /// runs parallel to the floor and the ceiling, which leaves the wall as its only candidate even
    /// when both kinds are admitted. A null type stands for no hit.
    /// </summary>
    public static TheoryData<string, ARPlaneFindingMode, ARPlaneType?> Casts => new()
    {
        { "down", ARPlaneFindingMode.Horizontal, ARPlaneType.HorizontalUpwardFacing },
        { "down", ARPlaneFindingMode.Vertical, null },
        { "forward", ARPlaneFindingMode.Vertical, ARPlaneType.Vertical },
        { "forward", ARPlaneFindingMode.Horizontal, null },
        { "forward", ARPlaneFindingMode.HorizontalAndVertical, ARPlaneType.Vertical },
        { "up", ARPlaneFindingMode.Horizontal, ARPlaneType.HorizontalDownwardFacing },
        { "down", ARPlaneFindingMode.Disabled, null },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void Casts_find_the_nearest_surface_the_mode_admits(string ray, ARPlaneFindingMode mode, ARPlaneType? found)
    {
        using var rig = new ARRig();
        Surfaces();
        var r = ray switch { "down" => Down, "up" => Up, _ => Forward };
        Assert.Equal(found.HasValue, ARSimulation.Raycast(r, mode, out var hit));
        if (found is { } type)
        {
            Assert.Equal(type, hit.trackable.type);
            Assert.True(hit.distance > 0f);
        }
    }

    [Theory]
    [InlineData(ARSessionStatus.None)]
    [InlineData(ARSessionStatus.Initializing)]
    [InlineData(ARSessionStatus.LostTracking)]
    public void A_session_that_is_not_tracking_finds_nothing(ARSessionStatus status)
    {
        using var rig = new ARRig();
        Surfaces();
        ARSimulation.status = status;
        Assert.False(ARSimulation.Raycast(Down, ARPlaneFindingMode.HorizontalAndVertical, out _));
    }

    /// <summary>
    /// The ray starts at y = 2 and points down, so it would meet the plane at y = 5 only at a
    /// distance of -3. Negative distances must not count as hits.
    /// </summary>
    [Fact]
    public void A_surface_behind_the_ray_is_not_hit()
    {
        using var rig = new ARRig();
        ARSimulation.status = ARSessionStatus.Tracking;
        ARSimulation.AddPlane(ARPlaneType.HorizontalUpwardFacing, new Vector3(0f, 5f, 0f));
        Assert.False(ARSimulation.Raycast(Down, ARPlaneFindingMode.Horizontal, out _));
    }

    /// <summary>
    /// The normal points half a turn away from the yaw given, so -90 becomes 90. DeltaAngle makes
    /// the comparison independent of the wrap: 270 and -90 are the same direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 180f)]
    [InlineData(90f, 270f)]
    [InlineData(-90f, 90f)]
    public void A_wall_faces_back_along_its_yaw(float yaw, float faces)
    {
        var wall = new ARDetectedPlane("w", ARPlaneType.Vertical, new ARPose(Vector3.Zero, ARDetectedPlane.RotationFor(ARPlaneType.Vertical, yaw)));
        Assert.Equal(0f, wall.normal.Y, 4);
        Assert.Equal(0f, MathUtil.DeltaAngle(faces, wall.yaw), 2);
    }

    [Fact]
    public void The_commands_drive_the_session_surfaces_pose_images_and_picture()
    {
        using var rig = new ARRig();
        var commands = rig.Api.Node.AddComponent<ARSimulationCommands>();
        commands.arSessionStatus("tracking");
        commands.arLostTrackingReason("ExcessiveMotion");
        // A plane text is its type, three coordinates and a yaw; case and spaces do not matter.
        // The camera pose takes the position first and the angles after it, and image names lose
        // the spaces around them.
        commands.arAddPlane("vertical, 0, 1, 2, 90");
        commands.arCameraPose("1,2,3,0,90,0");
        commands.arShowImage(" poster ");
        commands.arCameraImage("255,0,0");
        Assert.Equal(ARSessionStatus.Tracking, ARSimulation.status);
        Assert.Equal(ARLostTrackingReason.ExcessiveMotion, ARSimulation.lostTrackingReason);
        var plane = Assert.Single(ARSimulation.planes);
        Assert.Equal(ARPlaneType.Vertical, plane.type);
        Assert.Equal(new Vector3(0f, 1f, 2f), plane.centerPose.position);
        Assert.Equal(new Vector3(1f, 2f, 3f), ARSimulation.cameraPose.position);
        Assert.True(ARSimulation.IsImageVisible("poster"));
        Assert.Equal(1f, ARSimulation.cameraImageColor.R);
        // Planes are removed by the id the simulation gave them, so it has to be read back from
        // the plane after adding it.
        commands.arRemovePlane(plane.id);
        commands.arHideImage("poster");
        Assert.Empty(ARSimulation.planes);
        Assert.Empty(ARSimulation.visibleImages);
        Assert.DoesNotContain(rig.W.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Some texts are refused for their meaning and not their form. "42" is a number that .NET's
    /// enum parsing would accept, 300 lies above the channel range, "1,2,3,4" has a position but
    /// incomplete angles, and "plane-99" names a plane that does not exist.
    /// </summary>
    [Theory]
    [InlineData("arSessionStatus", "Flying")]
    [InlineData("arSessionStatus", "42")]
    [InlineData("arLostTrackingReason", null)]
    [InlineData("arAddPlane", "up,1,2")]
    [InlineData("arAddPlane", "sideways,1,2,3")]
    [InlineData("arAddPlane", "up,1,2,NaN")]
    [InlineData("arCameraPose", "1,2")]
    [InlineData("arCameraPose", "1,2,3,4")]
    [InlineData("arCameraImage", "300,0,0")]
    [InlineData("arCameraImage", "red")]
    [InlineData("arTrackingQuality", "Superb")]
    [InlineData("arShowImage", "  ")]
    [InlineData("arRemovePlane", "plane-99")]
    public void A_command_text_that_does_not_read_is_refused_with_an_error_and_changes_nothing(string command, string? text)
    {
        using var rig = new ARRig();
        rig.Api.Node.AddComponent<ARSimulationCommands>();
        rig.Api.Node.SendMessage(command, text);
        Assert.Contains(rig.W.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith(command + ": cannot read"));
        // These are the values a fresh player starts with, so together they show that a refused
        // text left no half-applied state, such as a pose with only some numbers taken over.
        Assert.Equal(ARSessionStatus.None, ARSimulation.status);
        Assert.Empty(ARSimulation.planes);
        Assert.Empty(ARSimulation.visibleImages);
        Assert.Equal(Vector3.Zero, ARSimulation.cameraPose.position);
        Assert.Equal(0.5f, ARSimulation.cameraImageColor.R);
        Assert.Equal(ARTrackingQuality.Good, ARSimulation.extendedTrackingQuality);
    }

    [Fact]
    public void The_class_state_is_reset_for_each_player()
    {
        // The first player is disposed before the second one starts, with its static state
        // deliberately left changed.
        using (new ARRig())
        {
            ARSimulation.status = ARSessionStatus.FatalError;
            ARSimulation.AddPlane(ARPlaneType.Vertical, Vector3.One);
            ARSimulation.SetImageVisible("a", true);
            HVARHitDetector.detectorEnabled = false;
        }
        using var rig = new ARRig();
        Assert.Equal(ARSessionStatus.None, ARSimulation.status);
        Assert.Empty(ARSimulation.planes);
        Assert.Empty(ARSimulation.visibleImages);
        Assert.True(HVARHitDetector.detectorEnabled);
        // The counter behind the ids starts over as well: the first player used up an id, yet the
        // new plane is "plane-1" again.
        Assert.Equal("plane-1", ARSimulation.AddPlane(ARPlaneType.Vertical, Vector3.One).id);
    }
}
