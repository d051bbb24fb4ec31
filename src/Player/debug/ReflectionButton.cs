using Engine;

namespace Qelvane;

/// <summary>Development button that asks the player to re-render the main scene's reflection, as the host command does.</summary>
public class ReflectionButton : Behaviour
{
    public static readonly Rect k_ButtonRect = new(200, 300, 300, 60);
    public const string k_Label = "UpdateReflection";
    public const string k_Command = "updateReflection";

    protected override void OnGUI()
    {
        if (!Gui.Button(k_ButtonRect, k_Label)) return;
        // Delivered like a host command, by name to the API object.
        if (QelApi.sharedApi != null) QelHostCommands.Send(k_Command, null);
    }
}
