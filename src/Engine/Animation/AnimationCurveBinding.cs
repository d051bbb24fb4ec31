namespace Engine;

/// <summary>Where a clip's curve writes: a node below the player (empty path: the player's node), a component type and a property.</summary>
public readonly record struct AnimationCurveBinding(string RelativePath, Type? ComponentType, string PropertyName, AnimationCurve Curve);
