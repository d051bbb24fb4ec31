namespace Qelvane;

/// <summary>A host call that the host class cannot take: a missing class or method, or arguments of the wrong types.</summary>
public sealed class HostBridgeException(string message, Exception? inner = null) : Exception(message, inner);
