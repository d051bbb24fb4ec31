using System.Diagnostics;
using Engine;
using StbImageWriteSharp;

using Qelvane;

namespace Player.Tests.Content;

/// <summary>Small image, sound and video files made in code, in a temporary folder that goes with the fixture.</summary>
public sealed class ContentFixtures : IDisposable
{
    public ContentFixtures()
    {
        Folder = Path.Combine(Path.GetTempPath(), "content-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>RGBA bytes, top row first, as image files store them.</summary>
    public static byte[] Pixels(int width, int height, Func<int, int, Color32> colorAt)
    {
        var bytes = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            var c = colorAt(x, y);
            int i = (y * width + x) * 4;
            bytes[i] = c.R; bytes[i + 1] = c.G; bytes[i + 2] = c.B; bytes[i + 3] = c.A;
        }
        return bytes;
    }

    /// <summary>Top half red, bottom half blue (rows counted from the top, as in the file).</summary>
    public static Color32 RedOverBlue(int x, int y, int height) => y < height / 2 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255);

    public static byte[] PngBytes(int width, int height, Func<int, int, Color32>? colorAt = null)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(Pixels(width, height, colorAt ?? ((x, y) => RedOverBlue(x, y, height))), width, height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static byte[] JpegBytes(int width, int height, Func<int, int, Color32>? colorAt = null)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(Pixels(width, height, colorAt ?? ((x, y) => RedOverBlue(x, y, height))), width, height, ColorComponents.RedGreenBlueAlpha, ms, 95);
        return ms.ToArray();
    }

    public string Png(string name, int width = 8, int height = 8, Func<int, int, Color32>? colorAt = null) => Write(name, PngBytes(width, height, colorAt));

    public string Jpeg(string name, int width = 16, int height = 16, Func<int, int, Color32>? colorAt = null) => Write(name, JpegBytes(width, height, colorAt));

    public string Write(string name, byte[] bytes)
    {
        var path = PathOf(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>The first part of a file, as a download that stopped would leave it.</summary>
    public string Truncated(string name, byte[] whole, double keep = 0.5) => Write(name, whole[..(int)(whole.Length * keep)]);

    /// <summary>16-bit PCM WAVE bytes with a hand-written header.</summary>
    public static byte[] WavBytes(short[] interleaved, int channels, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = interleaved.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in interleaved) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A stereo tone: left channel rising, right channel its negative.</summary>
    public static short[] Ramp(int frames)
    {
        var samples = new short[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            samples[2 * i] = (short)(i * 100);
            samples[2 * i + 1] = (short)(-i * 100);
        }
        return samples;
    }

    public string Wav(string name, int frames = 100, int rate = 8000) => Write(name, WavBytes(Ramp(frames), 2, rate));

    /// <summary>The ffmpeg program on the search path, or null (tests that need it say so and skip).</summary>
    public static string? Ffmpeg => FfmpegVideoBackend.Locate(null);

    /// <summary>Runs ffmpeg with an argument list; true when it made the output file.</summary>
    public static bool RunFfmpeg(string output, params string[] args)
    {
        var ffmpeg = Ffmpeg;
        if (ffmpeg is null) return false;
        var start = new ProcessStartInfo(ffmpeg) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-y", "-loglevel", "error" }.Concat(args).Append(output)) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make " + output + ": " + err.Result);
        return File.Exists(output);
    }

    /// <summary>A short video of one solid colour (null without ffmpeg).</summary>
    public string? Mp4(string name, string color = "red", int width = 32, int height = 24, double seconds = 1, int rate = 10)
    {
        var path = PathOf(name);
        return RunFfmpeg(path, "-f", "lavfi", "-i", $"color=c={color}:s={width}x{height}:d={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}:r={rate}",
            "-c:v", "mpeg4", "-pix_fmt", "yuv420p") ? path : null;
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
