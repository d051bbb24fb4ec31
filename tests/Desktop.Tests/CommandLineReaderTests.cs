/*
 * Exercises CommandLineReader first alone, then through PlayerHost. LongLine generates oversized
 * input on the fly and ReadAll collects what the reader yields, with null for a refused line. The
 * host tests show the two outcomes of a refusal: console input reports it and carries on, while a
 * script stops the host from being built.
 */
using Qelvane;
using Qelvane.Desktop;
using Xunit;

namespace Desktop.Tests;

/// <summary>Host lines are capped at 1 MiB while they are read: a longer line is refused and never kept whole.</summary>
public class CommandLineReaderTests() : SessionFolderTest("line-cap")
{
    /// <summary>
    /// A constant because the InlineData arguments below are computed from it.
    /// </summary>
    const int Cap = CommandLineReader.MaxLineBytes;

    /// <summary>A text of any length made as it is read: a long line of one repeated character, then a tail.</summary>
    sealed class LongLine(long length, char fill, string tail) : TextReader
    {
        long _given;
        int _tailAt;

        /// <summary>
        /// Only this block read is overridden, and the base class's single-character Read and Peek
        /// report the end of input, so the reader under test has to read in blocks. Returning 0
        /// marks the end, once fill and tail are both used up.
        /// </summary>
        public override int Read(char[] buffer, int index, int count)
        {
            var n = 0;
            while (n < count && _given < length) { buffer[index + n++] = fill; _given++; }
            while (n < count && _tailAt < tail.Length) buffer[index + n++] = tail[_tailAt++];
            return n;
        }
    }

    static List<string?> ReadAll(TextReader input)
    {
        var reader = new CommandLineReader(input);
        var lines = new List<string?>();
        while (reader.TryReadLine(out var line, out var tooLong)) lines.Add(tooLong ? null : line);
        return lines;
    }

    [Theory]
    [InlineData("a\nb", new[] { "a", "b" })]
    [InlineData("a\r\nb\r\n", new[] { "a", "b" })]
    [InlineData("a\rb\n\nc", new[] { "a", "b", "", "c" })]
    [InlineData("", new string[0])]
    [InlineData("\n", new[] { "" })]
    public void Lines_end_as_a_text_reader_ends_them(string text, string[] expected)
    {
        // A terminator ends a line and does not open another, so a lone line feed gives one empty
        // line and empty text gives none.
        Assert.Equal(expected, ReadAll(new StringReader(text)));
    }

    [Theory]
    [InlineData(Cap, 'x', true)]
    [InlineData(Cap + 1, 'x', false)]
    [InlineData(Cap / 2, 'é', true)]
    [InlineData(Cap / 2 + 1, 'é', false)]
    [InlineData(Cap / 3, '€', true)]
    [InlineData(Cap / 3 + 1, '€', false)]
    public void The_cap_counts_the_line_in_utf8_bytes(int length, char fill, bool kept)
    {
        // The fills take 1, 2 and 3 bytes in UTF-8. With a cap of 1048576, 349525 euro signs make
        // 1048575 bytes and are kept; one more makes 1048578 and is refused.
        var lines = ReadAll(new LongLine(length, fill, "\nnext"));
        Assert.Equal(2, lines.Count);
        Assert.Equal(kept, lines[0] != null);
        if (kept) Assert.Equal(length, lines[0]!.Length);
        Assert.Equal("next", lines[1]);
    }

    [Fact]
    public void A_64_MiB_line_is_skipped_without_being_kept()
    {
        // The counter covers this thread only and includes memory already collected, so buffers
        // dropped while growing count too.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var lines = ReadAll(new LongLine(64L << 20, 'x', "\nhidePlayer\n"));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal([null, "hidePlayer"], lines);
        // What the cap lets it keep (1 Mi characters of two bytes, grown by doubling), far from the line's 128 MiB.
        Assert.True(allocated < 12L << 20, $"{allocated} bytes allocated");
    }

    [Fact]
    public void The_console_refuses_a_line_over_the_cap_and_takes_the_next_one()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var args = new[] { "--headless", "--data-folder", Path.Combine(Folder, "store") };
        using (var host = new PlayerHost(DesktopOptions.Parse(args), output, errors))
        {
            host.ReadCommandsFrom(new LongLine(8L << 20, 'x', "\nsetBackgroundColor 10,20,30,100\n"), () => host.InputEnded = true);
            host.RunHeadless();
        }
        Assert.Contains($"input line 1: longer than {Cap} bytes (1 MiB); refused", errors.ToString());
        // This call comes from the second input line, so it proves that reading went on after the
        // refusal.
        Assert.Contains("\"call\":\"requestOpaqueControllerBackground\"", output.ToString());
    }

    [Fact]
    public void A_script_line_over_the_cap_stops_the_start_naming_the_line()
    {
        var script = Path.Combine(Folder, "long.txt");
        File.WriteAllText(script, "wait 1\n" + new string('x', Cap + 1) + "\nquit\n");
        var args = new[] { "--headless", "--script", script, "--data-folder", Path.Combine(Folder, "store") };
        var e = Assert.Throws<DesktopOptionException>(() => new PlayerHost(DesktopOptions.Parse(args), new StringWriter(), new StringWriter()).Dispose());
        Assert.Equal($"--script: script line 2: longer than {Cap} bytes (1 MiB); refused", e.Message);
    }
}
