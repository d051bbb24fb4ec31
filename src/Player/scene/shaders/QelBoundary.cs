using Engine;

namespace Qelvane;

/// <summary>A named box: an identifier, a title for people, and the box itself.</summary>
public class QelBoundary
{
    public string identifier;
    public string title = "";
    public Bounds bounds;

    public QelBoundary(string name)
    {
        identifier = name;
        bounds = new Bounds(System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero);
    }
}
