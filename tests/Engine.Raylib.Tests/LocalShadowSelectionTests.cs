using Engine.RaylibBackend;
using Xunit;

namespace Engine.Raylib.Tests;

/// <summary>Which spot and point lights get shadow tiles in a frame, and where their tiles start.</summary>
public class LocalShadowSelectionTests
{
    // Each light: type letter (P point, S spot, D directional), shadow letter (H hard, S soft, N none), and "0" for
    // a light of no intensity. Expected: the first tile of each light, -1 for none.
    public static TheoryData<string[], int[]> Cases => new()
    {
        // A point light takes six tiles, a spot light one; lights without shadows take none.
        { ["PH", "SS", "PN", "SH"], [0, 6, -1, 7] },
        // At most four lights a frame: the fifth shines without shadows.
        { ["PH", "PH", "PH", "PH", "PH"], [0, 6, 12, 18, -1] },
        { ["SH", "SH", "SH", "SH", "SH", "SH"], [0, 1, 2, 3, -1, -1] },
        // A dark light casts nothing and leaves its place to the next; directional lights are the sun's business.
        { ["PH0", "DH", "SH"], [-1, -1, 0] },
        // Past the eighth local light nothing is drawn, so the ninth gets no map either.
        { ["PN", "PN", "PN", "PN", "PN", "PN", "PN", "PN", "SH"], [-1, -1, -1, -1, -1, -1, -1, -1, -1] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_shadowed_local_lights_get_tiles_in_light_order(string[] lights, int[] expected)
    {
        World world = World.CreateNew();
        var made = new List<Light>();
        foreach (string spec in lights)
        {
            Light light = new Node(spec).AddComponent<Light>();
            light.Type = spec[0] switch { 'P' => LightType.Point, 'S' => LightType.Spot, _ => LightType.Directional };
            light.Shadows = spec[1] switch { 'H' => LightShadows.Hard, 'S' => LightShadows.Soft, _ => LightShadows.None };
            if (spec.EndsWith('0')) light.Intensity = 0f;
            made.Add(light);
        }
        var shadows = new LocalShadows();
        shadows.Select(world.Lights, 256);
        int[] first = made.Select(l => shadows.TryGet(l, out int face, out _) ? face : -1).ToArray();
        Assert.Equal(expected, first);
        int faces = made.Where((l, i) => expected[i] >= 0).Sum(l => l.Type == LightType.Point ? 6 : 1);
        Assert.Equal(faces, shadows.FaceCount);
    }
}
