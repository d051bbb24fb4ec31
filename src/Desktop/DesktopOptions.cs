/*
 * Turns the desktop host's argument list into one options object, which PlayerHost reads while it
 * builds the world and runs the frames. Parse starts from an instance holding the defaults and
 * walks the arguments once, left to right; options that carry a value also consume the argument
 * after them. An unknown option or a missing value throws DesktopOptionException, so no
 * half-filled object comes back. Paths are only stored here: PlayerHost opens the files later, so
 * a missing script or settings file surfaces there.
 */
using System.Globalization;

namespace Qelvane.Desktop;

/// <summary>The desktop host's command-line options.</summary>
public sealed class DesktopOptions
{
    public bool Headless { get; set; }
    /// <summary>Headless frames run flat out instead of at least 1/60 s of wall time each.</summary>
    public bool Unpaced { get; set; }
    /// <summary>
    /// Null means no limit. It also lets a headless run without a script end by itself once
    /// standard input has ended and the player has settled.
    /// </summary>
    public int? Frames { get; set; }
    /// <summary>
    /// A headless run has no picture, so PlayerHost reports this as failed and returns its
    /// screenshot exit code.
    /// </summary>
    public string? Screenshot { get; set; }
    /// <summary>
    /// Setting this puts the world on the fixed 1/60 s clock even in a window, so script timing
    /// counts frames.
    /// </summary>
    public string? Script { get; set; }
    /// <summary>
    /// Matters only with a script, and does not hold back a quit the script itself requests.
    /// </summary>
    public bool Stay { get; set; }
    public string? HostSettings { get; set; }
    public string? CallsFile { get; set; }
    /// <summary>
    /// When null, PlayerHost falls back to a folder under the user's local application data.
    /// </summary>
    public string? DataFolder { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Help { get; set; }
    public bool FallbackControls { get; set; }
    public bool DebugOverlays { get; set; }
    public bool Msaa { get; set; } = true;
    /// <summary>Redraw the window every frame, even when nothing drawn changed.</summary>
    public bool AlwaysDraw { get; set; }
    public bool LensDistortion { get; set; } = true;
    public string? SettingsFile { get; set; }
    /// <summary>
    /// Kept in command-line order and written to the prefs in that order, so for a repeated key the
    /// later entry is written last.
    /// </summary>
    public List<StoredSetting> Settings { get; } = [];

    public const string Usage = """
        Usage: Desktop [options]
          --headless             run without a window, in real time (each frame at least 1/60 s)
          --unpaced              with --headless: run the frames flat out (worker results then land later)
          --frames N             stop after N frames
          --screenshot FILE      write the last frame as a PNG file
          --script FILE          run a script of commands (the program ends with it unless --stay)
          --stay                 keep running when the script has ended
          --host-settings FILE   JSON file with the host app's answers (visible, slowDevice, context, dataFolder, ...)
          --calls-file FILE      also write every host call as a JSON line to FILE
          --data-folder DIR      folder of the player's stored settings
          --size WxH             window and screen size (default 1280x720)
          --no-msaa              draw the window without 4x multisampling (faster on slow GPUs, jagged edges)
          --always-draw          redraw the window every frame, even when nothing drawn changed
          --flat-eyes            draw the headset's eye views flat, without the lens distortion (for screenshots)
          --fallback-controls    show the player's own on-screen controls (back, context switch, layouts); Escape goes back
          --debug-overlays       show the development overlays (inspector with the frame rate, camera watch line)
          --settings-file FILE   the player's stored settings file, instead of prefs.json in the data folder
          --set KEY=VALUE        store a setting before the player starts, as the host app would (repeatable):
                                 a whole number is stored as int, a decimal such as 1.5 or 2.0 as float, anything
                                 else as text; the player reads a key only with its own kind, so write 2.0 for a
                                 decimal setting
          --set-int KEY=VALUE    the same with the kind given: int, float or text
          --set-float KEY=VALUE
          --set-text KEY=VALUE
        Commands typed on standard input reach the player as "command" or "command parameter".
        """;

    /// <summary>
    /// Combinations are not checked: --unpaced without --headless is accepted and changes nothing,
    /// since only the headless loop reads it. When a single-valued option is repeated, the last one
    /// wins.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Advances the loop's own index, so the value is not read again as an option. For
            // "--frames 10 --stay", i goes from 0 to 1 here, "10" is returned, and the loop
            // resumes at 2. Call it once per value.
            string Value() => i + 1 < args.Count ? args[++i] : throw new DesktopOptionException($"{arg} needs a value");
            switch (arg)
            {
                case "--headless": options.Headless = true; break;
                case "--unpaced": options.Unpaced = true; break;
                case "--stay": options.Stay = true; break;
                case "--fallback-controls": options.FallbackControls = true; break;
                case "--debug-overlays": options.DebugOverlays = true; break;
                case "--flat-eyes": options.LensDistortion = false; break;
                case "--no-msaa": options.Msaa = false; break;
                case "--always-draw": options.AlwaysDraw = true; break;
                case "--help" or "-h": options.Help = true; break;
                case "--frames":
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        throw new DesktopOptionException($"--frames needs a positive whole number, not '{text}'");
                    options.Frames = frames;
                    break;
                case "--screenshot": options.Screenshot = Value(); break;
                case "--script": options.Script = Value(); break;
                case "--host-settings": options.HostSettings = Value(); break;
                case "--calls-file": options.CallsFile = Value(); break;
                case "--data-folder": options.DataFolder = Value(); break;
                case "--settings-file": options.SettingsFile = Value(); break;
                case "--set": options.Settings.Add(StoredSetting.Infer(Value())); break;
                case "--set-int": options.Settings.Add(StoredSetting.Typed(Value(), StoredSetting.Kind.Int, arg)); break;
                case "--set-float": options.Settings.Add(StoredSetting.Typed(Value(), StoredSetting.Kind.Float, arg)); break;
                case "--set-text": options.Settings.Add(StoredSetting.Typed(Value(), StoredSetting.Kind.Text, arg)); break;
                case "--size":
                    var size = Value();
                    var parts = size.Split('x');
                    // The length test must come first, as it guards both indexes. "1280" yields
                    // one part and "1x2x3" three, so both are refused; each side may be 16 to
                    // 16384 inclusive.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 16 || h < 16 || w > 16384 || h > 16384)
                        throw new DesktopOptionException($"--size needs WxH, for example 1280x720, not '{size}'");
                    options.Width = w;
                    options.Height = h;
                    break;
                // Matching is exact, so "--Frames" and "--frames=10" both land here.
                default: throw new DesktopOptionException($"unknown option '{arg}'");
            }
        }
        return options;
    }
}
