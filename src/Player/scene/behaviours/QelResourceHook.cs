using Engine;

namespace Qelvane;

/// <summary>Keeps engine assets of any kind referenced for as long as its node lives.</summary>
public class QelResourceHook : Behaviour
{
    public EngineObject?[]? assets;

    /// <summary>The first asset, or none when there are none.</summary>
    public EngineObject? asset => assets is { Length: > 0 } list ? list[0] : null;
}
