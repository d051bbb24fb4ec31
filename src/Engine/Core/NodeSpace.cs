namespace Engine;

/// <summary>Where a root node lives: in the scene, in the resource store as a template, or being built.</summary>
internal enum NodeSpace
{
    Scene,
    Template,
    Limbo,
}
