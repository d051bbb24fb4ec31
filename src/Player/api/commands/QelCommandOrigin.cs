namespace Qelvane;

/// <summary>Who sent a command: the host app, a component of the kit itself, or scene content.</summary>
public readonly record struct QelCommandOrigin(QelCommandOrigin.Kind Sender, string NodePath, HVScene? Scene)
{
    public enum Kind
    {
        /// <summary>The host app: console, scripts, a transport.</summary>
        Host,
        /// <summary>The kit's own components (navigation, fallback controls, feature managers).</summary>
        Kit,
        /// <summary>A scene's hotspot or cutscene; less trusted than the host.</summary>
        Scene,
    }

    public static QelCommandOrigin Host => new(Kind.Host, "", null);

    public static QelCommandOrigin Kit => new(Kind.Kit, "", null);

    /// <summary>Scene content at that node path, belonging to that scene root (null when it has none).</summary>
    public static QelCommandOrigin FromScene(string nodePath, HVScene? scene) => new(Kind.Scene, nodePath, scene);

    public bool IsScene => Sender == Kind.Scene;

    public override string ToString() => Sender == Kind.Scene ? "scene content at " + NodePath : Sender == Kind.Host ? "the host" : "the kit";
}
