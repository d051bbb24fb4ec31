namespace Qelvane;

/// <summary>How the delivery of a command ended.</summary>
public enum QelCommandResult
{
    /// <summary>The command ran (it may still have reported its own failure to the host).</summary>
    Ran,
    /// <summary>No host command has that name; nothing changed.</summary>
    Unknown,
    /// <summary>The sender may not send it (scene content); nothing changed.</summary>
    Refused,
    /// <summary>There is no API object to run it on.</summary>
    NoApi,
}
