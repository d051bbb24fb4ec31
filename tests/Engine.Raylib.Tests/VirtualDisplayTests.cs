/*
 * Checks how VirtualDisplay.Start reacts to the environment: it throws when there is neither a
 * display to inherit nor a program to find, and takes over a DISPLAY that is already set. Both
 * tests change variables that the whole process shares, so each saves the old values first and
 * restores them in finally, even after a failed assertion.
 */
using TestSupport;
using Xunit;

namespace Engine.Raylib.Tests;

public class VirtualDisplayTests
{
    [Fact]
    public void Missing_xvfb_fails_with_the_install_hint()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? path = Environment.GetEnvironmentVariable("PATH");
        string empty = Directory.CreateTempSubdirectory("no-xvfb-").FullName;
        try
        {
            // With the empty directory as the whole PATH, a lookup through it finds no program,
            // whatever the machine has installed.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("PATH", empty);
            var e = Assert.Throws<InvalidOperationException>(() => VirtualDisplay.Start());
            Assert.Contains("apt-get install -y xvfb xauth", e.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("PATH", path);
            Directory.Delete(empty);
        }
    }

    [Fact]
    public void Inherited_display_is_used_as_it_is_and_not_stopped()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", ":777");
            using var d = VirtualDisplay.Start();
            Assert.Equal(":777", d.Display);
            Assert.False(d.Owned);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }
}
