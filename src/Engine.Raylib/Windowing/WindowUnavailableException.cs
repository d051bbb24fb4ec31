namespace Engine.RaylibBackend;

/// <summary>No window could be opened: there is no display to open it on, or the display refused it.</summary>
public sealed class WindowUnavailableException(string message) : InvalidOperationException(message);
