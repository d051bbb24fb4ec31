namespace Qelvane;

// Host commands of the measurement overlay and the cross-section tool.
public partial class QelApi
{
    /// <summary>Shows the measurement overlay in <see cref="SceneBoundsColor"/>; the overlay reports each show and hide.</summary>
    public void enableMeasurements() => HVSceneMeasurement.Enable(SceneBoundsColor);

    public void disableMeasurements() => HVSceneMeasurement.Disable();

    /// <summary>Makes the cross-section tool on first use, then shows it.</summary>
    public void enableCrossSection()
    {
        var tool = HVCrossSectionManager.Shared ?? HVCrossSectionManager.Create();
        tool?.Show();
    }

    public void disableCrossSection() => HVCrossSectionManager.Shared?.Hide();

    /// <summary>
    /// Moves the cutting plane to the second number of a vector text, as a fraction of the scene's rendered height;
    /// a text that does not hold three numbers, or no tool yet, changes nothing.
    /// </summary>
    public void updateCrossSection(string? position)
    {
        if (!Vector3FromString(position, out var v)) return;
        if (HVCrossSectionManager.Shared is { } tool) tool.relativeY = v.Y;
    }
}
