/*
 * Drives the simulated phone at two levels. Most tests play a command script through
 * ScriptedSession and copy the camera's state into locals inside the callback given to Run, then
 * assert once the run is over; the last test feeds key states straight to a SimulatedPhone.
 * First-person scripts share AtFirstStop, which pauses the cutscene before the attitude commands
 * arrive, while the on-site test selects its mode through a settings file. Angles are pitch, yaw
 * and roll in degrees, held as X, Y and Z.
 */
using System.Numerics;
using Engine;
using Qelvane;
using Qelvane.Desktop;
using Xunit;

namespace Desktop.Tests;

/// <summary>The simulated phone: its rotation sensor steers the first-person view, and its attitude is the host's on-site answer.</summary>
public class SimulatedPhoneTests : IDisposable
{
    readonly ScriptedSession _session = new();

    public void Dispose() => _session.Dispose();

    /// <summary>
    /// The node is looked up on each call, so this works only once a script has brought the gyro
    /// camera into being; a missing node throws instead of giving a zero view.
    /// </summary>
    static Vector3 GyroView() => Node.Find("QelGyroCamera")!.Transform.EulerAngles;

    static void Near(Vector3 expected, Vector3 actual)
    {
        // Compares angles around the circle, since an engine may give -45 as 315. For a = -45 and
        // b = 315.2 the remainder is -0.2, then 539.8, 179.8 and finally 0.2, which is within
        // tolerance. Adding 540 is needed because % keeps the sign of its left operand.
        static float Delta(float a, float b) => MathF.Abs(((a - b) % 360f + 540f) % 360f - 180f);
        Assert.True(Delta(expected.X, actual.X) < 0.5f && Delta(expected.Y, actual.Y) < 0.5f && Delta(expected.Z, actual.Z) < 0.5f,
            $"expected {expected}, got {actual}");
    }

    // The first stop of the cutscene looks along +z, so the view angles are the phone's own.
    static string[] AtFirstStop(params string[] lines) =>
        ["waitfor didStartPlayer 5", "loadScene NATIVE_SCENE,CutsceneDemo", "waitfor didLoadScene 5", "wait 5", "playCutscene Demo", "wait 100",
         "pauseCutscene", .. lines, "wait 40", "quit"];

    public static TheoryData<string, Vector3> Turns => new()
    {
        { "0,0,0", Vector3.Zero },
        { "0,30,0", new Vector3(0f, 30f, 0f) },
        { "20,0,0", new Vector3(20f, 0f, 0f) },
        { "0,0,15", new Vector3(0f, 0f, 15f) },
        { "-10,-45,5", new Vector3(-10f, -45f, 5f) },
        // Past straight down the tilt stops short of it.
        { "120,0,0", new Vector3(89f, 0f, 0f) },
    };

    [Theory, MemberData(nameof(Turns))]
    public void The_turned_phone_turns_the_first_person_view_as_much(string angles, Vector3 view)
    {
        var seen = Vector3.Zero;
        _session.Run(AtFirstStop("deviceAttitude " + angles), _ => seen = GyroView());
        Near(view, seen);
    }

    /// <summary>
    /// The rows cover a missing component, a word in place of a number, and NaN, which .NET's float
    /// parser takes as a number and so has to be refused separately.
    /// </summary>
    [Theory]
    [InlineData("1,2")]
    [InlineData("north,0,0")]
    [InlineData("0,NaN,0")]
    public void An_attitude_that_does_not_read_is_refused_and_the_view_stays(string angles)
    {
        var seen = Vector3.Zero;
        var errors = new ErrorLines();
        // The sink is static and shared by the whole process, so the previous one goes back in the
        // finally block even when the run throws.
        var sink = Log.Sink;
        Log.Sink = errors;
        try
        {
            // A good attitude goes first, so the view stands at a yaw of 30 when the bad one
            // arrives; a refusal that reset the view to zero would then fail.
            _session.Run(AtFirstStop("deviceAttitude 0,30,0", "wait 10", "deviceAttitude " + angles), _ => seen = GyroView());
        }
        finally
        {
            Log.Sink = sink;
        }
        Near(new Vector3(0f, 30f, 0f), seen);
        Assert.Contains("deviceAttitude: cannot read '" + angles + "', expected pitch,yaw,roll in degrees", errors.Lines);
    }

    [Fact]
    public void The_host_settings_hold_the_phone_tilted_from_the_start_and_the_heading_follows_the_view()
    {
        // AtFirstStop gets no extra lines here, so the file is the only source of the attitude.
        // The yaw of 40 ends as 0 because it was there before the view started; in the turning
        // tests the yaw comes later and counts in full.
        var settings = Path.Combine(_session.Folder, "host.json");
        File.WriteAllText(settings, """{ "deviceAttitude": [15, 40, 0] }""");
        var seen = Vector3.Zero;
        _session.Run(AtFirstStop(), _ => seen = GyroView(), "--host-settings", settings);
        // The view takes the phone's present heading as its own when it starts; the tilt stays the phone's.
        Near(new Vector3(15f, 0f, 0f), seen);
    }

    /// <summary>
    /// Each point lies 10 m away horizontally from an eye at height 1.62. A yaw of 90 looks along
    /// +x, and a positive pitch looks down: at 30 degrees the point drops by 10 * tan(30°), about
    /// 5.77, to a height of about -4.15.
    /// </summary>
    public static TheoryData<string, Vector3> OnSiteTurns => new()
    {
        { "0,0,0", new Vector3(0f, 1.62f, 10f) },
        { "0,90,0", new Vector3(10f, 1.62f, 0f) },
        { "0,-90,0", new Vector3(-10f, 1.62f, 0f) },
        { "30,0,0", new Vector3(0f, 1.62f - 10f * MathF.Tan(MathF.PI / 6f), 10f) },
    };

    [Theory, MemberData(nameof(OnSiteTurns))]
    public void The_on_site_camera_looks_where_the_phone_looks(string angles, Vector3 ahead)
    {
        var settings = Path.Combine(_session.Folder, "host.json");
        File.WriteAllText(settings, """{ "context": 3 }""");
        Vector3 screen = default;
        (int w, int h) size = default;
        _session.Run(["waitfor didStartPlayer 5", "wait 5", "deviceAttitude " + angles, "wait 10", "quit"], host =>
        {
            // The projection and the screen size are both read inside the callback, from the same
            // host, so the pixel position can be compared with the middle of that very screen.
            var camera = Assert.IsType<QelOnSiteCamera>(QelBaseCamera.ActiveCamera).engineCamera!;
            screen = camera.WorldToScreenPoint(ahead);
            size = (host.World.Screen.Width, host.World.Screen.Height);
        }, "--host-settings", settings);
        // The point the phone looks at, 10 m ahead of the standing viewer, is in front of the view and in its middle.
        Assert.True(screen.Z > 0f, "behind the view: " + screen);
        Assert.InRange(screen.X, size.w / 2f - 2f, size.w / 2f + 2f);
        Assert.InRange(screen.Y, size.h / 2f - 2f, size.h / 2f + 2f);
    }

    [Fact]
    public void By_hand_the_phone_turns_only_while_Alt_is_held()
    {
        // Hand turning runs at 60 degrees a second. Without Alt the first half second changes
        // nothing and the gyro stays unavailable. With Alt, 0.5 s of the right arrow gives a yaw
        // of 30; the arrow is released, and 0.25 s of the up arrow and E give -15 of pitch and -15
        // of roll while the yaw stays.
        var input = new InputState();
        var phone = new SimulatedPhone(input, new HostSettings());
        phone.Rest(false);
        input.SetKey(KeyCode.RightArrow, true);
        phone.FollowHand(0.5f);
        Assert.Equal(Vector3.Zero, phone.Angles);
        Assert.False(input.Gyro.Available);

        input.SetKey(KeyCode.LeftAlt, true);
        phone.FollowHand(0.5f);
        input.SetKey(KeyCode.RightArrow, false);
        input.SetKey(KeyCode.UpArrow, true);
        input.SetKey(KeyCode.E, true);
        phone.FollowHand(0.25f);
        Assert.Equal(new Vector3(-15f, 30f, -15f), phone.Angles);
        Assert.True(input.Gyro.Available);
    }

    /// <summary>
    /// Keeps error texts only, so the refusal must be logged at error level, and word for word, to
    /// be found.
    /// </summary>
    sealed class ErrorLines : ILogSink
    {
        public List<string> Lines { get; } = [];

        public void Write(LogLevel level, string text, EngineObject? context)
        {
            if (level == LogLevel.Error) Lines.Add(text);
        }
    }
}
