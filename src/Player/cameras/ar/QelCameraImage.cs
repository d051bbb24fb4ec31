/*
 * Runs from Update: the first call lets Begin set up a disabled camera, a 32 by 32 render texture
 * and a readable buffer, and each call then has Sample render, read back and average the pixels.
 * The results stay in fields behind the read-only properties until the next successful sample.
 * Assign videoCamera before the first Update, since Begin copies its settings just once. OnDestroy
 * gives the textures back.
 */
using Engine;

namespace Qelvane;

/// <summary>
/// Samples the AR camera picture in a small render, keeps its average colour and luminance (BT.601 luma, percent),
/// and tells the host when the luminance moves by more than one point (event 5011).
/// </summary>
public class QelCameraImage : Behaviour
{
    public const int k_videoSampleSize = 32;
    const int k_Pixels = k_videoSampleSize * k_videoSampleSize;

    static QelCameraImage? _shared;

    [NonSerialized] Color _averageColor = Color.White;
    [NonSerialized] Color _luminanceColor = Color.White;
    [NonSerialized] float _averageLuminance;
    [NonSerialized] float _lastLuminance = -1f;
    /// <summary>
    /// Compared with the new luminance to decide on an event. Starting at -1, a first sample of 50
    /// is reported, while a fully black one differs by exactly 1 and is not.
    /// </summary>
    [NonSerialized] float _lastEventLuminance = -1f;
    [NonSerialized] Camera? _renderCamera;
    /// <summary>The camera whose picture is sampled: the AR camera that draws the device picture.</summary>
    public Camera? videoCamera;
    [NonSerialized] RenderTexture? _renderTexture;
    [NonSerialized] Texture2D? _bufferTexture;
    [NonSerialized] bool _started;

    public static QelCameraImage? shared => Exists(_shared) ? _shared : null;
    public float VideoAverageLuminance => _averageLuminance;
    public Color VideoAverageColor => _averageColor;
    public Color LuminanceColor => _luminanceColor;
    public float LastLuminance => _lastLuminance;
    public Camera? renderCamera => Exists(_renderCamera) ? _renderCamera : null;

    protected override void Update()
    {
        if (!_started)
        {
            _started = true;
            Begin();
        }
        Sample();
    }

    void Begin()
    {
        // The instance that began last is the shared one; until the first Update of an instance,
        // shared does not return it.
        _shared = this;
        var host = Node;
        // A node that already has a Camera gets a child for the sampling camera, with zero offset
        // and rotation so that both look the same way.
        if (Node.GetComponent<Camera>() != null)
        {
            host = new Node(nameof(QelCameraImage));
            host.Transform.SetParent(Transform, false);
            host.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            host.Transform.LocalEulerAngles = System.Numerics.Vector3.Zero;
        }
        _renderCamera = host.AddComponent<Camera>();
        _renderCamera.Enabled = false;
        if (Exists(videoCamera)) _renderCamera.CopyFrom(videoCamera!);
        // Repeated after CopyFrom so that the camera stays off whatever was copied; Sample renders
        // it by an explicit call.
        _renderCamera.Enabled = false;
        _renderTexture = RenderTexture.GetTemporary(k_videoSampleSize, k_videoSampleSize);
        _bufferTexture = new Texture2D(k_videoSampleSize, k_videoSampleSize, TextureFormat.RGB24, false);
    }

    void Sample()
    {
        if (!Exists(videoCamera) || renderCamera == null || _renderTexture == null || _bufferTexture == null) return;
        var noted = videoCamera!.TargetTexture;
        _renderCamera!.TargetTexture = _renderTexture;
        // Without a renderer the device picture itself is what the AR camera would have drawn.
        if (!_renderCamera.Render()) PaintDevicePicture(_renderTexture);
        _renderCamera.TargetTexture = noted;
        var previous = RenderTexture.Active;
        RenderTexture.Active = _renderTexture;
        var read = _bufferTexture.ReadPixels(new Rect(0, 0, k_videoSampleSize, k_videoSampleSize), 0, 0);
        // Put back before the result is checked, so a failed read does not leave the small texture
        // active. A failed or short read keeps the previous averages.
        RenderTexture.Active = previous;
        if (!read) return;
        var pixels = _bufferTexture.GetPixels();
        if (pixels.Length < k_Pixels) return;
        float r = 0f, g = 0f, b = 0f, luma = 0f;
        for (var i = 0; i < k_Pixels; i++)
        {
            var p = pixels[i];
            r += p.R;
            g += p.G;
            b += p.B;
            // The weights add up to 1, so a grey of 0.5 gives 0.5 and ends as 50 percent, while
            // pure red gives 29.9.
            luma += 0.299f * p.R + 0.587f * p.G + 0.114f * p.B;
        }
        _averageColor = new Color(r / k_Pixels, g / k_Pixels, b / k_Pixels, 1f);
        _lastLuminance = _averageLuminance;
        _averageLuminance = luma / k_Pixels * 100f;
        var l = _averageLuminance;
        _luminanceColor = new Color(l, l, l, 1f);
        // Measured from the last reported value, not the last sample, so slow drift adds up: after
        // a report at 50, 50.6 is silent and 51.2 is sent.
        if (MathF.Abs(_lastEventLuminance - _averageLuminance) > 1f)
        {
            QelApi.DidTriggerEventWithNumber(QelApi.Event.ONTABLE_CHANGED_IMAGE_LUMINANCE, _averageLuminance);
            _lastEventLuminance = _averageLuminance;
        }
    }

    static void PaintDevicePicture(RenderTexture target)
    {
        var c = ARSimulation.cameraImageColor;
        var pixel = new Color32(ToByte(c.R), ToByte(c.G), ToByte(c.B), 255);
        Array.Fill(target.Pixels, pixel);
        target.MarkDrawn();
    }

    /// <summary>
    /// Rounds, then clamps, so values outside 0 to 1 cannot wrap around: 1.2 becomes 306 and then
    /// 255, and 0.5 becomes 128.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    protected override void OnDestroy()
    {
        if (_renderTexture != null) RenderTexture.ReleaseTemporary(_renderTexture);
        if (Exists(_renderTexture)) DestroyImmediate(_renderTexture!);
        if (Exists(_bufferTexture)) DestroyImmediate(_bufferTexture!);
        _renderTexture = null;
        _bufferTexture = null;
        // Cleared just when it is this instance, so destroying an older one leaves a newer shared
        // one in place.
        if (_shared == this) _shared = null;
    }

    static QelCameraImage() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => _shared = null;
}
