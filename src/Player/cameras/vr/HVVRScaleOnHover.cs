using System.Numerics;

namespace Qelvane;

/// <summary>Grows the button a little while the pointer is over it.</summary>
public class HVVRScaleOnHover : HVVRButton
{
    public Vector3 NormalScale = Vector3.One;
    public Vector3 HoverScale = new(1.1f, 1.1f, 1.1f);

    protected override void OnEnable() => Transform.LocalScale = NormalScale;

    public override void OnPointerEnter() => Transform.LocalScale = HoverScale;

    public override void OnPointerExit()
    {
        didPressAlready = false;
        Transform.LocalScale = NormalScale;
    }
}
