namespace Qelvane;

/// <summary>The live augmented-reality camera on detected surfaces.</summary>
public abstract partial class QelAbstractLiveCamera : QelBaseCamera
{
    static QelAbstractLiveCamera? _shared;

    public static QelAbstractLiveCamera? shared => Exists(_shared) ? _shared : null;

    internal static void ResetShared() => _shared = null;

    protected override void Awake()
    {
        base.Awake();
        _shared = this;
    }

    /// <summary>Undoes the user's edits of the placed content when a live camera exists.</summary>
    public static void Reset() => shared?.ResetContent();

    public virtual void ResetContent() { }
}
