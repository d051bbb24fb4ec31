using System.Collections.Concurrent;

namespace Qelvane.Desktop;

/// <summary>Commands for the player, from any thread; they reach the player on the main thread between frames.</summary>
public sealed class CommandQueue
{
    readonly ConcurrentQueue<(string name, string? parameter)> _queue = new();

    public void Enqueue(string name, string? parameter) => _queue.Enqueue((name, parameter));

    /// <summary>Queues a typed line "command" or "command parameter"; the parameter is the rest of the line as it stands.</summary>
    public bool EnqueueLine(string line)
    {
        if (!CommandLine.TryParse(line, out var name, out var parameter)) return false;
        Enqueue(name, parameter);
        return true;
    }

    public bool TryDequeue(out string name, out string? parameter)
    {
        if (_queue.TryDequeue(out var item))
        {
            (name, parameter) = item;
            return true;
        }
        name = "";
        parameter = null;
        return false;
    }

    public bool IsEmpty => _queue.IsEmpty;
}
