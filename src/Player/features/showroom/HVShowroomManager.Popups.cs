/*
 * Fades the materials of showroom products to a flash colour and back. Both PopUp overloads start
 * a routine: TokenFlash covers the nodes mapped to a token, NodeFlash a single node. Each sets
 * popUpInProgress, records material colours through RecordStates and then yields to Flash, which
 * animates them and clears the flag as its last step. A token request is refused while the flag is
 * set, whereas a node request waits for it.
 */
using System.Collections;
using Engine;

namespace Qelvane;

// The popup flash of the products of a token, or of one tapped product; one flash at a time for the whole showroom.
public partial class HVShowroomManager
{
    public const float k_PopFadeSeconds = 0.15f;
    public const float k_PopHoldSeconds = 0.1f;

    public void PopUp(string? token, string? colorCode)
    {
        var key = token ?? "";
        if (popUpInProgress)
        {
            QelApi.DidTriggerEvent(QelApi.Event.SHOWROOM_POPUP_PRODUCT_ERROR, key + ": please wait until last popup animation has finished");
            return;
        }
        if (!productTokenNodeMapping.TryGetValue(key, out var nodes))
        {
            Qel.LogError("Token does not exist");
            QelApi.DidTriggerEvent(QelApi.Event.SHOWROOM_POPUP_PRODUCT_ERROR, key + ": Token does not exist");
            return;
        }
        if (nodes.Count == 0)
        {
            Qel.LogError("Token has no products");
            QelApi.DidTriggerEvent(QelApi.Event.SHOWROOM_POPUP_PRODUCT_ERROR, key + ": Token has no products in showroom");
            return;
        }
        var hasColor = false;
        var color = default(Color);
        // Text that cannot be parsed leaves hasColor false, so the flash falls back to inverse
        // colours instead of failing.
        if (!string.IsNullOrEmpty(colorCode)) hasColor = tryGetColor(colorCode, out color);
        StartRoutine(TokenFlash(key, hasColor, color));
    }

    /// <summary>Flashes one product node in inverse colours, after any flash that runs; no event.</summary>
    public void PopUp(Node node) => StartRoutine(NodeFlash(node));

    public static bool tryGetColor(string? text, out Color color) => PopupColorText.TryParse(text, out color);

    IEnumerator TokenFlash(string token, bool hasColor, Color color)
    {
        if (popUpInProgress) yield break;
        QelApi.DidTriggerEvent(QelApi.Event.SHOWROOM_DID_POPUP_PRODUCT, token);
        // Set with no yield since the check above, so no other flash routine can start in between.
        popUpInProgress = true;
        var states = new List<ProductPopColorStates>();
        if (productTokenNodeMapping.TryGetValue(token, out var nodes))
        {
            foreach (var node in nodes.ToArray())
            {
                if (Exists(node)) RecordStates(node, states, hasColor, color);
            }
        }
        yield return Flash(states);
    }

    IEnumerator NodeFlash(Node node)
    {
        while (popUpInProgress) yield return null;
        popUpInProgress = true;
        var states = new List<ProductPopColorStates>();
        // Recorded only after the wait; read earlier, fromColor could be a colour halfway through
        // another flash and would be restored as such.
        if (Exists(node)) RecordStates(node, states, false, default);
        yield return Flash(states);
    }

    static void RecordStates(Node node, List<ProductPopColorStates> states, bool hasColor, Color color)
    {
        foreach (var renderer in node.GetComponentsInChildren<MeshRenderer>(false))
        {
            foreach (var material in renderer.Materials)
            {
                if (!Exists(material)) continue;
                var from = material!.Color;
                // A colour of (0.2, 0.5, 1) turns into (0.8, 0.5, 0); the inverse has alpha 1
                // whatever the material's own, while a requested colour keeps its alpha.
                var to = hasColor ? color : new Color(1f - from.R, 1f - from.G, 1f - from.B, 1f);
                states.Add(new ProductPopColorStates { material = material, fromColor = from, toColor = to });
            }
        }
    }

    IEnumerator Flash(List<ProductPopColorStates> states)
    {
        var elapsed = 0f;
        // With frames of 0.06 s, t is 0, 0.4 and 0.8; elapsed then reaches 0.18 and the loop ends
        // short of 1, so the full colour is set after it.
        while (elapsed < k_PopFadeSeconds)
        {
            SetColors(states, elapsed / k_PopFadeSeconds, false);
            elapsed += World.Current.Time.DeltaTime;
            yield return null;
        }
        SetColors(states, 1f, false);
        yield return new WaitForSeconds(k_PopHoldSeconds);
        elapsed = 0f;
        while (elapsed < k_PopFadeSeconds)
        {
            SetColors(states, elapsed / k_PopFadeSeconds, true);
            elapsed += World.Current.Time.DeltaTime;
            yield return null;
        }
        // Puts back the exact recorded colour; the loop alone would leave a partial blend.
        SetColors(states, 1f, true);
        popUpInProgress = false;
    }

    static void SetColors(List<ProductPopColorStates> states, float t, bool back)
    {
        foreach (var state in states)
        {
            // A material can be destroyed between two frames of the flash.
            if (!Exists(state.material)) continue;
            state.material.Color = back ? Color.Lerp(state.toColor, state.fromColor, t) : Color.Lerp(state.fromColor, state.toColor, t);
        }
    }
}
