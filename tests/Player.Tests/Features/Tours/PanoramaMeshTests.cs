/*
 * Checks the geometry of the panorama meshes, a sphere for equirectangular images and six faces
 * for cube images, as seen from the centre. The tests build a mesh with PanoramaMeshes and work on
 * its vertices, triangles and texture coordinates, without a scene or a renderer. Together they
 * cover winding, the direction in which the image runs around the viewer, and the joins between
 * neighbouring faces.
 */
using System.Numerics;
using Engine;
using Xunit;

using Qelvane;

namespace Player.Tests.Features.Tours;

public class PanoramaMeshTests
{
    /// <summary>
    /// Three indices in a row make one triangle, and their order is kept because the front side
    /// depends on it.
    /// </summary>
    static IEnumerable<(Vector3 a, Vector3 b, Vector3 c)> Triangles(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3) yield return (v[t[i]], v[t[i + 1]], v[t[i + 2]]);
    }

    public static TheoryData<string> Meshes => new() { "sphere", "Front", "Right", "Back", "Left", "Up", "Down" };

    /// <summary>
    /// The name "sphere" is handled here and the others are parsed as members of Face, so a
    /// misspelt name throws.
    /// </summary>
    static Mesh Named(string name) => name == "sphere"
        ? PanoramaMeshes.BuildSphere(48, 24, 10f)
        : PanoramaMeshes.BuildFace(Enum.Parse<PanoramaMeshes.Face>(name), 10f);

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_triangle_shows_its_front_to_a_viewer_at_the_centre(string name)
    {
        var mesh = Named(name);
        Assert.NotEmpty(mesh.Triangles);
        foreach (var (a, b, c) in Triangles(mesh))
        {
            var centroid = (a + b + c) / 3f;
            // Seen from the centre, the centroid is also the outward direction. A front that looks
            // inward points against it, which makes the dot product negative.
            Assert.True(Vector3.Dot(PanoramaMeshes.FrontNormal(a, b, c), centroid) < 0f, $"{name}: a triangle faces away at {centroid}");
        }
    }

    /// <summary>
    /// Turning right by 90 degrees moves a quarter of the image width: +x lies at 0.5 + 0.25 = 0.75
    /// and -x at 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 0f, 0.75f, 0.5f)]
    [InlineData(-1f, 0f, 0f, 0.25f, 0.5f)]
    [InlineData(0f, 1f, 0f, 0.5f, 1f)]
    [InlineData(0f, -1f, 0f, 0.5f, 0f)]
    public void The_equirectangular_image_runs_left_to_right_and_bottom_to_top_around_the_viewer(float x, float y, float z, float u, float v)
    {
        // Left-handed with y up: facing +z, +x is on the viewer's right; the middle of the image is straight ahead.
        var mesh = PanoramaMeshes.BuildSphere(48, 24, 10f);
        var direction = Vector3.Normalize(new Vector3(x, y, z));
        var vertices = mesh.Vertices;
        var nearest = Enumerable.Range(0, vertices.Length).MinBy(i => Vector3.Distance(Vector3.Normalize(vertices[i]), direction));
        var uv = mesh.Uv[nearest];
        // At the poles v is 0 or 1 and many columns meet in one point, so u means nothing there
        // and is checked only away from them.
        if (MathF.Abs(v - 0.5f) < 0.4f) Assert.Equal(u, uv.X, 2);
        Assert.Equal(v, uv.Y, 2);
    }

    /// <summary>The points of a face's edge in order along the edge.</summary>
    static Vector3[] Edge(PanoramaMeshes.Face face, string edge)
    {
        var mesh = PanoramaMeshes.BuildFace(face, 10f);
        var vertices = mesh.Vertices;
        var uv = mesh.Uv;
        var idx = Enumerable.Range(0, 4);
        // A face has four corners whose coordinates are exactly 0 or 1, so plain comparison picks
        // two of them. Side edges come sorted from bottom to top, the others from left to right.
        return edge switch
        {
            "right" => idx.Where(i => uv[i].X == 1f).OrderBy(i => uv[i].Y).Select(i => vertices[i]).ToArray(),
            "left" => idx.Where(i => uv[i].X == 0f).OrderBy(i => uv[i].Y).Select(i => vertices[i]).ToArray(),
            "top" => idx.Where(i => uv[i].Y == 1f).OrderBy(i => uv[i].X).Select(i => vertices[i]).ToArray(),
            _ => idx.Where(i => uv[i].Y == 0f).OrderBy(i => uv[i].X).Select(i => vertices[i]).ToArray(),
        };
    }

    [Theory]
    [InlineData("Front", "right", "Right", "left")]
    [InlineData("Right", "right", "Back", "left")]
    [InlineData("Back", "right", "Left", "left")]
    [InlineData("Left", "right", "Front", "left")]
    [InlineData("Front", "top", "Up", "bottom")]
    [InlineData("Front", "bottom", "Down", "top")]
    public void Neighbouring_face_images_meet_edge_to_edge_without_a_mirror(string a, string edgeA, string b, string edgeB)
    {
        var one = Edge(Enum.Parse<PanoramaMeshes.Face>(a), edgeA);
        var other = Edge(Enum.Parse<PanoramaMeshes.Face>(b), edgeB);
        Assert.Equal(2, one.Length);
        // Because both edges are sorted by image position, a mirrored face would bring the same
        // two corners in swapped order and fail here.
        for (var i = 0; i < 2; i++) Assert.True(Vector3.Distance(one[i], other[i]) < 1e-4f, $"{a} {edgeA} and {b} {edgeB} differ at {i}: {one[i]} {other[i]}");
    }
}
