/*
 * Turns one curve binding of a clip into the channel the player blends into, or null when nothing
 * matches, which the player skips. Bind finds the node with FindBelow, cuts the property name up
 * with Split, then picks a target, a key and a factory by component type. The two dictionaries
 * belong to the caller and outlive the call: states whose curves reach the same member and index
 * get the same channel, so their weights meet in one sum. Animation replaces both when the node
 * structure changes.
 */
using System.Reflection;

namespace Engine;

/// <summary>
/// Finds what a clip's curve animates below a player's node. Property names may carry an "m_" prefix and a
/// channel suffix (".x" .. ".w" or ".r" .. ".a"): "m_LocalPosition.x", "localScale.z", "m_LocalRotation.w",
/// "localEulerAngles.y", "m_IsActive" (no component type: the node's own active flag), "m_Enabled",
/// "m_Intensity", "m_Color.g" (any public settable property or field of the component, case ignored) and
/// "material._Color.r" (a property of the renderer's own material). Anything else binds to nothing.
/// </summary>
internal static class AnimationBinder
{
    /// <summary>
    /// FindMember passes over members of other types, so ReflectedMember is built only for these.
    /// </summary>
    private static readonly Type[] Supported =
    {
        typeof(float), typeof(int), typeof(bool), typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3),
        typeof(System.Numerics.Vector4), typeof(System.Numerics.Quaternion), typeof(Color),
    };

    public static AnimatedChannel? Bind(Node root, in AnimationCurveBinding binding, Dictionary<(object, string), AnimatedMember> members,
        Dictionary<(AnimatedMember, int), AnimatedChannel> channels)
    {
        var node = FindBelow(root, binding.RelativePath);
        if (node is null) return null;
        var (name, channel, colourLetter) = Split(binding.PropertyName);
        if (name.Length == 0) return null;

        object target;
        string key;
        // Deferred so that a member is constructed only when the lookup further down finds none
        // for the target and key.
        Func<AnimatedMember?> make;
        var type = binding.ComponentType;
        if (type is null || type == typeof(Node))
        {
            if (!name.Equals("IsActive", StringComparison.OrdinalIgnoreCase)) return null;
            target = node;
            key = "active";
            make = () => new ActiveMember(node);
        }
        else if (typeof(Transform).IsAssignableFrom(type))
        {
            TransformMember.Part? part = name.ToLowerInvariant() switch
            {
                "localposition" or "position" => TransformMember.Part.Position,
                "localscale" or "scale" => TransformMember.Part.Scale,
                "localrotation" or "rotation" => TransformMember.Part.Rotation,
                "localeulerangles" or "localeuleranglesraw" or "localeuleranglesbaked" or "eulerangles" => TransformMember.Part.Euler,
                _ => null,
            };
            if (part is not { } pt) return null;
            var t = node.Transform;
            target = t;
            // Keyed by part rather than by the written name: "localPosition.x" and "position.y"
            // share one member and are written together.
            key = pt.ToString();
            make = () => new TransformMember(t, pt);
        }
        else
        {
            if (node.GetComponent(type) is not { } component) return null;
            target = component;
            if (name.StartsWith("material.", StringComparison.OrdinalIgnoreCase))
            {
                if (component is not Renderer renderer) return null;
                string property = name["material.".Length..];
                if (property.Length == 0) return null;
                // The suffix decides the kind: "material._Color.r" gives Color,
                // "material._Color.x" gives Vector, and no suffix gives Float.
                var kind = channel < 0 ? MaterialMember.Kind.Float : colourLetter ? MaterialMember.Kind.Color : MaterialMember.Kind.Vector;
                key = name;
                make = () => new MaterialMember(renderer, property, kind);
            }
            else
            {
                var member = FindMember(component.GetType(), name, out var valueType);
                if (member is null) return null;
                // The declared name, not the curve's spelling, so names differing only in case
                // reach the same member.
                key = member.Name;
                make = () => (AnimatedMember?)Activator.CreateInstance(
                    typeof(ReflectedMember<>).MakeGenericType(valueType!), component, member);
            }
        }

        // A second member for the same value would be staged and written separately, the later
        // write undoing the earlier.
        if (!members.TryGetValue((target, key), out var m))
        {
            m = make();
            if (m is null) return null;
            members[(target, key)] = m;
        }
        int index = channel < 0 ? 0 : channel;
        // A suffix past the width binds to nothing, as does a missing suffix on a wide member:
        // "m_Color" alone does not say which channel is meant, while a one-channel member takes
        // index 0.
        if (index >= m.Width || (channel < 0 && m.Width > 1)) return null;
        if (!channels.TryGetValue((m, index), out var ch))
        {
            ch = new AnimatedChannel(m, index);
            channels[(m, index)] = ch;
        }
        return ch;
    }

    private static Node? FindBelow(Node root, string path)
    {
        if (string.IsNullOrEmpty(path)) return root;
        var t = root.Transform.Find(path);
        return t is null ? null : t.Node;
    }

    /// <summary>"m_Color.r" -> ("Color", 0, colour letter); "m_Intensity" -> ("Intensity", -1, false).</summary>
    private static (string Name, int Channel, bool ColourLetter) Split(string property)
    {
        if (string.IsNullOrEmpty(property)) return ("", -1, false);
        string name = property;
        int channel = -1;
        bool colour = false;
        // More than two characters are required so that something is left before the suffix; ".x"
        // alone stays a name.
        if (name.Length > 2 && name[^2] == '.')
        {
            // Both alphabets map to 0..3, so ".g" and ".y" are both channel 1; the letters match
            // in lower case only.
            int c = "xyzw".IndexOf(name[^1]);
            if (c < 0 && (c = "rgba".IndexOf(name[^1])) >= 0) colour = true;
            if (c >= 0)
            {
                channel = c;
                name = name[..^2];
            }
        }
        // A bare "m_" becomes empty here, which Bind rejects.
        if (name.StartsWith("m_", StringComparison.Ordinal)) name = name[2..];
        return (name, channel, colour);
    }

    private static MemberInfo? FindMember(Type type, string name, out Type? valueType)
    {
        // An exact-case match wins over one that differs in case only.
        MemberInfo? best = null;
        valueType = null;
        foreach (var m in type.GetMembers(BindingFlags.Instance | BindingFlags.Public))
        {
            if (!m.Name.Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
            // A pose is read and written back, so a property needs a getter, a public setter and
            // no index, and a field must be neither readonly nor const.
            Type? vt = m switch
            {
                PropertyInfo p when p.CanRead && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 => p.PropertyType,
                FieldInfo f when !f.IsInitOnly && !f.IsLiteral => f.FieldType,
                _ => null,
            };
            if (vt is null || Array.IndexOf(Supported, vt) < 0) continue;
            if (best is null || m.Name == name)
            {
                best = m;
                valueType = vt;
                if (m.Name == name) break;
            }
        }
        return best;
    }
}
