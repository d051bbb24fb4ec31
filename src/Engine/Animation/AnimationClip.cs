namespace Engine;

/// <summary>A clip for the legacy animation player: bound float curves, a wrap mode and local bounds.</summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<AnimationCurveBinding> _curves = new();

    public AnimationClip()
    {
        Name = "";
    }

    public bool Legacy { get; set; } = true;

    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    public Bounds LocalBounds { get; set; }

    public float FrameRate { get; set; } = 60f;

    public IReadOnlyList<AnimationCurveBinding> Curves => _curves;

    /// <summary>Bumped when the curves change, so players bind them again.</summary>
    internal int Version { get; private set; }

    /// <summary>The time of the last key over all curves.</summary>
    public float Length
    {
        get
        {
            float length = 0f;
            foreach (var c in _curves)
                if (c.Curve.Length > 0) length = Math.Max(length, c.Curve.Keys[^1].Time);
            return length;
        }
    }

    /// <summary>Binds a curve; a second curve for the same path, type and property replaces the first.</summary>
    public void SetCurve(string relativePath, Type? componentType, string propertyName, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        relativePath ??= "";
        propertyName ??= "";
        for (int i = 0; i < _curves.Count; i++)
        {
            var c = _curves[i];
            if (c.RelativePath == relativePath && c.ComponentType == componentType && c.PropertyName == propertyName)
            {
                _curves[i] = c with { Curve = curve };
                Version++;
                return;
            }
        }
        _curves.Add(new AnimationCurveBinding(relativePath, componentType, propertyName, curve));
        Version++;
    }

    public void ClearCurves()
    {
        _curves.Clear();
        Version++;
    }

    internal override void DestroyNow()
    {
        _curves.Clear();
        Version++;
        base.DestroyNow();
    }
}
