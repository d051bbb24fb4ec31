using System.Globalization;
using System.Numerics;

namespace Qelvane;

/// <summary>An anchor at which a feature places a product model, with the scale and rotation the model takes there.</summary>
public class HVExternalObject : HVBaseBehaviour, IQelMetaObject
{
    public string guid = "";
    public string title = "New External Object";
    public string? description;
    public string type = "default";
    public string category = "none";

    /// <summary>Local scale of an object placed here.</summary>
    public Vector3 target_scale = Vector3.One;

    /// <summary>Local rotation angles in degrees of an object placed here.</summary>
    public Vector3 target_rotation = Vector3.Zero;

    public Dictionary<string, string> GetMetaProperties()
    {
        var table = new Dictionary<string, string> { ["guid"] = guid ?? "", ["name"] = Node.Name };
        if (!string.IsNullOrEmpty(title)) table["title"] = title;
        if (!string.IsNullOrEmpty(description)) table["description"] = description;
        table["path"] = QelUtil.GetNodePath(this);
        table["type"] = type ?? "";
        table["category"] = category ?? "";
        table["target_scale.x"] = Number(target_scale.X);
        table["target_scale.y"] = Number(target_scale.Y);
        table["target_scale.z"] = Number(target_scale.Z);
        table["target_rotation.x"] = Number(target_rotation.X);
        table["target_rotation.y"] = Number(target_rotation.Y);
        table["target_rotation.z"] = Number(target_rotation.Z);
        return table;
    }

    static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}
