using System.Numerics;

namespace Engine;

/// <summary>
/// What a canvas draws, in drawing order: depth first from the canvas node, a node before its children and its image
/// before its text; inactive nodes, disabled elements and fully transparent groups are left out.
/// </summary>
public static class InterfaceDrawList
{
    /// <summary>Fills <paramref name="items"/> (cleared first) with the canvas's elements.</summary>
    public static void Collect(InterfaceCanvas canvas, List<InterfaceDrawItem> items)
    {
        items.Clear();
        if (!EngineObject.Exists(canvas) || !canvas.IsActiveAndEnabled) return;
        Matrix4 toCanvas = canvas.Transform.WorldToLocalMatrix;
        Walk(canvas.Node, toCanvas, 1f, items);
    }

    private static void Walk(Node node, in Matrix4 worldToCanvas, float alpha, List<InterfaceDrawItem> items)
    {
        if (!node.ActiveInHierarchy) return;
        if (node.GetComponent<CanvasGroup>() is { } group) alpha *= group.Alpha;
        if (alpha <= 0f) return;
        Matrix4 m = worldToCanvas * node.Transform.LocalToWorldMatrix;
        Vector2 size = node.GetComponent<InterfaceRect>() is { } r ? new Vector2(r.Width, r.Height) : new Vector2(100f, 100f);
        if (node.GetComponent<InterfaceImage>() is { Enabled: true } image) items.Add(new InterfaceDrawItem(image, m, size, alpha));
        if (node.GetComponent<InterfaceText>() is { Enabled: true } text) items.Add(new InterfaceDrawItem(text, m, size, alpha));
        foreach (Transform child in node.Transform.Children) Walk(child.Node, worldToCanvas, alpha, items);
    }
}
