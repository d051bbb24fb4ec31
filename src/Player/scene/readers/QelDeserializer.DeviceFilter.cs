using ruvamo.serializer;

namespace Qelvane;

// Which node records a device builds: the node's tags name the device classes it is meant for.
public static partial class QelDeserializer
{
    const string k_Legacy = "LegacyDevice";
    const string k_Slow = "SlowDevice";
    const string k_Fast = "FastDevice";

    /// <summary>The node filter of scene and prop loads: false drops the record with everything below it.</summary>
    public static bool nodeForDeviceHandler(RMSerializedNode record)
    {
        var reason = DropReason(record.tags ?? "", QelApi.IsLegacyDevice, QelApi.IsSlowDevice);
        if (reason == null) return true;
        RMBaseSerializer.LogVerbose("skip " + record.name + reason);
        return false;
    }

    /// <summary>Null when a node with these tags is built on the device; otherwise why it is not.</summary>
    internal static string? DropReason(string tags, bool legacy, bool slow)
    {
        if (tags == "Untagged") return null;
        var fast = !legacy && !slow;
        bool hasLegacy = tags.Contains(k_Legacy, StringComparison.Ordinal);
        bool hasSlow = tags.Contains(k_Slow, StringComparison.Ordinal);
        bool hasFast = tags.Contains(k_Fast, StringComparison.Ordinal);
        if (hasLegacy && hasSlow) return fast ? ": tagged for slow/legacy device only" : null;
        if (hasFast && hasSlow) return legacy ? ": tagged for slow/fast device only" : null;
        if (hasLegacy) return legacy ? null : ": tagged for legacy device only";
        if (hasSlow) return slow ? null : ": tagged for slow device only";
        if (hasFast) return fast ? null : ": tagged for fast device only";
        return null;
    }
}
