/*
 * Apply pushes the stored values out, first each entry of the settings list and then each
 * renderer's material list, while Setup runs the other way and overwrites the stored values with
 * what the scene holds now. Both skip null lists and null entries, and an entry whose material or
 * renderer is gone is logged or passed over without stopping the rest. Nothing remembers the
 * values that Apply replaces, so a look is left only by applying another style that writes the
 * same properties.
 */
using Engine;

namespace Qelvane;

/// <summary>
/// One look of a variation group: material-property settings and whole material lists of renderers. Applying it
/// writes into the shared materials themselves, so every object using them changes with it.
/// </summary>
public class HVVariationStyle : HVBaseBehaviour
{
    public QelVariationStyleObject?[] objects = [];
    public QelVariationMaterialObject?[] materials = [];

    public void Apply()
    {
        QelDeserializer.NoteStyleApplied(this);
        if (objects != null)
        {
            // Entries run in list order, so when two set the same property of one material, the
            // later one wins.
            foreach (var setting in objects)
            {
                if (setting != null) ApplySetting(setting);
            }
        }
        if (materials != null)
        {
            foreach (var set in materials)
            {
                if (set != null) ApplyMaterialSet(set);
            }
        }
    }

    internal void ApplySetting(QelVariationStyleObject setting)
    {
        var material = setting.material;
        if (!Exists(material))
        {
            // A setting still marked as awaiting assets is skipped without a warning.
            if (!setting.awaitingAssets) Engine.Log.Warning("Material missing", this);
            return;
        }
        // The colour is written on every call, with a null name falling back to the default; the
        // properties below are written only when named.
        material!.SetColor(setting.colorName ?? QelVariationStyleObject.k_DefaultColorName, setting.color);
        if (!string.IsNullOrEmpty(setting.textureName)) material.SetTexture(setting.textureName, setting.texture);
        if (!string.IsNullOrEmpty(setting.cubemapName)) material.SetTexture(setting.cubemapName, setting.cubemap);
        if (!string.IsNullOrEmpty(setting.numberName)) material.SetFloat(setting.numberName, setting.number);
    }

    internal void ApplyMaterialSet(QelVariationMaterialObject set)
    {
        if (!Exists(set.targetRenderer))
        {
            Engine.Log.Warning(Node.Name + ": Target Renderer missing", this);
            return;
        }
        // The clone keeps the style's array apart from the one handed over, though both hold the
        // same materials. A null list becomes an empty array.
        set.targetRenderer!.SharedMaterials = (Material?[])(set.materials ?? []).Clone();
    }

    /// <summary>Reads the values the style would set back from the materials and renderers as they are now.</summary>
    public void Setup()
    {
        if (objects != null)
        {
            foreach (var setting in objects)
            {
                if (setting == null) continue;
                var material = setting.material;
                if (!Exists(material))
                {
                    Engine.Log.Warning("Material missing", this);
                    continue;
                }
                // Uses the same name fallback as ApplySetting, so a later Apply writes to the
                // property read here.
                setting.color = material!.GetColor(setting.colorName ?? QelVariationStyleObject.k_DefaultColorName);
                if (!string.IsNullOrEmpty(setting.textureName)) setting.texture = material.GetTexture(setting.textureName);
                if (!string.IsNullOrEmpty(setting.cubemapName)) setting.cubemap = material.GetTexture(setting.cubemapName);
                if (!string.IsNullOrEmpty(setting.numberName)) setting.number = material.GetFloat(setting.numberName);
            }
        }
        if (materials != null)
        {
            foreach (var set in materials)
            {
                if (set == null) continue;
                if (!Exists(set.targetRenderer))
                {
                    Engine.Log.Warning("Target Renderer missing", this);
                    continue;
                }
                set.materials = set.targetRenderer!.SharedMaterials;
            }
        }
    }
}
