using System.Text.Json;

namespace Qelvane;

/// <summary>
/// The text form in which a scene root record carries its layouts: a JSON array with one object per layout, in layout
/// order (layout 0 is the root layout):
/// <code>[{"name":"root","title":"Everything","exposed":true,"visiblities":[true,false]}, ...]</code>
/// Every member is optional: "name" defaults to "unnamed", "title" (also read as "_title") to none, "exposed" to false,
/// and without "visiblities" the layout hides every group once the scene sets it up. Unknown members are ignored; a
/// null element is skipped. Empty text means no layouts.
/// </summary>
public static class QelSceneGroupLayoutJson
{
    /// <summary>Reads the layouts; text that is not of this form throws <see cref="FormatException"/> naming the fault.</summary>
    public static QelSceneGroupLayout[] Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return [];
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw new FormatException("layouts are not JSON: " + e.Message, e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array) throw new FormatException("layouts must be a JSON array, not " + root.ValueKind);
            var layouts = new List<QelSceneGroupLayout>(root.GetArrayLength());
            var index = 0;
            foreach (var element in root.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.Null) layouts.Add(ReadLayout(element, index));
                index++;
            }
            return layouts.ToArray();
        }
    }

    static QelSceneGroupLayout ReadLayout(JsonElement element, int index)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new FormatException($"layout {index} is not an object");
        var layout = new QelSceneGroupLayout();
        foreach (var member in element.EnumerateObject())
        {
            switch (member.Name)
            {
                case "name":
                    layout.name = Text(member, index) ?? "unnamed";
                    break;
                case "title":
                case "_title":
                    layout._title = Text(member, index);
                    break;
                case "exposed":
                    layout.exposed = Bool(member.Value, index, "exposed");
                    break;
                case "visiblities":
                    layout.visiblities = Visibilities(member.Value, index);
                    break;
            }
        }
        return layout;
    }

    static string? Text(JsonProperty member, int index) => member.Value.ValueKind switch
    {
        JsonValueKind.String => member.Value.GetString(),
        JsonValueKind.Null => null,
        _ => throw new FormatException($"layout {index}: \"{member.Name}\" must be text"),
    };

    static bool Bool(JsonElement value, int index, string what) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"layout {index}: \"{what}\" must be true or false"),
    };

    static bool[]? Visibilities(JsonElement value, int index)
    {
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.Array) throw new FormatException($"layout {index}: \"visiblities\" must be an array");
        var result = new bool[value.GetArrayLength()];
        var i = 0;
        foreach (var item in value.EnumerateArray()) result[i++] = Bool(item, index, "visiblities");
        return result;
    }

    /// <summary>Writes layouts in the same form.</summary>
    public static string ToJson(IEnumerable<QelSceneGroupLayout?> layouts)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartArray();
            foreach (var layout in layouts)
            {
                if (layout == null)
                {
                    w.WriteNullValue();
                    continue;
                }
                w.WriteStartObject();
                w.WriteString("name", layout.name);
                if (layout._title != null) w.WriteString("title", layout._title);
                w.WriteBoolean("exposed", layout.exposed);
                if (layout.visiblities != null)
                {
                    w.WriteStartArray("visiblities");
                    foreach (var v in layout.visiblities) w.WriteBooleanValue(v);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}
