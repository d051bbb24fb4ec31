/*
 * Hands reflectionMap to the listed materials at Start; a later change to either field reaches
 * them only through another Apply call, which skips entries that fail Exists.
 */
using Engine;

namespace Qelvane;

/// <summary>Sets one reflection cube map on a list of materials.</summary>
public class QelReflectionManager : HVBaseBehaviour
{
    public const string k_ReflectionMapProperty = "_ReflectionMap";

    public Material?[] reflectingMaterials = [];
    public Cubemap? reflectionMap;

    protected override void Start() => Apply();

    public void Apply()
    {
        foreach (var material in reflectingMaterials ?? [])
        {
            if (Exists(material)) material!.SetTexture(k_ReflectionMapProperty, reflectionMap);
        }
    }
}
