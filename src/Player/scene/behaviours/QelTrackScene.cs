using Engine;

namespace Qelvane;

/// <summary>Keeps its node turned like the main scene, whenever there is one.</summary>
public class QelTrackScene : Behaviour
{
    Transform? _transform;

    protected override void Start() => _transform = Transform;

    protected override void Update()
    {
        if (_transform == null || QelApi.mainScene is not { } scene) return;
        _transform.EulerAngles = scene.eulerAngles;
    }
}
