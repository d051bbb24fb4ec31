using System.Globalization;
using Engine;

namespace Qelvane;

/// <summary>A named layout: one visibility per scene group, by position. Applying it shows and hides the groups.</summary>
public class QelSceneGroupLayout
{
    public string name;
    public string? _title;
    public bool exposed;
    public bool[]? visiblities;
    public HVScene? scene;

    public QelSceneGroupLayout() : this("unnamed") { }

    public QelSceneGroupLayout(string n) => name = n;

    /// <summary>The title as set, else the name in title case with "_" and "-" as blanks.</summary>
    public string title
    {
        get
        {
            if (!string.IsNullOrEmpty(_title)) return _title;
            var words = (name ?? "").Replace('_', ' ').Replace('-', ' ');
            return CultureInfo.CurrentCulture.TextInfo.ToTitleCase(words);
        }
    }

    /// <summary>Keeps the scene; a layout without visibilities hides every group.</summary>
    public void Setup(HVScene s)
    {
        scene = s;
        visiblities ??= new bool[s.groups?.Length ?? 0];
    }

    public void Apply(bool suppressAnimation)
    {
        if (visiblities == null)
        {
            Qel.LogError(name + ": Layout not initialized!");
            return;
        }
        var groups = scene?.groups ?? [];
        var settings = scene?.groupSettings;
        // A layout longer than the scene's group list stops at its end.
        var count = Math.Min(visiblities.Length, groups.Length);
        for (var i = 0; i < count; i++)
        {
            var group = groups[i];
            if (!EngineObject.Exists(group)) continue;
            var controller = settings != null && i < settings.Length ? settings[i] : null;
            var active = group!.ActiveSelf;
            if (visiblities[i])
            {
                if (!active) Show(controller, group, suppressAnimation);
                else if (controller is { hidePending: true }) controller.Show(suppressAnimation);
            }
            else if (active)
            {
                if (controller != null) controller.Hide(suppressAnimation);
                else group.SetActive(false);
            }
        }
        Qel.Log("Apply Scene Layout: " + name);
    }

    static void Show(QelSceneGroup? controller, Node group, bool suppressAnimation)
    {
        if (controller != null) controller.Show(suppressAnimation);
        else group.SetActive(true);
    }
}
