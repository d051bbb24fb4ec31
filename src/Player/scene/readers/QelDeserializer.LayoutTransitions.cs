using Engine;
using ruvamo.serializer;

namespace Qelvane;

// Readers of the layout transition records. A transition is switched off while its values are read, so that a record
// that ends early leaves it off rather than animating with half its values.
public static partial class QelDeserializer
{
    public static Component? DeserializeQelLayoutFadeTransition(RMSerializedComponent record, Node node)
    {
        var transition = node.AddComponent<HVLayoutFadeTransition>();
        // The fade removes itself from an object without renderer or material.
        if (!EngineObject.Exists(transition)) return null;
        transition.Enabled = false;
        RMDeserializer.ReadBinary(record.data, r =>
        {
            transition.baseDelay = r.ReadSingle();
            transition.outDelay = r.ReadSingle();
            transition.randomDelay = r.ReadSingle();
            transition.speedIn = r.ReadSingle();
            transition.speedOut = r.ReadSingle();
        });
        if (EngineObject.Exists(transition)) transition.Enabled = true;
        return transition;
    }

    public static Component? DeserializeQelLayoutGrowTransition(RMSerializedComponent record, Node node)
    {
        var transition = node.AddComponent<HVLayoutGrowTransition>();
        if (!EngineObject.Exists(transition)) return null;
        transition.Enabled = false;
        RMDeserializer.ReadBinary(record.data, r =>
        {
            transition.animateYScaleOnly = r.ReadBoolean();
            transition.baseDelay = r.ReadSingle();
            transition.randomDelay = r.ReadSingle();
        });
        if (EngineObject.Exists(transition)) transition.Enabled = true;
        return transition;
    }
}
