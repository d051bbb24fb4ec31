using System.Globalization;
using System.Numerics;
using Engine;
using ruvamo.runtime;

namespace Qelvane;

/// <summary>
/// A dimension line: a body between two end caps, with text labels showing the measured distance. Made from the
/// template "measurement" (a body line "body", caps "end1" and "end2", any number of text labels).
/// </summary>
public class QelMeasurement : QelLine
{
    public const string k_TemplateName = "measurement";

    public enum QelMeasurementCapType { ARROW = 0, NONE = 1, INVERTED_ARROW = 2 }

    public enum QelMeasurementLabelAlignment { NONE = 0, TOP = 1, MIDDLE = 2, BOTTOM = 3 }

    /// <summary>The length of an arrow cap at width 1.</summary>
    public float capWidth = 0.02028f;
    /// <summary>Composite format of the labels; the shown value is placeholder 0.</summary>
    public string label = "{0}";
    /// <summary>The value shown is the distance times this factor.</summary>
    public float labelFactor = 1f;
    public float overrideValue;
    /// <summary>Euler angles in degrees turning the measurement about the world axes once it is aligned with the line.</summary>
    public Vector3 orientation;
    public Transform? mainLabel;
    public QelMeasurementLabelAlignment labelAligment;
    public QelMeasurementCapType cap1Type;
    public QelMeasurementCapType cap2Type;

    Transform? _lineTransform;
    TextMesh[] _textMeshs = [];
    Transform? _end1Transform;
    Node? _end1;
    Transform? _end2Transform;
    Node? _end2;
    Vector3 _bodyScale = Vector3.One;
    float _distanceForScaling;
    float _endPosition;
    Renderer[] _renderers = [];
    float _value = -1f;
    float _targetValue;
    float _lastWidth;

    /// <summary>The texts of the labels as last written.</summary>
    public IReadOnlyList<TextMesh> labels => _textMeshs;

    public Transform? body => _lineTransform;

    public Transform? end1 => _end1Transform;

    public Transform? end2 => _end2Transform;

    /// <summary>The measurement made from the template "measurement", or null when the app has no such template.</summary>
    public static QelMeasurement? Create(Transform? t1, Transform? t2, string label, Color color)
    {
        var measurement = RMFactory.InstantiateFromResource<QelMeasurement>(k_TemplateName);
        if (measurement == null)
        {
            Qel.LogError("measurement template not found: " + k_TemplateName);
            return null;
        }
        measurement.color = color;
        measurement.label = label;
        measurement.point1 = t1;
        measurement.point2 = t2;
        return measurement;
    }

    protected override void DidAwake()
    {
        base.DidAwake();
        _textMeshs = Node.GetComponentsInChildren<TextMesh>(true);
        _lineTransform = Transform.Find("body");
        _end1Transform = Transform.Find("end1");
        _end2Transform = Transform.Find("end2");
        _end1 = _end1Transform?.Node;
        _end2 = _end2Transform?.Node;
        if (_lineTransform != null)
        {
            // The caps are placed in the body's parent space, whatever nesting the template has.
            _end1Transform?.SetParent(_lineTransform.Parent, true);
            _end2Transform?.SetParent(_lineTransform.Parent, true);
            _bodyScale = _lineTransform.LocalScale;
        }
        var cap1Renderer = _end1?.GetComponent<Renderer>();
        var cap2Renderer = _end2?.GetComponent<Renderer>();
        if (cap1Renderer != null && cap2Renderer != null) cap2Renderer.SharedMaterial = cap1Renderer.SharedMaterial;

        var renderers = new List<Renderer>();
        if (_lineTransform?.Node.GetComponent<Renderer>() is { } bodyRenderer) renderers.Add(bodyRenderer);
        if (cap1Renderer != null) renderers.Add(cap1Renderer);
        foreach (var text in _textMeshs)
        {
            if (text.Node.GetComponent<Renderer>() is { } r) renderers.Add(r);
        }
        _renderers = renderers.ToArray();
    }

    public void SetLabel(string format, float factor)
    {
        label = format;
        labelFactor = factor;
    }

    public virtual float GetValue() => _measuredDistance;

    public override void updateColor()
    {
        // Instancing the first cap's material gives the second cap, which shares it, its own copy: colour both.
        foreach (var r in _renderers)
        {
            if (Exists(r) && r.Material is { } material) material.Color = color;
        }
        if (_end2?.GetComponent<Renderer>() is { } cap2 && Exists(cap2) && cap2.Material is { } m2) m2.Color = color;
        _lastColor = color;
    }

    public override void OnMeasure()
    {
        if (color != _lastColor) updateColor();
        if (width != _lastWidth)
        {
            foreach (var text in _textMeshs)
            {
                if (!Exists(text)) continue;
                text.CharacterSize = width;
                var p = text.Transform.LocalPosition;
                text.Transform.LocalPosition = new Vector3(p.X, p.Y, width * 0.01f);
            }
            _lastWidth = width;
        }

        var center = LockedCenter();
        _measuredDistance = Vector3.Distance(v1, v2);
        _distanceForScaling = _measuredDistance;

        var capScale = new Vector3(width);
        if (_end1Transform != null)
        {
            if (cap1Type == QelMeasurementCapType.ARROW)
            {
                _distanceForScaling -= capWidth * width;
                _end1Transform.LocalRotation = Quaternion.Identity;
            }
            else
            {
                _end1Transform.LocalRotation = QuaternionUtil.Euler(0f, 180f, 0f);
            }
            _end1Transform.LocalScale = capScale;
            _end1!.SetActive(cap1Type != QelMeasurementCapType.NONE);
        }
        if (_end2Transform != null)
        {
            if (cap2Type == QelMeasurementCapType.ARROW)
            {
                _distanceForScaling -= capWidth * width;
                _end2Transform.LocalRotation = QuaternionUtil.Euler(0f, 180f, 0f);
            }
            else
            {
                _end2Transform.LocalRotation = Quaternion.Identity;
            }
            _end2Transform.LocalScale = capScale;
            _end2!.SetActive(cap2Type != QelMeasurementCapType.NONE);
        }

        var t = Transform;
        var ownScale = t.LocalScale.X;
        // A template scaled to nothing along x would place everything at infinity.
        if (!float.IsFinite(ownScale) || MathF.Abs(ownScale) < 1e-6f) ownScale = 1f;
        _endPosition = _measuredDistance * 0.5f / ownScale;
        if (_end1Transform != null) _end1Transform.LocalPosition = new Vector3(-_endPosition, 0f, 0f);
        if (_end2Transform != null) _end2Transform.LocalPosition = new Vector3(_endPosition, 0f, 0f);
        if (_lineTransform != null)
            _lineTransform.LocalScale = new Vector3(MathF.Max(0f, _distanceForScaling) / (ownScale * k_FileOriginalMeshWidth), width, width);

        t.Position = center;
        t.Rotation = QuaternionUtil.Euler(orientation) * QuaternionUtil.FromToRotation(Vector3.UnitX, v2 - v1);

        if (mainLabel != null && Exists(mainLabel))
        {
            var p = mainLabel.LocalPosition;
            if (labelAligment == QelMeasurementLabelAlignment.TOP && _end1Transform != null)
                mainLabel.LocalPosition = new Vector3(_end1Transform.LocalPosition.X, p.Y, p.Z);
            else if (labelAligment == QelMeasurementLabelAlignment.BOTTOM && _end2Transform != null)
                mainLabel.LocalPosition = new Vector3(_end2Transform.LocalPosition.X, p.Y, p.Z);
        }

        _targetValue = GetValue() * labelFactor;
        if (_targetValue != _value)
        {
            var text = FormatValue(label, _targetValue);
            foreach (var mesh in _textMeshs)
            {
                if (Exists(mesh)) mesh.Text = text;
            }
            _value = _targetValue;
        }
    }

    /// <summary>The value in the composite format; a format that does not take it shows the value with two decimals.</summary>
    public static string FormatValue(string? format, float value)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format ?? "{0}", value);
        }
        catch (FormatException)
        {
            return value.ToString("F2", CultureInfo.InvariantCulture);
        }
    }
}
