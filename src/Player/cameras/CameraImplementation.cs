namespace Qelvane;

/// <summary>
/// The camera class that a context makes, shared by the abstract AR cameras: a default until a host or test names
/// another, and the class's short name, which is both the camera's registry key and the name of its template.
/// </summary>
public sealed class CameraImplementation(Type fallback)
{
    Type? _chosen;
    string? _id;

    public Type Class
    {
        get => _chosen ??= fallback;
        set
        {
            _chosen = value;
            _id = null;
        }
    }

    public string ID => _id ??= ShortName(Class);

    public void Reset()
    {
        _chosen = null;
        _id = null;
    }

    internal static string ShortName(Type type)
    {
        var name = type.FullName ?? type.Name;
        var dot = name.LastIndexOf('.');
        return dot >= 0 ? name[(dot + 1)..] : name;
    }
}
