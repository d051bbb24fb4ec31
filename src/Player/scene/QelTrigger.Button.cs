/*
 * Builds and animates a hotspot's button and turns a held gaze into an activation.
 * createBillboard, called from setupWithProperties, makes the quad at zero scale, and two drivers
 * then share its fields. Update runs PulseStep, which advances _scale and repositions button and
 * line, and GazeStep, which sets _fadeOutScale and calls OnClick once the gaze has lasted long
 * enough. UpdateRoutine, started by startUpdate, waits until the hotspot may be used and
 * multiplies these values with its own fade-in and hover factors into the scale it writes. While
 * it waits, the pulse clock runs on but the button keeps its last scale.
 */
using System.Collections;
using System.Numerics;
using Engine;
using ruvamo.runtime;

namespace Qelvane;

// The hotspot's button: a camera-facing quad with an optional line to the node, its pulse, gaze timing and the update
// routine that fades it in and drives its scale and colour while the hotspot may be used.
public abstract partial class QelTrigger
{
    public const float k_PressedColorFactor = 1.25f;
    const float k_HoverScale = 1.25f;
    /// <summary>
    /// Used in two ways: the scales move linearly by 5 units per second, so a fade-in from 0 to 1
    /// takes 0.2 s, while the colour covers the fraction 5 * dt of its remaining distance, so it
    /// slows as it nears the target.
    /// </summary>
    const float k_FadeRate = 5f;

    public bool hasBillboard => _hasBillboard;

    /// <summary>The overlay mark of the button; set but not read by the player.</summary>
    public bool needsOverlay => true;

    public float fadeInScale => _fadeInScale;

    /// <summary>
    /// Starts at 0, rests at 1 once GazeStep has run with a camera at rest, and climbs towards 2
    /// while a gaze is held.
    /// </summary>
    public float fadeOutScale => _fadeOutScale;

    public float hoverScale => _hoverScale;

    public float pulseScale => _scale;

    public Color currentBillboardColor => _currentBillboardColor;

    public LineRenderer? lineRenderer => Exists(_lineRenderer) ? _lineRenderer : null;

    static float Dt => World.Current.Time.DeltaTime;

    static float SmoothDt => World.Current.Time.SmoothDeltaTime;

    /// <summary>Makes the button; false when its shader or texture is missing (the partly made node is removed).</summary>
    protected bool createBillboard()
    {
        Material? buttonMaterial = material;
        if (!Exists(buttonMaterial))
        {
            var shader = Shader.Find(k_ButtonShaderName);
            var texture = buttonTexture;
            if (shader == null || !Exists(texture))
            {
                // Shader and texture are checked before the quad is created, so leaving here
                // leaves no node behind; setupWithProperties then stops without starting the
                // update routine.
                Qel.LogError(Node.Name + ": cannot make the hotspot button: " +
                    (shader == null ? "no shader " + k_ButtonShaderName : "no button texture"), this);
                return false;
            }
            buttonMaterial = new Material(shader) { Name = "billboard", MainTexture = texture };
            // Assigned before updateButtonColor runs, because that method writes only to
            // _billboardMaterial and would otherwise leave the new material without its first
            // colour.
            _billboardMaterial = buttonMaterial;
            updateBillboardOverlay();
            _currentBillboardColor = color;
            updateButtonColor();
        }

        var quad = Primitives.CreatePrimitive(PrimitiveType.Quad);
        quad.Name = "billboard";
        var ownCollider = quad.GetComponent<Collider>();
        // Removed at once, so that the quad carries only the thin box added next.
        if (ownCollider != null) DestroyImmediate(ownCollider);
        var box = quad.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 1f, 0.01f);
        quad.Tag = Qel.k_TriggerTag;
        _billboardRenderer = quad.GetComponent<MeshRenderer>();
        // The renderer must share the very object held in _billboardMaterial: updateButtonColor
        // writes there, and a private copy on the renderer would not show the change.
        _billboardRenderer!.SharedMaterial = buttonMaterial;
        _billboardMaterial = buttonMaterial;

        quad.Transform.SetParent(Transform, false);
        quad.Transform.LocalPosition = Vector3.Zero;
        quad.Transform.LocalRotation = Quaternion.Identity;
        // Keeps the button invisible until UpdateRoutine first writes a scale, so it grows in
        // rather than popping up.
        quad.Transform.LocalScale = Vector3.Zero;
        _billboard = quad;
        _billboardTransform = quad.Transform;

        _billboardComponent = quad.AddComponent<HVBillboard>();
        _billboardComponent.trigger = this;
        _billboardComponent.axis = billboardAxis;
        if (fixScreenButton)
        {
            _billboardComponent.Enabled = false;
            quad.Transform.LocalEulerAngles = HVBillboard.GetAxis(billboardAxis) * 90f;
        }
        else
        {
            quad.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        }

        _hasBillboard = true;
        positionBillboard();
        // Collected after the quad is parented and positionBillboard has had its chance to make
        // the line, since SetHidden switches only the renderers in this array.
        _renderers = Node.GetComponentsInChildren<Renderer>(true);
        return true;
    }

    /// <summary>Places the button at its offset and draws its line from the node when it has one.</summary>
    protected void positionBillboard()
    {
        if (!Exists(_billboardTransform)) return;
        if (fixScreenButton) _billboardTransform!.LocalEulerAngles = HVBillboard.GetAxis(billboardAxis) * 90f;
        var offset = resolvedButtonOffset;
        _billboardTransform!.LocalPosition = offset;
        // A zero offset puts the button on the node itself, so there is no distance for a line to
        // span.
        if (hasLine && offset != Vector3.Zero)
        {
            if (!Exists(_lineRenderer)) MakeLine();
            // Checked again because MakeLine returns without a renderer when its shader or texture
            // is missing.
            if (Exists(_lineRenderer))
            {
                var width = lineWidth * _cameraZoom;
                _lineRenderer!.StartWidth = width;
                _lineRenderer.EndWidth = width;
            }
        }
        else if (Exists(_lineRenderer))
        {
            // The material is kept for when the line comes back.
            DestroyImmediate(_lineRenderer!);
            _lineRenderer = null;
        }
        if (Exists(_lineRenderer))
        {
            // The line uses world space and does not follow the node by itself, so both ends are
            // rewritten on each call, which PulseStep makes once a frame.
            _lineRenderer!.SetPosition(0, Transform.Position);
            _lineRenderer.SetPosition(1, _billboardTransform.Position);
        }
    }

    void MakeLine()
    {
        if (!Exists(_lineMaterial))
        {
            var shader = Shader.Find(k_LineShaderName);
            var texture = defaultLineTexture;
            if (shader == null || texture == null) return;
            var c = color;
            _lineMaterial = new Material(shader) { Name = "line", MainTexture = texture };
            _lineMaterial.SetColor(k_ColorProperty, new Color(c.R, c.G, c.B, alpha));
        }
        _lineRenderer = _billboard!.AddComponent<LineRenderer>();
        _lineRenderer.PositionCount = 2;
        _lineRenderer.UseWorldSpace = true;
        _lineRenderer.SharedMaterial = _lineMaterial;
    }

    /// <summary>Moves the button's colour one step towards its target; the line takes the target at once.</summary>
    protected void updateButtonColor()
    {
        var target = color;
        if (_hover || _hasGaze) target *= k_PressedColorFactor;
        // Set after the brightening, so a press or gaze changes the colour but not the opacity.
        target.A = alpha;
        _currentBillboardColor = RMMathS.ColorLerp(_currentBillboardColor, target, k_FadeRate * Dt);
        if (Exists(_billboardMaterial)) _billboardMaterial!.SetColor(k_ColorProperty, _currentBillboardColor);
        if (Exists(_lineMaterial)) _lineMaterial!.SetColor(k_ColorProperty, target);
    }

    /// <summary>The node renderer's own material and its colour, for the colour pulse and the pressed colour.</summary>
    protected void getPulseMaterial()
    {
        if (!Exists(_renderer)) return;
        _pulseMaterial = _renderer!.Material;
        // Reads whatever colour the material has now, so calling this in mid-pulse would take a
        // blended colour as the source.
        if (_pulseMaterial != null) _pulseSourceColor = _pulseMaterial.Color;
    }

    protected void updateBillboardOverlay() => _overlay = true;

    /// <summary>Pressed colour, pulse and gaze timing; runs every frame, active or not.</summary>
    protected override void Update()
    {
        if (changeColorWhenPressed)
        {
            if (!Exists(_pulseMaterial)) getPulseMaterial();
            if (Exists(_pulseMaterial)) _pulseMaterial!.Color = RMMathS.ColorLerp(color, pressedColor, 15f * Dt);
        }

        // A button needs this step even without any pulse, because positionBillboard is called
        // from it.
        if (resolvedEnableScreenButton || pulseColorOfRenderer || pulseTransformScale) PulseStep();

        GazeStep();
    }

    void PulseStep()
    {
        // Half speed makes one sweep last 2 seconds and a full there-and-back 4.
        _time += 0.5f * SmoothDt;
        // Eases both ends of the sweep: _time 0 gives 0, 0.25 about 0.15, 0.5 gives 0.5 and 1
        // gives 1.
        _lerped = (1f - MathF.Cos(MathF.PI * _time)) / 2f;
        if (_hasBillboard)
        {
            positionBillboard();
            updateBillboardOverlay();
        }
        // While pressed or gazed at, _scale holds its last value, leaving the hover and gaze
        // factors to change the size.
        if (animate && !_hover && !_hasGaze)
            _scale = _tweenBackward ? RMMathS.Lerp(1.1f, 0.9f, _lerped) : RMMathS.Lerp(0.9f, 1.1f, _lerped);
        // Update has already written the pressed colour to this same material in this frame, so
        // the pulse stands aside during a press or it would overwrite it.
        if (pulseColorOfRenderer && !(_hover && changeColorWhenPressed))
        {
            if (!Exists(_pulseMaterial)) getPulseMaterial();
            if (Exists(_pulseMaterial))
            {
                _pulseMaterial!.Color = _tweenBackward
                    ? RMMathS.ColorLerp(color, _pulseSourceColor, _lerped)
                    : RMMathS.ColorLerp(_pulseSourceColor, color, _lerped);
            }
        }
        if (_time > 1f)
        {
            // Keeps the overshoot, so 1.02 goes on as 0.02; with the direction flipped, the next
            // sweep starts at the value where this one ended.
            _time %= 1f;
            _tweenBackward = !_tweenBackward;
        }
    }

    void GazeStep()
    {
        var camera = QelBaseCamera.ActiveCamera;
        // Leaves before any reset, so a gaze interrupted by a camera transition keeps its
        // accumulated time.
        if (camera == null || CameraInTransition(camera)) return;
        if (!activatedByGaze)
        {
            _gazeTime = 0f;
            _fadeOutScale = 1f;
            return;
        }
        // A kind the host has disabled is not activated by gaze either, as it is not by taps.
        if (_hasGaze && !_gazeBlockedByPreviousInteraction && isTriggerEnabled)
        {
            _gazeTime += SmoothDt;
            // The button swells as progress feedback: 0.4 s of gaze gives 1.4.
            _fadeOutScale = 1f + RMMathS.InverseLerp(0f, 1f, _gazeTime);
            if (_gazeTime > k_GazeActivationTime)
            {
                OnClick();
                // The flag is static, so one gaze activation holds back gaze on all hotspots until
                // _resetGaze clears it a second later. OnGazeExit then drops this hotspot's gaze,
                // so it needs a new OnGazeEnter before it can count again.
                _gazeBlockedByPreviousInteraction = true;
                QelApi.Dispatch(_resetGaze(), null);
                OnGazeExit();
            }
            return;
        }
        _fadeOutScale = 1f;
    }

    static IEnumerator _resetGaze()
    {
        yield return new WaitForSeconds(1f);
        _gazeBlockedByPreviousInteraction = false;
    }

    /// <summary>Holds the hotspot back while it may not be used; otherwise fades the button in and drives its scale.</summary>
    IEnumerator UpdateRoutine()
    {
        while (!_isSetup) yield return null;
        while (_isSetup)
        {
            // Lifts OnClick's latch before the waits, so a click that left it set does not block
            // later ones for good. The base isTriggerEnabled also requires _enabled, which is why
            // startUpdate sets that before starting this routine.
            _clicked = false;
            while (!isTriggerEnabled) yield return null;
            while (QelBaseCamera.ActiveCamera == null) yield return null;
            while (QelBaseCamera.ActiveCamera is { } c && CameraInTransition(c)) yield return null;
            while (!QelBaseCamera.ActiveCameraComponentEnabled) yield return null;
            while (_hasSelectiveTriggers && _selectiveTriggers != null && !_selectiveTriggers.Contains(this)) yield return null;

            if (_selectiveTriggers == null) _hasSelectiveTriggers = false;
            _enabled = true;

            // Read after the waits, which may have spanned many frames, so the step uses the
            // current frame's time.
            var dt = Dt;
            _fadeInScale = MoveTowards(_fadeInScale, 1f, k_FadeRate * dt);
            _hoverScale = MoveTowards(_hoverScale, _hover || _hasGaze ? k_HoverScale : 1f, k_FadeRate * dt);

            if (_hasBillboard && Exists(_billboardTransform))
            {
                updateButtonColor();
                if (HasScene && !scene!.cameraZoomScalesHotspot) _cameraZoom = 1f;
                else if (QelBaseCamera.ActiveCamera is { } active) _cameraZoom = CameraZoom(active);
                // One zero factor hides the button. Fully faded in, hovered at 1.25 and pulsing at
                // 1.1, with the remaining factors at 1, each axis is 0.5 * 1.25 * 1.1 = 0.6875.
                _billboardTransform!.LocalScale = _billboardOriginalScale * (_fadeInScale * _fadeOutScale * _hoverScale * _scale *
                    size * QelApi.TriggerScale * _cameraZoom);
            }

            // Scales from the size stored in DidCreate, not the current one, so the factors do not
            // compound from frame to frame. The button is a child of this node and inherits the
            // result.
            if (pulseTransformScale) Transform.LocalScale = _originalScale * (_fadeInScale * _fadeOutScale * _scale);

            yield return null;
        }
    }

    /// <summary>
    /// Lands exactly on the target once it is within one step, so 0.97 towards 1 with a step of 0.1
    /// gives 1 and not 1.07.
    /// </summary>
    static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    static bool CameraInTransition(QelBaseCamera camera) => camera.inTransition;

    static float CameraZoom(QelBaseCamera camera) => camera.zoom;
}
