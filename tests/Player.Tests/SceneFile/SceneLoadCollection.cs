using Xunit;

namespace Player.Tests.SceneFile;

/// <summary>Scene loads share the reader's class-level state and the engine's current world: they run one at a time.</summary>
[CollectionDefinition("SceneLoad", DisableParallelization = true)]
public sealed class SceneLoadCollection
{
}
