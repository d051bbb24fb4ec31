namespace com.halvern.qelvanekit;

/// <summary>The probe's host class: it enables every hotspot kind and prints activations.</summary>
public static class QelKCallbacks
{
    public static bool areTriggersEnabled() => true;

    public static bool isTriggerTypeEnabled(int type) => true;

    public static void didActivateTrigger(int triggerType, string triggerId, bool changeLayout) =>
        Console.WriteLine($"didActivateTrigger {triggerType} {triggerId} {changeLayout}");
}
