using System.Collections;
using System.Globalization;
using Engine;

namespace Qelvane;

// Colour texts from the host and the commands that use them: the player's background and the colour properties of
// external material slots.
public partial class QelApi
{
    bool _isLerping;

    /// <summary>What reading a material colour text gave.</summary>
    public enum MaterialColorText
    {
        Parsed,
        /// <summary>Not an "rgba" text, and not an HTML colour either: reported to the host.</summary>
        BadHtmlColor,
        /// <summary>An "rgba" text without four whole numbers from 0 to 255.</summary>
        Malformed,
    }

    /// <summary>
    /// Reads "r,g,b,a" with red, green and blue from 0 to 255 and alpha in percent. Values are not clamped; parts after
    /// the fourth are ignored. Without four numbers it answers false and a transparent black.
    /// </summary>
    public static bool ColorFromString(string? colorString, out Color color)
    {
        color = new Color(0f, 0f, 0f, 0f);
        if (colorString == null) return false;
        var parts = colorString.Split(',');
        if (parts.Length < 4) return false;
        Span<float> v = stackalloc float[4];
        for (var i = 0; i < 4; i++)
        {
            if (!TryDecimal(parts[i], out v[i])) return false;
        }
        color = new Color(v[0] / 255f, v[1] / 255f, v[2] / 255f, v[3] / 100f);
        return true;
    }

    // Invariant decimal number; "NaN" and "Infinity" are not numbers a host means to send.
    internal static bool TryDecimal(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>The colour format of <see cref="setColorOnMaterial"/>: "rgba(r, g, b, a)" with 0..255 or fractions, else an HTML colour.</summary>
    public static bool tryGetColor(string? str, out Color colorToReturn) =>
        ReadMaterialColor(str, out colorToReturn) == MaterialColorText.Parsed;

    public static MaterialColorText ReadMaterialColor(string? str, out Color color)
    {
        color = default;
        if (str == null) return MaterialColorText.Malformed;
        if (!str.StartsWith("rgba", StringComparison.Ordinal))
            return HtmlColor.TryParse(str, out color) ? MaterialColorText.Parsed : MaterialColorText.BadHtmlColor;

        var parts = str.Replace("rgba(", "", StringComparison.Ordinal).Replace(")", "", StringComparison.Ordinal).Split(',');
        if (parts.Length < 4) return MaterialColorText.Malformed;
        Span<int> channel = stackalloc int[4];
        for (var i = 0; i < 4; i++)
        {
            var part = string.Concat(parts[i].Where(c => !char.IsWhiteSpace(c)));
            if (part.Contains('.'))
            {
                // A fraction of full intensity; one outside 0..1 would wrap around to an unrelated channel value.
                if (!float.TryParse(part, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var fraction)
                    || !(fraction >= 0f && fraction <= 1f))
                    return MaterialColorText.Malformed;
                channel[i] = (int)(fraction * 255f);
            }
            else if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out channel[i]) || channel[i] > 255)
            {
                return MaterialColorText.Malformed;
            }
        }
        color = new Color(channel[0] / 255f, channel[1] / 255f, channel[2] / 255f, channel[3] / 255f);
        return MaterialColorText.Parsed;
    }

    /// <summary>Host command: the player's background colour; the host is asked for an opaque background in any case.</summary>
    public void setBackgroundColor(string? colorText)
    {
        if (ColorFromString(colorText, out var color))
        {
            backgroundColor = color;
            _backgroundCamera.BackgroundColor = color;
            ApplyBackgroundColorToActiveCamera();
        }
        else
        {
            Qel.LogError("could not set color: " + colorText, this);
        }
        requestOpaqueControllerBackground();
    }

    // The camera applies the API's colour itself (a live AR camera applies none).
    static void ApplyBackgroundColorToActiveCamera() => QelBaseCamera.ActiveCamera?.SetBackgroundColor();

    /// <summary>Host command: "object path;property name;colour" sets a colour property of the slot's target material.</summary>
    public void setColorOnMaterial(string? param)
    {
        var parts = (param ?? "").Split(';');
        if (parts.Length < 3)
        {
            Qel.LogError("setColorOnMaterial needs \"object path;property;colour\", got: " + param, this);
            return;
        }
        var (path, property, colorText) = (parts[0], parts[1], parts[2]);
        var node = GetParentTransformForPath(path)?.Node;
        if (node == null)
        {
            DidTriggerEvent(Event.EXTERNAL_MATERIAL_ERROR, "Could not find object in hierarchy: " + path);
            return;
        }
        var slot = node.GetComponent<HVExternalMaterial>();
        if (slot == null)
        {
            DidTriggerEvent(Event.EXTERNAL_MATERIAL_ERROR, "Object was found in hierarchy but has no HVExternalMaterial Component");
            return;
        }
        var material = slot.targetMaterial;
        if (!Exists(material))
        {
            DidTriggerEvent(Event.EXTERNAL_MATERIAL_ERROR, "HVExternalMaterial component has no target Material");
            return;
        }
        switch (ReadMaterialColor(colorText, out var color))
        {
            case MaterialColorText.BadHtmlColor:
                DidTriggerEvent(Event.EXTERNAL_MATERIAL_ERROR, "Could not parse color code: " + colorText);
                return;
            case MaterialColorText.Malformed:
                // The host hears of a bad "rgba" text as of a bad HTML colour: it waits for a reply either way.
                Qel.LogError("setColorOnMaterial: not a colour rgba(r, g, b, a) with 0..255 or 0.0..1.0: " + colorText, this);
                DidTriggerEvent(Event.EXTERNAL_MATERIAL_ERROR, "Could not parse color code: " + colorText);
                return;
        }
        material!.SetColor(property, color);
        DidTriggerEvent(Event.EXTERNAL_MATERIAL_SUCCESS, param);
    }

    /// <summary>Animates a colour property of a material, one animation of this object at a time, then reports 16001.</summary>
    public IEnumerator _lerpColorOnMaterial(Material mat, string colorName, Color from, Color to, float duration, string callbackParam)
    {
        while (_isLerping) yield return null;
        _isLerping = true;
        try
        {
            var elapsed = 0f;
            while (elapsed < duration)
            {
                if (!Exists(mat))
                {
                    Qel.LogError("colour animation stopped, its material is gone: " + colorName, this);
                    yield break;
                }
                mat.SetColor(colorName, Color.LerpUnclamped(from, to, elapsed / duration));
                elapsed += World.Current.Time.DeltaTime;
                yield return null;
            }
            if (!Exists(mat))
            {
                Qel.LogError("colour animation stopped, its material is gone: " + colorName, this);
                yield break;
            }
            mat.SetColor(colorName, to);
        }
        finally
        {
            _isLerping = false;
        }
        DidTriggerEvent(Event.EXTERNAL_MATERIAL_SUCCESS, callbackParam);
    }
}
