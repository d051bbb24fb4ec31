using Engine;

namespace Qelvane;

/// <summary>One material-property setting of a style: a colour, and optionally a texture, a cube map and a number.</summary>
public class QelVariationStyleObject
{
    public const string k_DefaultColorName = "_Color";

    public string name = "";
    public Material? material;
    public Color color;
    public string colorName = k_DefaultColorName;
    public Texture? texture;
    public string textureName = "";
    public Texture? cubemap;
    public string cubemapName = "";
    public float number;
    public string numberName = "";

    // Set while a scene load still owes this setting one of its assets, so that applying the style early does not
    // report a material as missing that is on its way.
    internal bool awaitingAssets;
}
