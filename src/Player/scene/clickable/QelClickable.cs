using System.Collections;
using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// Makes plain geometry a button that is not a hotspot: it lights up in <see cref="hoverColor"/> while pointed at or
/// tapped, hands a click to <see cref="onClick"/> after a short delay, may stay hidden except while interacted with,
/// and gives itself a mesh collider so that rays can hit it.
/// </summary>
public partial class QelClickable : HVBaseBehaviour
{
    /// <summary>Length of the hover colour tween and of the delay before and after a click.</summary>
    public const float k_HighlightDuration = 0.2f;

    /// <summary>A release farther than this from its press (in pixels) is a drag, not a click.</summary>
    public const float k_DiscardMouseUpDistance = 25f;

    MeshRenderer? _renderer;
    Color _originalColor;
    Material? _material;
    [NonSerialized] Material? _materialSource;
    Vector3 _mouseDownPosition;
    bool _hadMouseDown;
    QelClickableDelegate? _onClick;
    object? _onClickParameter;
    public Color hoverColor = new(0f, 0f, 0f, 0f);
    public bool _onlyShowsOnInteraction;

    public Material? material
    {
        get => _material;
        set
        {
            // An own copy, so that the hover tint of one clickable does not light up every other user of the material.
            if (Exists(value) && ReferenceEquals(value, _materialSource) && Exists(_material)) return;
            _materialSource = value;
            _material = Exists(value) ? new Material(value!) : null;
            if (_material != null) _originalColor = _material.Color;
            if (Exists(_renderer)) _renderer!.SharedMaterial = _material;
        }
    }

    public QelClickableDelegate? onClick { get => _onClick; set => _onClick = value; }

    public object? onClickParameter { get => _onClickParameter; set => _onClickParameter = value; }

    public bool onlyShowsOnInteraction
    {
        get => _onlyShowsOnInteraction;
        set
        {
            _onlyShowsOnInteraction = value;
            if (Exists(_renderer)) _renderer!.Enabled = !value;
        }
    }

    /// <summary>Activates or deactivates the clickable's node (also before the clickable first woke).</summary>
    public new void SetActive(bool active) => Node.SetActive(active);

    /// <summary>Whether a mouse press on the clickable is waiting for its release.</summary>
    public bool hadMouseDown => _hadMouseDown;

    protected override void DidCreate()
    {
        base.DidCreate();
        _renderer = Node.GetComponent<Renderer>() as MeshRenderer;
        if (_renderer != null)
        {
            // A material given before the clickable woke goes onto the renderer; else the renderer's own instance.
            if (Exists(_material)) _renderer.SharedMaterial = _material;
            else _material = _renderer.Material;
            if (_material != null) _originalColor = _material.Color;
            if (_onlyShowsOnInteraction) _renderer.Enabled = false;
        }
        if (Node.GetComponent<Renderer>() != null && Node.GetComponent<MeshCollider>() == null)
        {
            var filter = Node.GetComponent<MeshFilter>();
            if (filter != null) Node.AddComponent<MeshCollider>().SharedMesh = filter.SharedMesh;
            else Engine.Log.Error("could not add MeshCollider", Node);
        }
    }

    protected override void OnDisable()
    {
        if (_onlyShowsOnInteraction && Exists(_renderer)) _renderer!.Enabled = false;
        _hadMouseDown = false;
    }

    // ---- hover ----

    void onHover()
    {
        if (_onlyShowsOnInteraction && Exists(_renderer)) _renderer!.Enabled = true;
        TweenColor(hoverColor, null);
    }

    void onUnhover()
    {
        _hadMouseDown = false;
        TweenColor(_originalColor, () =>
        {
            if (_onlyShowsOnInteraction && Exists(_renderer)) _renderer!.Enabled = false;
            _hadMouseDown = false;
        });
    }

    void TweenColor(Color to, Action? done)
    {
        // A new tween replaces the running one, so that hover and un-hover never drive the colour at once.
        QelTweenRunner.Cancel(this);
        var mat = _material;
        var from = Exists(mat) ? mat!.Color : to;
        QelTweenRunner.Start(this, 0f, k_HighlightDuration, QelEaseType.Linear, t =>
        {
            if (Exists(mat)) mat!.Color = Color.Lerp(from, to, t);
        }, done);
    }

    bool canBeClicked => Enabled && QelApi.context != QelApi.Context.Ego;

    bool mouseAllowed => QelInputManager.MouseInputEnabled && !QelApi.controlIsBlocked;

    // ---- taps ----

    public void OnTap()
    {
        if (!canBeClicked)
        {
            _hadMouseDown = false;
            return;
        }
        onHover();
        // The tap's click runs on the API object, so it completes when the clickable is switched off meanwhile.
        var api = QelApi.sharedApi;
        if (api != null) api.StartRoutine(TapRoutine());
        else StartRoutine(TapRoutine());
    }

    IEnumerator TapRoutine()
    {
        yield return new WaitForSeconds(k_HighlightDuration);
        if (!Exists(this)) yield break;
        Click();
        yield return new WaitForSeconds(k_HighlightDuration);
        if (Exists(this)) onUnhover();
    }

    void Click()
    {
        var handler = _onClick;
        if (handler == null)
        {
            Qel.LogError(Node.Name + "[QelClickable].OnClick() no action", this);
            return;
        }
        handler(_onClickParameter);
    }

    // ---- mouse events on the collider ----

    public void OnMouseEnter()
    {
        if (mouseAllowed) onHover();
    }

    public void OnMouseExit()
    {
        if (mouseAllowed) onUnhover();
    }

    public void OnMouseDown()
    {
        if (canBeClicked && mouseAllowed)
        {
            var p = World.Current.Input.MousePosition;
            _mouseDownPosition = new Vector3(p, 0f);
            _hadMouseDown = true;
            onHover();
        }
        else
        {
            _hadMouseDown = false;
        }
    }

    public void OnMouseUp()
    {
        if (!(canBeClicked && mouseAllowed))
        {
            _hadMouseDown = false;
            return;
        }
        if (!_hadMouseDown) return;
        var p = World.Current.Input.MousePosition;
        if (Vector3.Distance(new Vector3(p, 0f), _mouseDownPosition) > k_DiscardMouseUpDistance) return;
        StartRoutine(MouseClickRoutine());
    }

    IEnumerator MouseClickRoutine()
    {
        yield return new WaitForSeconds(k_HighlightDuration);
        Click();
        onUnhover();
    }
}
