using Engine.RaylibBackend;
using Qelvane.Desktop;

// Exit codes: 0 done; 1 a file or setting the run needed could not be read; 2 a bad option, or no window could be
// opened; 3 a screenshot the run was asked for could not be written.
DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}

var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
try
{
    using var host = new PlayerHost(options, output, Console.Error);
    if (options.Script == null) host.ReadCommandsFrom(Console.In, () => host.InputEnded = true);
    return options.Headless ? host.RunHeadless() : host.RunWindow();
}
catch (DesktopOptionException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (WindowUnavailableException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("Run with --headless to play without a window.");
    return 2;
}
catch (Exception e) when (e is InvalidDataException or FormatException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
