namespace Qelvane.Desktop;

/// <summary>An option or the file it names cannot be used; the message names the option.</summary>
public sealed class DesktopOptionException(string message, Exception? inner = null) : ArgumentException(message, inner);
