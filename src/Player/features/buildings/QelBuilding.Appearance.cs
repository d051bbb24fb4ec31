/*
 * Holds the display rules that SetFloor and UnsetFloor read through the building's current
 * appearance; it is plain data and applies nothing itself.
 */
using Engine;

namespace Qelvane;

public partial class QelBuilding
{
    /// <summary>Which floor clickables are hidden while a floor is open.</summary>
    public enum ClickableMode
    {
        HIDE_ALL = 0,
        HIDE_ACTIVE = 1,
    }

    /// <summary>The display rules of one resolution.</summary>
    [Serializable]
    public class Appearance
    {
        public bool loadResourcesOnDemand;
        /// <summary>
        /// Also governs the ground containers, as aboveSelectedFadeType does the top ones; at NONE,
        /// hideGroundForInterior and hideGroundForFloorplan leave those containers unchanged.
        /// </summary>
        public QelBuildingFadeType belowSelectedFadeType = QelBuildingFadeType.NONE;
        public QelBuildingFadeType aboveSelectedFadeType = QelBuildingFadeType.NONE;
        public QelBuildingFadeType environmentFadeType = QelBuildingFadeType.NONE;
        public Material? clickableMaterial;
        public ClickableMode clickableModeForFloorplan = ClickableMode.HIDE_ALL;
        public ClickableMode clickableModeForInterior = ClickableMode.HIDE_ALL;
        public bool alwaysShowClickables;
        public bool hideAllForExterior;
        public bool hideGroundForFloorplan, hideEnvironmentForFloorplan, hideAboveForFloorplan, hideBelowForFloorplan;
        public bool hideGroundForInterior = true, hideEnvironmentForInterior = true;
        public bool hideAboveForInterior, hideBelowForInterior;

        /// <summary>
        /// Shallow: flags and modes become independent, while clickableMaterial still refers to the
        /// same material.
        /// </summary>
        public Appearance Copy() => (Appearance)MemberwiseClone();
    }
}
