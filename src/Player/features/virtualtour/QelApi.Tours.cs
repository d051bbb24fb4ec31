using System.Collections;

namespace Qelvane;

// Host commands of the virtual tour and the 360-degree panorama view; the feature managers do the work.
public partial class QelApi
{
    public void initializeAndStartVirtualTour(string? json)
    {
        HVVirtualTourManager.createIfNecessary();
        HVVirtualTourManager.shared.initializeAndStartVirtualTour(json);
    }

    public void previousVirtualTourEntry() => HVVirtualTourManager.shared.previousVirtualTourEntry();

    public void nextVirtualTourEntry() => HVVirtualTourManager.shared.nextVirtualTourEntry();

    public void pauseVirtualTour() => HVVirtualTourManager.shared.pauseVirtualTour();

    public void resumeVirtualTour() => HVVirtualTourManager.shared.resumeVirtualTour();

    public void restartVirtualTour() => HVVirtualTourManager.shared.restartVirtualTour();

    public void endVirtualTour() => HVVirtualTourManager.shared.endVirtualTour();

    public void initializeAndStartBasic360View(string? json) => StartRoutine(OpenBasic360View(json));

    /// <summary>Ends any running view first; the two frames let its destruction complete before the new one is made.</summary>
    IEnumerator OpenBasic360View(string? json)
    {
        endBasic360Feature();
        yield return null;
        yield return null;
        HVBasic360Manager.createIfNecessary();
        HVBasic360Manager.shared.initializeAndStartBasic360View(json);
    }

    public void change360View(string? token) => HVBasic360Manager.shared.change360View(token);

    public void endBasic360Feature() => HVBasic360Manager.shared.endBasic360Feature();
}
