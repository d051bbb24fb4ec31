using ruvamo.serializer;
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Qelvane;

/// <summary>A replaceable material slot: the host may set the colour properties of its target material.</summary>
public class HVExternalMaterial : HVBaseBehaviour, IQelMetaObject
{
    public string guid = "";
    public string title = "New External Material";
    public string? description;
    public string type = "default";
    public string category = "none";

    /// <summary>The material the slot stands for; may be none.</summary>
    public Material? targetMaterial;

    /// <summary>The properties offered to the authoring tool; scene files do not carry them.</summary>
    public HVExternalMaterialProperty[] properties = [];

    /// <summary>The slot's export table; empty when the slot has no target material, since it then offers nothing.</summary>
    public Dictionary<string, string> GetMetaProperties()
    {
        if (!Exists(targetMaterial)) return new Dictionary<string, string>();
        var material = targetMaterial!;
        var table = new Dictionary<string, string> { ["guid"] = guid ?? "", ["name"] = material.Name };
        if (!string.IsNullOrEmpty(title)) table["title"] = title;
        if (!string.IsNullOrEmpty(description)) table["description"] = description;
        table["path"] = QelUtil.GetNodePath(this);
        table["type"] = type ?? "";
        table["category"] = category ?? "";
        var list = new List<Dictionary<string, string>>();
        foreach (var property in properties ?? [])
        {
            if (property == null) continue;
            var entry = new Dictionary<string, string>();
            if (!string.IsNullOrEmpty(property.title)) entry["title"] = property.title;
            if (!string.IsNullOrEmpty(property.description)) entry["description"] = property.description;
            entry["identifier"] = property.identifier ?? "";
            entry["type"] = ((int)property.propertyType).ToString(CultureInfo.InvariantCulture);
            if (property.propertyType == HVExternalMaterialPropertyType.COLOR && !string.IsNullOrEmpty(property.identifier)
                && material.HasProperty(property.identifier))
                entry["color"] = ColorText(material.GetColor(property.identifier));
            list.Add(entry);
        }
        table["properties"] = JsonSerializer.Serialize(list);
        return table;
    }

    // The engine's colour text, "RGBA(r, g, b, a)" with three decimals, in lower case.
    static string ColorText(Color c) =>
        string.Format(CultureInfo.InvariantCulture, "rgba({0:F3}, {1:F3}, {2:F3}, {3:F3})", c.R, c.G, c.B, c.A);
}
