using System.Collections;
using Engine;

namespace Qelvane;

/// <summary>
/// A placed product that has a token: a box collider over the product's interactive bounds, so taps can hit it, and a
/// tap flashes the product and tells the host the token.
/// </summary>
public class HVShowroomProduct : HVBaseBehaviour
{
    public const float k_MinColliderSize = 0.001f;
    public const float k_SettleSeconds = 2f;

    static int idCounter;

    public string? Token;
    public int Id;
    public bool initialized;

    BoxCollider? _collider;
    HVScene? _scene;

    public static int nextId => idCounter;

    BoxCollider? _cachedCollider
    {
        get
        {
            if (!Exists(_collider)) _collider = Node.GetComponent<BoxCollider>();
            return Exists(_collider) ? _collider : null;
        }
    }

    HVScene? _cachedHVScene
    {
        get
        {
            if (!Exists(_scene)) _scene = Node.GetComponent<HVScene>();
            return Exists(_scene) ? _scene : null;
        }
    }

    protected override IEnumerator? StartRoutine() => FirstFrame();

    IEnumerator FirstFrame()
    {
        Id = idCounter++;
        yield return null;
        while (_cachedHVScene is not { isReady: true }) yield return null;
        yield return new WaitForSeconds(k_SettleSeconds);
        _cachedHVScene?.CalculateBounds(true, true, true);
        initialized = true;
    }

    protected override void Update()
    {
        if (!initialized) return;
        var scene = _cachedHVScene;
        if (scene == null) return;
        var collider = _cachedCollider;
        if (collider == null)
        {
            var box = Node.AddComponent<BoxCollider>();
            box.Center = scene.interactiveBounds.Center;
            box.Size = scene.interactiveBounds.Size;
            _collider = box;
            return;
        }
        var size = collider.Size;
        if (size.X < k_MinColliderSize || size.Y < k_MinColliderSize || size.Z < k_MinColliderSize) scene.CalculateBounds(true, true, true);
    }

    /// <summary>Flashes this product and tells the host its token.</summary>
    public void SelectProduct()
    {
        HVShowroomManager.shared.PopUp(Node);
        QelApi.DidTriggerEvent(QelApi.Event.SHOWROOM_DID_SELECT_PRODUCT, Token ?? "");
    }

    /// <summary>A mouse or touch press that began on the collider was released, wherever the pointer is now.</summary>
    public void OnMouseUp() => SelectProduct();

    static HVShowroomProduct() => ClassState.Register(ResetClassState);

    internal static void ResetClassState() => idCounter = 0;
}
