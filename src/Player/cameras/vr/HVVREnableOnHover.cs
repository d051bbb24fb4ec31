using Engine;

namespace Qelvane;

/// <summary>Shows a node while the pointer is over the button.</summary>
public class HVVREnableOnHover : HVVRButton
{
    public Node? objectToToggle;

    protected override void OnEnable() => Toggle(false);

    public override void OnPointerEnter() => Toggle(true);

    public override void OnPointerExit()
    {
        didPressAlready = false;
        Toggle(false);
    }

    void Toggle(bool on)
    {
        if (Exists(objectToToggle)) objectToToggle!.SetActive(on);
    }
}
