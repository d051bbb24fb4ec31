namespace Qelvane;

/// <summary>Resets the class-level state of the measurement overlay and the exploded view.</summary>
internal static class MeasureToolsState
{
    internal static void ResetClassState()
    {
        HVSceneMeasurement.ResetClassState();
        QelExplodePartManager.ResetClassState();
    }
}
