using TestSupport;
using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>One X display for every test that opens a window.</summary>
public sealed class VirtualDisplayFixture : IDisposable
{
    public VirtualDisplay Display { get; } = VirtualDisplay.Start();

    public void Dispose() => Display.Dispose();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplayFixture>
{
    public const string Name = "window";
}
