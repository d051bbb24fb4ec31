using System.Collections.Concurrent;
using System.Reflection;
using Engine;

namespace Qelvane.Desktop;

/// <summary>Delivers queued commands as by-name messages to the node "QelApi"; an unknown command gets a clear message.</summary>
public sealed class CommandDispatcher(CommandQueue queue, TextWriter errors)
{
    const string ApiNodeName = "QelApi";
    static readonly ConcurrentDictionary<(Type, string), bool> s_answers = new();

    public void DeliverPending()
    {
        while (queue.TryDequeue(out var name, out var parameter)) Deliver(name, parameter);
    }

    public bool Deliver(string name, string? parameter)
    {
        var node = Node.Find(ApiNodeName);
        if (node == null)
        {
            errors.WriteLine($"command '{name}' not delivered: there is no active node \"{ApiNodeName}\"");
            return false;
        }
        if (!node.Components.Any(c => Answers(c.GetType(), name)))
        {
            errors.WriteLine($"unknown command: {name}");
            return false;
        }
        node.SendMessage(name, parameter, requireReceiver: true);
        return true;
    }

    /// <summary>Whether the type has a public method of that name taking no argument or one text.</summary>
    static bool Answers(Type type, string name) => s_answers.GetOrAdd((type, name), key =>
        key.Item1.GetMethods(BindingFlags.Public | BindingFlags.Instance).Any(m => m.Name == key.Item2 && TakesAtMostOneText(m)));

    static bool TakesAtMostOneText(MethodInfo method)
    {
        var parameters = method.GetParameters();
        return parameters.Length == 0 || (parameters.Length == 1 && parameters[0].ParameterType == typeof(string));
    }
}
