using System.Numerics;
using Engine.RaylibBackend;
using Xunit;

namespace Engine.Raylib.Tests;

public class ClipSpaceTests
{
    private static Matrix4x4 ViewOf(Vector3 position, Vector3 euler) =>
        ClipSpace.View(Matrix4.TRS(position, QuaternionUtil.Euler(euler.X, euler.Y, euler.Z), Vector3.One).Inverse);

    public static TheoryData<Vector3, Vector3, Vector3, Vector3> ViewCases => new()
    {
        // camera position, camera Euler angles, world point, expected OpenGL eye-space point (camera looks along -z)
        { Vector3.Zero, Vector3.Zero, new Vector3(1, 0, 5), new Vector3(1, 0, -5) },
        { Vector3.Zero, Vector3.Zero, new Vector3(-2, 3, 1), new Vector3(-2, 3, -1) },
        // Looking along +x: the camera's right is world -z, so a point at z = -12 lies to the right.
        { new Vector3(0, 0, -10), new Vector3(0, 90, 0), new Vector3(3, 0, -12), new Vector3(2, 0, -3) },
        // Looking straight down: the camera's up is world +z.
        { new Vector3(0, 10, 0), new Vector3(90, 0, 0), new Vector3(0, 0, 4), new Vector3(0, 4, -10) },
        // Rolled +90 degrees about z: the camera's right now points along world +y.
        { Vector3.Zero, new Vector3(0, 0, 90), new Vector3(0, 2, 5), new Vector3(2, 0, -5) },
        // Turned around: world +x is on the camera's left.
        { new Vector3(0, 0, 6), new Vector3(0, 180, 0), new Vector3(2.5f, 0, 0), new Vector3(-2.5f, 0, -6) },
    };

    [Theory]
    [MemberData(nameof(ViewCases))]
    public void View_takes_world_points_into_mirrored_camera_space(Vector3 camPos, Vector3 camEuler, Vector3 world, Vector3 expectedEye)
    {
        Vector3 eye = ClipSpace.TransformPoint(ViewOf(camPos, camEuler), world);
        Assert.Equal(expectedEye.X, eye.X, 4);
        Assert.Equal(expectedEye.Y, eye.Y, 4);
        Assert.Equal(expectedEye.Z, eye.Z, 4);
    }

    [Fact]
    public void View_is_a_reflection_so_the_upload_must_flip_the_winding()
    {
        Assert.Equal(-1f, ViewOf(new Vector3(1, 2, 3), new Vector3(10, 20, 30)).GetDeterminant(), 4);
    }

    public static TheoryData<Vector3, Vector3> PerspectiveCases => new()
    {
        // fov 90, aspect 2, near 1, far 101: OpenGL eye point (looking along -z) -> normalised device coordinates
        { new Vector3(1, 1, -1), new Vector3(0.5f, 1, -1) },
        { new Vector3(0, 0, -101), new Vector3(0, 0, 1) },
        { new Vector3(-202, 101, -101), new Vector3(-1, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(PerspectiveCases))]
    public void Projection_works_on_the_mirrored_eye_space(Vector3 eye, Vector3 expectedNdc)
    {
        Vector3 ndc = ClipSpace.TransformPoint(ClipSpace.Projection(Matrix4.Perspective(90, 2, 1, 101)), eye);
        Assert.Equal(expectedNdc.X, ndc.X, 4);
        Assert.Equal(expectedNdc.Y, ndc.Y, 4);
        Assert.Equal(expectedNdc.Z, ndc.Z, 4);
    }

    [Theory]
    [InlineData(10, 5, -10, 1, 1, 1)]
    [InlineData(-10, -5, 0, -1, -1, -1)]
    [InlineData(0, 0, -5, 0, 0, 0)]
    public void Orthographic_projection_works_on_the_mirrored_eye_space(float x, float y, float z, float nx, float ny, float nz)
    {
        Vector3 ndc = ClipSpace.TransformPoint(ClipSpace.Projection(Matrix4.Ortho(-10, 10, -5, 5, 0, 10)), new Vector3(x, y, z));
        Assert.Equal(nx, ndc.X, 4);
        Assert.Equal(ny, ndc.Y, 4);
        Assert.Equal(nz, ndc.Z, 4);
    }

    [Theory]
    [InlineData(0, 0, -6, 0, 0, 1, 0, true)]      // looking along +z: +x is right
    [InlineData(0, 0, 6, 0, 180, 1, 0, false)]    // looking along -z: +x is left
    [InlineData(-6, 0, 0, 0, 90, 0, -1, true)]    // looking along +x: -z is right
    public void Engine_points_land_on_the_expected_side_of_the_screen(float cx, float cy, float cz, float ex, float ey, float px, float pz, bool right)
    {
        Matrix4x4 view = ViewOf(new Vector3(cx, cy, cz), new Vector3(ex, ey, 0));
        Matrix4x4 proj = ClipSpace.Projection(Matrix4.Perspective(60, 16f / 9f, 0.3f, 1000));
        Vector3 ndc = ClipSpace.TransformPoint(ClipSpace.Multiply(proj, view), new Vector3(px, 0, pz));
        Assert.True(right ? ndc.X > 0.05f : ndc.X < -0.05f, $"ndc x = {ndc.X}");
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void Matrix_conversion_keeps_translation_where_raylib_expects_it()
    {
        Matrix4x4 m = MatrixConversion.ToRaylib(Matrix4.Translate(new Vector3(1, 2, 3)));
        Assert.Equal(Raylib_cs.Raymath.MatrixTranslate(1, 2, 3), m);
        Assert.Equal(Matrix4.Translate(new Vector3(1, 2, 3)), MatrixConversion.ToEngine(m));
    }

    [Fact]
    public void Computed_normals_follow_the_clockwise_front_face()
    {
        // The engine's unit quad faces -z and is wound clockwise as seen from there.
        Vector3[] n = MeshUploader.ComputeNormals(Primitives.Quad.Vertices, Primitives.Quad.Triangles);
        foreach (Vector3 normal in n)
        {
            Assert.Equal(0f, normal.X, 5);
            Assert.Equal(0f, normal.Y, 5);
            Assert.Equal(-1f, normal.Z, 5);
        }
    }
}
