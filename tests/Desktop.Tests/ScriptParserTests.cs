/*
 * Pins down how script text is read, on two levels. CommandLine.TryParse splits a player command
 * into a name and its raw parameter, and ScriptParser.Parse turns whole lines into typed steps or
 * throws a FormatException that names the line.
 */
using Qelvane.Desktop;
using Xunit;

namespace Desktop.Tests;

public class ScriptParserTests
{
    /// <summary>
    /// Leading blanks are dropped and the first blank after the name ends it; what follows is kept
    /// unchanged. "cmd  two blanks" therefore keeps its second blank in the parameter. No blank
    /// gives null, a blank with nothing after it gives empty text, and a trailing carriage return
    /// is not part of the parameter.
    /// </summary>
    [Theory]
    [InlineData("loadScene QELVANE_BINARY,/tmp/a b.hv3d", "loadScene", "QELVANE_BINARY,/tmp/a b.hv3d")]
    [InlineData("setBackgroundColor #ff0000", "setBackgroundColor", "#ff0000")]
    [InlineData("hidePlayer", "hidePlayer", null)]
    [InlineData("  hidePlayer  ", "hidePlayer", " ")]
    [InlineData("cmd  two blanks", "cmd", " two blanks")]
    [InlineData("cmd \r", "cmd", "")]
    public void A_command_line_is_a_name_and_the_rest_of_the_line_as_it_stands(string line, string name, string? parameter)
    {
        Assert.True(CommandLine.TryParse(line, out var n, out var p));
        Assert.Equal(name, n);
        Assert.Equal(parameter, p);
    }

    [Fact]
    public void Host_lines_commands_and_comments_are_told_apart()
    {
        var steps = ScriptParser.Parse([
            "# a comment",
            "",
            "wait 3",
            "waitfor didStartPlayer 2.5",
            "setColor #00ff00",
            "click 10 20",
            "drag 1 2 3 4 5",
            "wheel -1.5",
            "key Escape",
            "screenshot out/shot one.png",
            "quit",
        ]);
        // The first number of a step is its line in the script, counted from 1 with comments and
        // empty lines included, so "wait 3" on the third line is Wait(3, 3).
        Assert.Equal<ScriptStep>([
            new ScriptStep.Wait(3, 3),
            new ScriptStep.WaitFor(4, "didStartPlayer", 2.5f),
            new ScriptStep.Command(5, "setColor", "#00ff00"),
            new ScriptStep.Click(6, 10, 20),
            new ScriptStep.Drag(7, 1, 2, 3, 4, 5),
            new ScriptStep.Wheel(8, -1.5f),
            new ScriptStep.Key(9, "Escape"),
            new ScriptStep.Screenshot(10, "out/shot one.png"),
            new ScriptStep.Quit(11),
        ], steps);
    }

    /// <summary>
    /// Covers missing, negative and unreadable values. NaN is refused as a coordinate although it
    /// parses as a float.
    /// </summary>
    [Theory]
    [InlineData("wait", 1)]
    [InlineData("wait -2", 1)]
    [InlineData("wait many", 1)]
    [InlineData("waitfor didStartPlayer", 1)]
    [InlineData("waitfor didStartPlayer soon", 1)]
    [InlineData("click 10", 1)]
    [InlineData("click 10 NaN", 1)]
    [InlineData("drag 1 2 3 4", 1)]
    [InlineData("key NoSuchKey", 1)]
    [InlineData("screenshot", 1)]
    public void A_malformed_host_line_is_refused_with_its_line_number(string line, int number)
    {
        var e = Assert.Throws<FormatException>(() => ScriptParser.Parse([line]));
        Assert.StartsWith($"script line {number}:", e.Message);
    }
}
