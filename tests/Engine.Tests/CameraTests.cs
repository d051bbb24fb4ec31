/*
 * Checks how a Camera maps between world, view, screen and rays, how the camera lists are ordered,
 * and how bounds are tested against the frustum. MakeCamera supplies each test with a camera of
 * simple proportions, so that expected pixels can be worked out by hand on a screen of 800 x 600.
 * World.Cameras and Camera.Main follow depth, enabled state and active nodes, so the list tests
 * change these and read again.
 */
namespace Engine.Tests;

public class CameraTests : EngineTestBase
{
    /// <summary>
    /// Compares by the length of the difference, so the tolerance covers the whole vector and not
    /// each part. A NaN in either vector fails.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True((expected - actual).Length() < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// At the default 90 degrees the visible half height equals the depth. The near plane at 1 puts
    /// ray origins one unit ahead of the camera.
    /// </summary>
    private Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 90f)
    {
        var n = new Node("cam");
        n.Transform.Position = position;
        n.Transform.EulerAngles = euler;
        var c = n.AddComponent<Camera>();
        c.FieldOfView = fov;
        c.NearClipPlane = 1f;
        c.FarClipPlane = 100f;
        return c;
    }

    // Screen 800 x 600, fov 90 (tan 45 = 1), aspect 4/3.
    [Theory]
    [InlineData(0, 0, 10, 400, 300, 10)]
    [InlineData(10, 0, 10, 700, 300, 10)]   // x / (z * aspect) = 0.75
    [InlineData(0, 5, 10, 400, 450, 10)]    // y / z = 0.5
    [InlineData(-5, -2.5f, 5, 100, 150, 5)]
    [InlineData(0, 0, -10, 400, 300, -10)]  // behind: negative depth
    public void World_to_screen_from_an_unrotated_camera(float x, float y, float z, float sx, float sy, float sz)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Near(new Vector3(sx, sy, sz), cam.WorldToScreenPoint(new Vector3(x, y, z)));
        // Only points ahead are mapped back, with the depth from the first mapping as z.
        if (sz > 0) Near(new Vector3(x, y, z), cam.ScreenToWorldPoint(new Vector3(sx, sy, sz)));
    }

    [Fact]
    public void Rotated_camera_looks_along_its_forward()
    {
        var cam = MakeCamera(new Vector3(1, 0, 0), new Vector3(0, 90, 0)); // looks along +x, right is -z
        Near(new Vector3(400, 300, 10), cam.WorldToScreenPoint(new Vector3(11, 0, 0)));
        // World -z is the camera's right, so the point is 5 to the right at depth 10: 5 / (10 *
        // 4/3) = 0.375, and 400 + 0.375 * 400 = 550.
        Near(new Vector3(550, 300, 10), cam.WorldToScreenPoint(new Vector3(11, 0, -5)));
        var v = cam.WorldToCameraMatrix.MultiplyPoint3x4(new Vector3(11, 0, -5));
        Near(new Vector3(5, 0, 10), v); // left-handed view space, +z forward
    }

    [Fact]
    public void Screen_point_to_ray_starts_on_the_near_plane()
    {
        var cam = MakeCamera(new Vector3(0, 1, 0), Vector3.Zero);
        var center = cam.ScreenPointToRay(new Vector3(400, 300, 0));
        Near(new Vector3(0, 1, 1), center.Origin);
        Near(Vector3.UnitZ, center.Direction);
        // The top right pixel corner. On the near plane it lies 4/3 right and 1 up from the
        // camera, which itself stands at height 1, hence y = 2 for the origin.
        var corner = cam.ScreenPointToRay(new Vector3(800, 600, 0));
        Near(Vector3.Normalize(new Vector3(4f / 3f, 1, 1)), corner.Direction);
        Near(new Vector3(4f / 3f, 2, 1), corner.Origin);
    }

    [Fact]
    public void Projection_matrix_perspective_and_orthographic()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.Aspect = 1f;
        // With near 1 and far 3 the depth row is (3 + 1) / (3 - 1) = 2 and -2 * 3 * 1 / (3 - 1) =
        // -3. After division by z, depth 1 maps to -1 and depth 3 to 1.
        cam.FarClipPlane = 3f;
        var p = cam.ProjectionMatrix;
        Assert.Equal(1f, p[0, 0], 4);
        Assert.Equal(1f, p[1, 1], 4);
        Assert.Equal(2f, p[2, 2], 4);
        Assert.Equal(-3f, p[2, 3], 4);
        Assert.Equal(1f, p[3, 2], 4);
        Assert.Equal(0f, p[3, 3], 4);
        var custom = Matrix4.Identity;
        custom[0, 2] = 0.25f; // lens shift
        // An assigned matrix replaces the computed one until ResetProjectionMatrix brings the
        // computed one back.
        cam.ProjectionMatrix = custom;
        Assert.Equal(0.25f, cam.ProjectionMatrix[0, 2]);
        cam.ResetProjectionMatrix();
        Assert.Equal(2f, cam.ProjectionMatrix[2, 2], 4);

        var ortho = MakeCamera(Vector3.Zero, Vector3.Zero);
        ortho.Orthographic = true;
        ortho.OrthographicSize = 5;
        // half height 5, half width 5 * 4/3
        Near(new Vector3(600, 450, 7), ortho.WorldToScreenPoint(new Vector3(10f / 3f, 2.5f, 7)));
        // Orthographic rays are all parallel to the view direction; the pixel moves only their
        // origin on the near plane.
        var r = ortho.ScreenPointToRay(new Vector3(600, 450, 0));
        Near(Vector3.UnitZ, r.Direction);
        Near(new Vector3(10f / 3f, 2.5f, 1), r.Origin);
    }

    [Fact]
    public void Viewport_rect_gives_pixel_rect_and_aspect()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // The right half of the screen: 400 x 600 pixels, with its centre at x = 400 + 200 = 600.
        // The pixel rectangle follows later changes of the screen size.
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Rect(400, 0, 400, 600), cam.PixelRect);
        Assert.Equal(400f / 600f, cam.Aspect, 5);
        Near(new Vector3(600, 300, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        World.Screen.SetSize(1000, 500);
        Assert.Equal(new Rect(500, 0, 500, 500), cam.PixelRect);
    }

    [Fact]
    public void All_cameras_are_the_enabled_ones_on_active_nodes_by_depth_then_creation()
    {
        var a = MakeCamera(Vector3.Zero, Vector3.Zero);
        var b = MakeCamera(Vector3.Zero, Vector3.Zero);
        var c = MakeCamera(Vector3.Zero, Vector3.Zero);
        var d = MakeCamera(Vector3.Zero, Vector3.Zero);
        a.Depth = 1;
        b.Depth = -2;
        c.Depth = 1;
        d.Enabled = false;
        // b comes first by its depth of -2; a and c share depth 1 and keep the order in which they
        // were made.
        Assert.Equal(new[] { b, a, c }, Camera.AllCameras);
        b.Node.SetActive(false);
        Assert.Equal(new[] { a, c }, World.Cameras);
        a.Node.Tag = "MainCamera";
        Assert.Same(a, Camera.Main);
        c.Node.Tag = "MainCamera";
        d.Node.Tag = "MainCamera";
        Assert.Same(a, Camera.Main); // same depth: the older one
        c.Depth = 0;
        Assert.Same(c, Camera.Main); // lower depth first; the disabled d never counts
        c.Enabled = false;
        a.Node.Tag = "Untagged";
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void The_sorted_camera_list_follows_depth_changes_and_destroys_and_can_be_read_while_iterating()
    {
        var a = MakeCamera(Vector3.Zero, Vector3.Zero);
        var b = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Equal(new[] { a, b }, World.Cameras);
        a.Depth = 5;
        Assert.Equal(new[] { b, a }, World.Cameras);
        int visited = 0;
        foreach (var c in World.Cameras)
        {
            Assert.Equal(2, World.Cameras.Count); // a nested read leaves the list being iterated alone
            visited++;
        }
        Assert.Equal(2, visited);
        EngineObject.Destroy(b.Node); // deferred: reads as none at once
        Assert.Equal(new[] { a }, World.Cameras);
        World.Step();
        Assert.Equal(new[] { a }, World.Cameras);
        // The new camera is the youngest but still comes first, as its default depth is below a's
        // 5.
        var c2 = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Equal(new[] { c2, a }, World.Cameras);
    }

    [Fact]
    public void Frustum_test_of_world_bounds()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var planes = Frustum.CalculatePlanes(cam);
        Assert.True(Frustum.TestPlanesAABB(planes, new Bounds(new Vector3(0, 0, 10), Vector3.One)));
        Assert.False(Frustum.TestPlanesAABB(planes, new Bounds(new Vector3(0, 0, -10), Vector3.One)));
        Assert.False(Frustum.TestPlanesAABB(planes, new Bounds(new Vector3(50, 0, 10), Vector3.One)));
        Assert.False(Frustum.TestPlanesAABB(planes, new Bounds(new Vector3(0, 0, 200), Vector3.One)));
        // At depth 10 the frustum's half width is 10 * 4/3 = 13.33. The box is centred outside
        // that at 14 but reaches back across the edge, so it counts as visible.
        Assert.True(Frustum.TestPlanesAABB(planes, new Bounds(new Vector3(14, 0, 10), new Vector3(2, 2, 2)))); // crosses the edge
    }
}
