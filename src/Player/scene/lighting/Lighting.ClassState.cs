namespace Qelvane;

/// <summary>The class-level state of the lighting components, reset together.</summary>
internal static class LightingClassState
{
    internal static void Reset()
    {
        HVLightmapContainer.ResetClassState();
        QelLightmappedObject.ResetClassState();
        LightmapEntryUsers.ResetClassState();
        QelLightmapManager.ResetClassState();
    }
}
