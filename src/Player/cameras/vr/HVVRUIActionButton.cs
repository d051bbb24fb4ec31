using Engine;

namespace Qelvane;

/// <summary>A button that clicks as soon as the gaze enters it, once per entry.</summary>
public class HVVRUIActionButton : HVVRButton
{
    bool _isSelected;

    public bool isSelected { get => _isSelected; set => _isSelected = value; }

    public override void OnGazeEnter()
    {
        _isSelected = true;
        GetComponent<InterfaceButton>()?.InvokeClick();
    }

    public override void OnGazeExit() => _isSelected = false;
}
