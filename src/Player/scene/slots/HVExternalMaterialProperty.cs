using ruvamo.serializer;

namespace Qelvane;

/// <summary>One material property that an external material slot offers; colours are the only kind the player sets.</summary>
public class HVExternalMaterialProperty
{
    public string title = "";
    public string description = "";
    public string identifier = "_Color";
    public HVExternalMaterialPropertyType propertyType = HVExternalMaterialPropertyType.COLOR;

    public HVExternalMaterialProperty() { }

    public HVExternalMaterialProperty(string title) => this.title = title ?? "";
}
