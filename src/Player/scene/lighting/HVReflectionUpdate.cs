using Engine;

namespace Qelvane;

/// <summary>Asks the main scene to re-render its reflection probe when its node is shown or hidden.</summary>
public class HVReflectionUpdate : HVBaseBehaviour
{
    public bool deserialized;
    public bool refreshOnEnable = true;
    public bool refreshOnDisable = true;

    protected override void OnEnable()
    {
        if (deserialized && refreshOnEnable) TriggerUpdate();
    }

    protected override void OnDisable()
    {
        if (deserialized && refreshOnDisable) TriggerUpdate();
    }

    public void TriggerUpdate()
    {
        if (QelApi.hasMainScene) QelApi.mainScene!.UpdateReflection();
    }
}
