namespace com.halvern.qelvanekit;

/// <summary>The probes' host class: it enables every hotspot kind and prints activations and events.</summary>
public static class QelKCallbacks
{
    public static bool areTriggersEnabled() => true;

    public static bool isTriggerTypeEnabled(int type) => true;

    public static void didActivateTrigger(int triggerType, string triggerId, bool changeLayout) =>
        Console.WriteLine($"didActivateTrigger {triggerType} {triggerId} {changeLayout}");

    public static void didTriggerEvent(int eventCode, string param) => Console.WriteLine($"didTriggerEvent {eventCode} {param}");
}
