using Engine;
using Player.Tests.Support;

using Qelvane;

namespace Player.Tests.Variations;

/// <summary>Variation groups, styles and renderers built in code, as a scene file would leave them.</summary>
static class VariationFixtures
{
    public static Material NewMaterial(string name, Color? color = null) =>
        new(Shader.Find("Standard")) { Name = name, Color = color ?? Color.White };

    public static MeshRenderer Box(string name, Node? parent, params Material?[] materials)
    {
        var node = new Node(name);
        if (parent != null) node.Transform.SetParent(parent.Transform, false);
        node.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;
        return renderer;
    }

    /// <summary>A style node whose one setting puts <paramref name="color"/> on <paramref name="material"/>.</summary>
    public static HVVariationStyle Style(string name, Material? material, Color color, Node? parent = null)
    {
        var node = new Node(name);
        if (parent != null) node.Transform.SetParent(parent.Transform, false);
        var style = node.AddComponent<HVVariationStyle>();
        style.objects = [new QelVariationStyleObject { name = name, material = material, color = color }];
        return style;
    }

    /// <summary>A group node marked as read from a file, so that its own first frame leaves it alone.</summary>
    public static HVVariationGroup Group(string name, params HVVariationStyle?[] styles)
    {
        var node = new Node(name);
        var group = node.AddComponent<HVVariationGroup>();
        group.deserialized = true;
        group.styles = styles;
        return group;
    }

    public static List<(int code, string text)> Events(this PlayerWorld w, int family) =>
        w.Host.Calls.Where(c => c.call == "didTriggerEvent" && c.args[0] is int code && code / 1000 == family)
            .Select(c => ((int)c.args[0]!, (string)c.args[1]!)).ToList();

    public static List<string> Errors(this PlayerWorld w) =>
        w.Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();

    public static List<string> Warnings(this PlayerWorld w) =>
        w.Logs.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
}
