namespace Qelvane;

// The building commands are answered by the building controller's node; the API node takes them as well, so that a
// host (or a scene's event hotspot) that only addresses "QelApi" can drive a building. Nothing is created for them.
public partial class QelApi
{
    public void unsetFloor() => QelBuildingController.existing?.unsetFloor();

    public void setFloorFloorplan(string? index) => QelBuildingController.existing?.setFloorFloorplan(index);

    public void setFloorInterior(string? index) => QelBuildingController.existing?.setFloorInterior(index);

    public void setVariation(string? index) => QelBuildingController.existing?.setVariation(index);

    public void applyVariation(string? index) => QelBuildingController.existing?.applyVariation(index);

    public void unapplyVariation(string? index) => QelBuildingController.existing?.unapplyVariation(index);

    public void toggleVariation(string? index) => QelBuildingController.existing?.toggleVariation(index);
}
