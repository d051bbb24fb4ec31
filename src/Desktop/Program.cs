using Qelvane.Desktop;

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
catch (Exception e) when (e is InvalidDataException or FormatException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
