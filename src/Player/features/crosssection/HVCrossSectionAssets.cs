using Engine;

namespace Qelvane;

/// <summary>
/// The kit's own cutting shader "CrossSection/OnePlaneBSP" and template "HVCrossSectionManager" (a tool with a
/// hidden plane node), for hosts that ship none. What a host has already is left alone.
/// </summary>
public static class HVCrossSectionAssets
{
    public static void Install(World world)
    {
        if (Shader.Find(HVCrossSectionManager.k_ShaderName) == null)
        {
            ShaderRegistry.Register(new Shader(HVCrossSectionManager.k_ShaderName, 2000, "_Color", "_MainTex",
                HVCrossSectionManager.k_PlaneNormalProperty, HVCrossSectionManager.k_PlanePositionProperty)
            {
                ClipPlane = (HVCrossSectionManager.k_PlaneNormalProperty, HVCrossSectionManager.k_PlanePositionProperty),
            });
        }
        var resources = world.Resources;
        if (resources.GetTemplate(HVCrossSectionManager.k_TemplateName) != null) return;
        // Built inactive, so the tool does not wake before it is copied from the template.
        var root = new Node(HVCrossSectionManager.k_TemplateName);
        root.SetActive(false);
        var plane = new Node("plane");
        plane.Transform.SetParent(root.Transform, false);
        // The plane's local -z is its normal: turned so that it faces down, the part above the cut is removed.
        plane.Transform.LocalRotation = QuaternionUtil.Euler(-90f, 0f, 0f);
        var manager = root.AddComponent<HVCrossSectionManager>();
        manager.plane = plane.Transform;
        manager.showPlane = false;
        resources.RegisterTemplate(HVCrossSectionManager.k_TemplateName, root);
    }
}
