using Engine;

namespace Qelvane;

/// <summary>Target previews take the custom hotspot colour on their own renderer and on their labels.</summary>
internal static class QelARPreviewColor
{
    public static void Apply(Node node, TextMesh[] texts)
    {
        if (!QelApi.HasCustomTriggerColor) return;
        var color = QelApi.CustomTriggerColor;
        Paint(node.GetComponent<Renderer>(), color);
        foreach (var text in texts)
        {
            if (EngineObject.Exists(text)) Paint(text.Node.GetComponent<Renderer>(), color);
        }
    }

    static void Paint(Renderer? renderer, Color color)
    {
        if (renderer == null) return;
        var material = renderer.Material;
        if (material != null) material.Color = color;
    }
}
