namespace Qelvane;

// What the scene root uses of a hotspot (scene, isSetup, triggerType, triggerPosition, Setup, TriggerAction) belongs
// to the hotspot base in QelTrigger.cs and QelTrigger.Activation.cs.
public partial class QelTrigger
{
}
