namespace Qelvane;

/// <summary>Puts the class-level state of the tour features back to process start (tests).</summary>
internal static class TourClassState
{
    internal static void Reset()
    {
        HVVirtualTourManager.ResetClassState();
        HVBasic360Manager.ResetClassState();
        HVBasic360Geometry.ResetClassState();
        HVVRManager.ResetClassState();
        QelNavigationHandler.ResetClassState();
    }
}
