using Engine;

namespace Qelvane;

/// <summary>Copies one of several source materials into a target material.</summary>
public class QelMaterialSelection : HVBaseBehaviour
{
    public Material? targetMaterial;
    public Material?[] sourceMaterials = [];

    /// <summary>Selects by the number in the node's name: "Fabric_2" selects source 1; no number, or 0, selects nothing.</summary>
    public void SelectBasedOnNode(Node? node)
    {
        if (node == null) return;
        var digits = new string(node.Name.Where(c => c is >= '0' and <= '9').ToArray());
        if (digits.Length == 0) return;
        // A long run of digits is a number too big to name a source; it selects nothing.
        if (!int.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var k)) return;
        if (k > 0) Select(k - 1);
    }

    /// <summary>Copies every property of source <paramref name="i"/> into the target; an index without a source does nothing.</summary>
    public void Select(int i)
    {
        if (!Exists(targetMaterial))
        {
            Engine.Log.Warning(Node.Name + ": no target material to select into", this);
            return;
        }
        if (sourceMaterials == null || i < 0 || i >= sourceMaterials.Length || !Exists(sourceMaterials[i]))
        {
            Engine.Log.Warning(Node.Name + ": no source material " + i, this);
            return;
        }
        targetMaterial!.CopyPropertiesFrom(sourceMaterials[i]!);
    }
}
