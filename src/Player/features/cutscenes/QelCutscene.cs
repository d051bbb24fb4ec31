namespace Qelvane;

/// <summary>A cutscene: a sequence of cuts played through the gyro camera. A cutscene handed to the gyro context keeps the current layout.</summary>
public partial class QelCutscene : HVBaseBehaviour
{
}
