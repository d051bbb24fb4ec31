/*
 * Checks ContainedPath against real files and symbolic links. The constructor builds a temporary
 * tree for each test and Dispose removes it. IsInside has to judge a path by where its links lead,
 * and RealPath has to return that place, or null when the links never end.
 */
namespace Engine.Tests;

/// <summary>Paths inside a folder with their links followed: a temporary tree with a folder, a sibling and links.</summary>
public sealed class ContainedPathTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests that run at the same time out of each other's trees.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "contained-" + Guid.NewGuid().ToString("N"));

    string Folder => Path.Combine(_root, "data");

    public ContainedPathTests()
    {
        Directory.CreateDirectory(Path.Combine(Folder, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "outside"));
        File.WriteAllText(Path.Combine(Folder, "scenes", "room.hv3d"), "x");
        File.WriteAllText(Path.Combine(_root, "outside", "secret.txt"), "x");
        File.CreateSymbolicLink(Path.Combine(Folder, "to-secret.txt"), Path.Combine(_root, "outside", "secret.txt"));
        // A relative target counts from the link's own folder, so this leads from data up to the
        // root and into outside.
        File.CreateSymbolicLink(Path.Combine(Folder, "relative-secret.txt"), "../outside/secret.txt");
        // The target does not exist, yet the link still has to count as leading outside, since
        // writing through it would create the file there.
        File.CreateSymbolicLink(Path.Combine(Folder, "dangling.png"), Path.Combine(_root, "outside", "new.png"));
        Directory.CreateSymbolicLink(Path.Combine(Folder, "out"), Path.Combine(_root, "outside"));
        Directory.CreateSymbolicLink(Path.Combine(Folder, "alias"), "scenes");
        // The two links point at each other, so following them never reaches a file.
        File.CreateSymbolicLink(Path.Combine(Folder, "loop-a"), Path.Combine(Folder, "loop-b"));
        File.CreateSymbolicLink(Path.Combine(Folder, "loop-b"), Path.Combine(Folder, "loop-a"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "data-link"), Folder);
    }

    public void Dispose()
    {
        // A failed delete only leaves a temporary folder behind, so an IOException must not fail
        // the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("scenes/room.hv3d", true)]
    [InlineData("scenes/not-yet.hv3d", true)]
    [InlineData("alias/room.hv3d", true)]
    // Names are made full before they are opened, so ".." in a name is taken before any link.
    [InlineData("out/../scenes/room.hv3d", true)]
    [InlineData("to-secret.txt", false)]
    [InlineData("relative-secret.txt", false)]
    [InlineData("dangling.png", false)]
    [InlineData("out/secret.txt", false)]
    [InlineData("out/new.png", false)]
    [InlineData("loop-a", false)]
    [InlineData("../outside/secret.txt", false)]
    [InlineData("", false)]
    public void A_path_is_inside_only_when_it_stays_inside_with_its_links_followed(string relative, bool inside)
    {
        Assert.Equal(inside, ContainedPath.IsInside(Folder, Path.Combine(Folder, relative)));
    }

    [Fact]
    public void A_folder_named_through_a_link_holds_what_its_target_holds()
    {
        // The link may stand in the folder's name or in the path's, so both sides have to be
        // resolved before they are compared.
        Assert.True(ContainedPath.IsInside(Path.Combine(_root, "data-link"), Path.Combine(Folder, "scenes", "room.hv3d")));
        Assert.True(ContainedPath.IsInside(Folder, Path.Combine(_root, "data-link", "scenes", "room.hv3d")));
        // The folder itself does not count as inside it.
        Assert.False(ContainedPath.IsInside(Folder, Folder));
    }

    [Fact]
    public void The_real_path_follows_links_and_keeps_missing_parts()
    {
        Assert.Equal(Path.Combine(_root, "outside", "secret.txt"), ContainedPath.RealPath(Path.Combine(Folder, "relative-secret.txt")));
        // Only alias exists here: it becomes scenes, and the missing later/x.png is appended
        // unchanged.
        Assert.Equal(Path.Combine(Folder, "scenes", "later", "x.png"), ContainedPath.RealPath(Path.Combine(Folder, "alias", "later", "x.png")));
        Assert.Null(ContainedPath.RealPath(Path.Combine(Folder, "loop-a")));
    }
}
