namespace com.halvern.qelvanekit;

/// <summary>The probe's host class: it prints the events the player sends.</summary>
public static class QelKCallbacks
{
    public static void didTriggerEvent(int eventCode, string param) => Console.WriteLine($"didTriggerEvent {eventCode} {param}");
}
