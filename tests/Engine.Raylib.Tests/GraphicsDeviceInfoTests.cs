/*
 * Checks that the shader level follows the GL version at the start of the text, not the driver's
 * number: 4.5 and 4.6 give 45, 3.3 and 4.1 give 35, anything unreadable 30.
 */
using Engine.RaylibBackend;
using Xunit;

namespace Engine.Raylib.Tests;

public class GraphicsDeviceInfoTests
{
    [Theory]
    [InlineData("4.5 (Core Profile) Driver 22.3.6", 45)]
    [InlineData("4.6.0 Driver 535.54", 45)]
    [InlineData("4.1 Driver - 83", 35)]
    [InlineData("3.3 (Core Profile) Driver 20.0", 35)]
    [InlineData("3.0 Driver", 30)]
    [InlineData("", 30)]
    [InlineData("garbage", 30)]
    public void Shader_level_from_the_gl_version_text(string version, int expected)
    {
        Assert.Equal(expected, GraphicsDeviceInfo.ShaderLevel(version));
    }
}
