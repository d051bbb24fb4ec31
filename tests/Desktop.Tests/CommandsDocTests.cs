/*
 * Builds the expected text of docs/commands.md from the live command table, the simulation
 * commands and the event enum, and compares it with the page on disk. Page does the building: it
 * asks Parameter for the text each command takes and EventArea for the heading each event code
 * belongs under. The one test either compares only or, with QEL_UPDATE_DOCS=1, first writes the
 * page and then compares. A new command, a changed parameter name or a new event code therefore
 * fails the test until the page is written again.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Qelvane;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// docs/commands.md lists every command a host line can reach, grouped by area as the table of host commands groups
/// them, and every event code the host hears, grouped by the area its thousand belongs to. The page is made from the
/// table and the codes; when they change, QEL_UPDATE_DOCS=1 writes it afresh.
/// </summary>
public sealed class CommandsDocTests
{
    /// <summary>
    /// The compiler fills in the path of this source file, and two folders up from its own folder
    /// lies the root that holds docs. The test thus needs the source tree to be where it was
    /// compiled.
    /// </summary>
    static string DocPath([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "docs", "commands.md"));

    /// <summary>What the text of a command holds, where its parameter's name alone does not say.</summary>
    static readonly Dictionary<string, string> Formats = new()
    {
        ["loadScene"] = "KIND,resourceId[,dataPath]",
        ["setViewport"] = "x,y,width,height (pixels)",
        ["setStandardViewportOffset"] = "top,left,bottom,right (pixels)",
        ["resetViewport"] = "true (animated) or anything else (at once)",
        ["setPreferredOrientation"] = "orientation name or number",
        ["loadExternalTextureIntoPath"] = "imagePath,objectPath[,destroyOld[,forceOnEnable]]",
        ["setColorOnMaterial"] = "objectPath;propertyName;colour",
        ["performActionOnSubscene"] = "scenePath,command[,parameter]",
        ["loadSceneOnImageTrackable"] = "path[;scale;eulerX;eulerY;eulerZ;x;y;z]",
        ["loadProductInShowroom"] = "filePath,hierarchyPath[,deactivateLights[,token]]",
        ["popupInShowroom"] = "token[,colourCode]",
        ["addContainerModelInShowroomToPath"] = "filePath,hierarchyPath,anchorPath",
        ["loadTextureInShowroom"] = "imagePath,hierarchyPath[,destroyOld]",
        ["highlightProductInShowroom"] = "filePath,featureToken",
    };

    /// <summary>The name of the one text a command takes, or null when it takes none.</summary>
    static string? Parameter(string name)
    {
        // A hand-written format wins over the parameter's name. A command missing from both the
        // formats and the reflected methods is shown as taking none.
        if (Formats.TryGetValue(name, out var format)) return format;
        // Only a public method with exactly one string parameter matches, static or instance, so
        // overloads with other signatures are passed over.
        var method = typeof(QelApi).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .FirstOrDefault(m => m.Name == name && m.GetParameters() is [{ ParameterType: var t }] && t == typeof(string));
        var parameter = method?.GetParameters()[0].Name;
        // A parameter named "ignored" marks a command that must accept a text but makes no use of
        // it, so the page says "none". Renaming such a parameter changes the page.
        return parameter == "ignored" ? null : parameter;
    }

    /// <summary>The codes come in thousands, one area each.</summary>
    static string EventArea(int code) => (code / 1000) switch
    {
        1 => "Scene and camera",
        2 => "Buildings and measurements",
        3 => "Cutscenes and hotspot tours",
        4 => "Variations",
        5 => code < 5100 ? "On-table AR" : "Live AR",
        8 => "Gyro camera, headset and gaze",
        9 => "Virtual tour",
        10 => "Headset",
        11 => "360-degree view",
        12 => "Virtual showroom",
        13 => "Showroom",
        14 => "Indexed objects",
        15 => "External textures",
        16 => "External materials",
        17 => "Image targets and their models",
        18 => "Default ego hotspot",
        19 => "AR scale and visibility",
        20 => "Realtime reflections",
        21 => "AR alignment and tracking",
        _ => "Other",
    };

    /// <summary>
    /// AppendLine ends lines in the platform's own way, so the result differs between systems until
    /// the test normalises it.
    /// </summary>
    static string Page()
    {
        var page = new StringBuilder();
        page.AppendLine("# Host commands");
        page.AppendLine();
        page.AppendLine("Every command a host line reaches (typed, piped, or a script line), grouped by area. A line is the command's");
        page.AppendLine("name, a blank, and the rest of the line as its one text parameter; a command without a parameter ignores");
        page.AppendLine("the rest. Any other name is refused with \"unknown command\". The script's own lines (`wait`, `waitfor`,");
        page.AppendLine("`quit`, `screenshot`, `click`, `drag`, `wheel`, `key`) are in the README.");
        page.AppendLine();
        page.AppendLine("This page is made from the table of host commands (`src/Player/api/commands/QelHostCommands.cs`); a test");
        page.AppendLine("keeps it true (`QEL_UPDATE_DOCS=1 dotnet test tests/Desktop.Tests --filter CommandsDocTests` writes it afresh).");
        // GroupBy keeps the order in which areas first appear and the order of commands within
        // them, so moving entries in the table also changes the page.
        foreach (var area in QelHostCommands.All.Values.GroupBy(c => c.Area))
        {
            page.AppendLine();
            page.AppendLine("## " + area.Key);
            page.AppendLine();
            page.AppendLine("| command | parameter |");
            page.AppendLine("|---|---|");
            foreach (var command in area)
                page.AppendLine($"| `{command.Name}` | {(Parameter(command.Name) is { } p ? "`" + p + "`" : "none")} |");
        }
        page.AppendLine();
        page.AppendLine("## Desktop stand-ins for the device's AR services");
        page.AppendLine();
        page.AppendLine("Not the player's own commands: the desktop host plays the camera picture, AR session and image tracker with");
        page.AppendLine("these (the README's \"AR without a device\" says what each one takes).");
        page.AppendLine();
        page.AppendLine("| command |");
        page.AppendLine("|---|");
        foreach (var name in ARSimulationCommands.Commands.Keys) page.AppendLine($"| `{name}` |");

        page.AppendLine();
        page.AppendLine("# Event codes");
        page.AppendLine();
        page.AppendLine("The code of every `didTriggerEvent` (with a text) and `didTriggerEventWithNumber` (with a number) the host hears,");
        page.AppendLine("grouped by area. Names joined by \" / \" share one code.");
        // Goes by names rather than values, so that two names sharing one code both survive and
        // end up in the same group. Sorting by the number fixes the order of the rows and, through
        // it, of the areas.
        var events = Enum.GetNames<QelApi.Event>().GroupBy(n => (int)Enum.Parse<QelApi.Event>(n)).OrderBy(g => g.Key);
        // The area follows from the whole thousands: 5017 gives 5 and lies below 5100, hence
        // "On-table AR", while 5100 gives "Live AR" and 8001 the gyro area. Codes from unlisted
        // thousands share a single "Other" heading, placed where the first of them occurs.
        foreach (var area in events.GroupBy(e => EventArea(e.Key)))
        {
            page.AppendLine();
            page.AppendLine("## " + area.Key);
            page.AppendLine();
            page.AppendLine("| code | name |");
            page.AppendLine("|---|---|");
            // One row per code; names with the same value are joined, as in "`A` / `B`".
            foreach (var code in area) page.AppendLine($"| {code.Key} | {string.Join(" / ", code.Select(n => "`" + n + "`"))} |");
        }
        return page.ToString();
    }

    [Fact]
    public void The_commands_page_lists_every_command_of_the_table_under_its_area()
    {
        var expected = Page();
        var path = DocPath();
        // Update mode does not return early: the fresh page is read back and goes through the same
        // checks as in a normal run.
        if (Environment.GetEnvironmentVariable("QEL_UPDATE_DOCS") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, expected);
        }
        Assert.True(File.Exists(path), path + " is missing; run the test with QEL_UPDATE_DOCS=1");
        // Line endings are evened out on both sides, since a checkout may hold CRLF where the
        // built text has LF, or the reverse.
        var actual = File.ReadAllText(path).Replace("\r\n", "\n");
        // Compared as a plain condition so that the failure message can say how to refresh the
        // page.
        Assert.True(expected.Replace("\r\n", "\n") == actual,
            "docs/commands.md differs from the table of host commands; run the test with QEL_UPDATE_DOCS=1 and commit the page");
    }
}
