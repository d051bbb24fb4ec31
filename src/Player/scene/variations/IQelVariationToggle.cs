namespace Qelvane;

/// <summary>A switch between two looks that the variation manager finds by name.</summary>
public interface IQelVariationToggle
{
    void Apply();

    void Unapply();

    void Switch();

    string name { get; }
}
