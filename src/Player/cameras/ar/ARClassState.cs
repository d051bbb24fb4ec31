namespace Qelvane;

/// <summary>Puts the class-level state of the AR cameras and their platform back to its initial values.</summary>
internal static class ARClassState
{
    internal static void Reset()
    {
        ARSimulation.ResetClassState();
        ARSession.ResetClassState();
        HVARHitDetector.ResetClassState();
        QelCameraImage.ResetClassState();
    }
}
