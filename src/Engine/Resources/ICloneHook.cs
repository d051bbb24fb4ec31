namespace Engine;

/// <summary>
/// Lets a component fix up its copy after instantiation. Called on the copy, after every field of the cloned tree
/// was copied and remapped, before any copy wakes.
/// </summary>
public interface ICloneHook
{
    /// <param name="original">The component this one was copied from.</param>
    /// <param name="map">Original node or component to its copy, for everything in the cloned tree.</param>
    void OnCloned(Component original, IReadOnlyDictionary<EngineObject, EngineObject> map);
}
