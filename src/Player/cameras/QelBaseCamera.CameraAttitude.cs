namespace Qelvane;

public abstract partial class QelBaseCamera
{
    /// <summary>A saved camera pose; the base carries nothing.</summary>
    public class CameraAttitude
    {
        public virtual void Apply(QelBaseCamera toCamera, bool animated) { }

        public virtual string? ToJson() => null;
    }
}
