using System.Numerics;
using Engine;

namespace Qelvane;

/// <summary>
/// The one class-level instance of a feature manager: a component on its own root node, made on first use and kept
/// across scene loads, so that a host command reaches the same manager whatever scene is shown. Destroyed managers
/// count as absent; the manager forgets itself when it goes.
/// </summary>
public sealed class SharedManager<T>(string nodeName, Action<T>? made = null) where T : Component, new()
{
    T? _instance;

    /// <summary>The manager; one is made when there is none.</summary>
    public T Shared
    {
        get
        {
            CreateIfNecessary();
            return _instance!;
        }
    }

    /// <summary>The manager when one exists; never makes one.</summary>
    public T? Existing => EngineObject.Exists(_instance) ? _instance : null;

    public void CreateIfNecessary()
    {
        if (EngineObject.Exists(_instance)) return;
        var node = new Node(nodeName);
        node.Transform.LocalPosition = Vector3.Zero;
        _instance = node.AddComponent<T>();
        World.Current.KeepAcrossLoads(node);
        made?.Invoke(_instance);
    }

    /// <summary>Called by a manager that goes: the next use makes a new one.</summary>
    public void Forget(T manager)
    {
        if (_instance == manager) _instance = null;
    }

    /// <summary>Forgets the manager whatever it is (process reset).</summary>
    public void Reset() => _instance = null;
}
