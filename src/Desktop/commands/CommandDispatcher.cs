using Engine;

namespace Qelvane.Desktop;

/// <summary>
/// Delivers queued host lines to the player through its table of host commands, and the desktop's stand-ins for the
/// device's AR services and its phone beside them. Any other name gets a clear message and changes nothing.
/// </summary>
public sealed class CommandDispatcher(CommandQueue queue, TextWriter errors)
{
    public void DeliverPending()
    {
        while (queue.TryDequeue(out var name, out var parameter)) Deliver(name, parameter);
    }

    public bool Deliver(string name, string? parameter)
    {
        if (QelHostCommands.TryGet(name, out _))
        {
            var result = QelHostCommands.Send(name, parameter, QelCommandOrigin.Host);
            if (result == QelCommandResult.NoApi) errors.WriteLine($"command '{name}' not delivered: there is no API object");
            return result == QelCommandResult.Ran;
        }
        if (ARSimulationCommands.Commands.TryGetValue(name, out var standIn)
            && QelApi.sharedApi?.Node.GetComponent<ARSimulationCommands>() is { } simulation)
        {
            try
            {
                standIn(simulation, parameter);
            }
            catch (Exception e)
            {
                Log.Exception(e, simulation);
            }
            return true;
        }
        if (name == DeviceSensorCommands.AttitudeCommand && QelApi.sharedApi?.Node.GetComponent<DeviceSensorCommands>() is { } phone)
        {
            phone.deviceAttitude(parameter);
            return true;
        }
        if (name == DebugOverlays.Command && World.Current is { } world)
        {
            DebugOverlays.Switch(world, parameter);
            return true;
        }
        errors.WriteLine($"unknown command: {name}");
        return false;
    }
}
