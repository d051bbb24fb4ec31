/*
 * Pins the conventions of node transforms, quaternions and matrices. Space is left-handed with y
 * up and z forward, angles are in degrees, and Euler rotations apply z, then x, then y. Most tests
 * pose a node and compare its world or local values with numbers worked out by hand, within a
 * tolerance. Others cover the hierarchy: order of children, refusal of cycles and the change flag
 * that spreads from parent to child. A yaw of 90 recurs and turns +z to +x and +x to -z.
 */
namespace Engine.Tests;

public class TransformTests : EngineTestBase
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True((expected - actual).Length() < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, so the absolute dot product is compared
    /// with 1. Both must have unit length. The default tolerance lets through about 1.6 degrees, so
    /// tests that need more compare angles or vectors.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual, float tol = 1e-4f) =>
        Assert.True(MathF.Abs(MathF.Abs(Quaternion.Dot(expected, actual)) - 1f) < tol, $"expected {expected}, got {actual}");

    [Theory]
    // euler (x, y, z), vector, rotated vector
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    // z first, then x, then y: (1,0,0) -> z90 -> (0,1,0) -> x90 -> (0,0,1) -> y90 -> (1,0,0)
    [InlineData(90, 90, 90, 1, 0, 0, 1, 0, 0)]
    // (0,0,1) -> x90 -> (0,-1,0); y90 leaves it
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]
    public void Euler_conventions(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        var q = QuaternionUtil.Euler(ex, ey, ez);
        Near(new Vector3(rx, ry, rz), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    /// <summary>
    /// Equal rotations read back as one form: -90 as 270, 450 as 90, -20 as 340. The tolerance is
    /// in degrees here.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 0, 90, 0)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(0, 450, 0, 0, 90, 0)]
    [InlineData(30, 40, 50, 30, 40, 50)]
    [InlineData(-30, 0, 0, 330, 0, 0)]
    [InlineData(10, 200, -20, 10, 200, 340)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void Euler_read_back_is_normalised_to_0_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var n = new Node("n");
        n.Transform.LocalEulerAngles = new Vector3(x, y, z);
        var e = n.Transform.LocalEulerAngles;
        Near(new Vector3(ex, ey, ez), e, 1e-2f);
        // The upper limit shuts out 360 itself, which has to read back as 0.
        Assert.InRange(e.X, 0f, 359.9999f);
        Assert.InRange(e.Y, 0f, 359.9999f);
        Assert.InRange(e.Z, 0f, 359.9999f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_under_rotated_scaled_parent(bool keepWorld)
    {
        var parent = new Node("p");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = QuaternionUtil.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new Node("c");
        child.Transform.Position = new Vector3(5, 0, 0);
        child.Transform.Rotation = QuaternionUtil.Euler(0, 30, 0);
        // Keeping the world pose rewrites the local values; otherwise the local values stay and
        // the world pose moves with the parent.
        child.Transform.SetParent(parent.Transform, keepWorld);
        if (keepWorld)
        {
            Near(new Vector3(5, 0, 0), child.Transform.Position);
            Near(QuaternionUtil.Euler(0, 30, 0), child.Transform.Rotation);
            Near(Vector3.One, child.Transform.LossyScale);
            // (5,0,0) - (1,2,3) = (4,-2,-3); undo y90: (x,z) -> (-z, x) = (3,-2,4); undo scale 2
            Near(new Vector3(1.5f, -1, 2), child.Transform.LocalPosition);
            Near(new Vector3(0.5f, 0.5f, 0.5f), child.Transform.LocalScale);
            // The parent's yaw is taken off: 30 - 90 = -60, read back as 300.
            Near(new Vector3(0, 300, 0), child.Transform.LocalEulerAngles, 1e-2f);
        }
        else
        {
            Near(new Vector3(5, 0, 0), child.Transform.LocalPosition);
            // local (5,0,0) scaled 2 -> (10,0,0), y90 -> (0,0,-10), + (1,2,3)
            Near(new Vector3(1, 2, -7), child.Transform.Position);
            // The child's yaw of 30 now adds to the parent's: 90 + 30 = 120.
            Near(new Vector3(0, 120, 0), child.Transform.EulerAngles, 1e-2f);
        }
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(1, parent.Transform.ChildCount);
        // A node that gains a parent leaves the world's list of roots.
        Assert.DoesNotContain(child, World.RootNodes);
    }

    [Fact]
    public void Point_direction_vector_transforms_and_their_inverses()
    {
        var n = new Node("n");
        // Each axis has its own scale, so using the wrong axis, or turning before scaling, changes
        // the result.
        n.Transform.Position = new Vector3(10, 0, 0);
        n.Transform.Rotation = QuaternionUtil.Euler(0, 90, 0);
        n.Transform.LocalScale = new Vector3(2, 3, 4);
        var t = n.Transform;
        Near(new Vector3(14, 0, 0), t.TransformPoint(new Vector3(0, 0, 1)));   // z scaled 4, turned to +x
        Near(new Vector3(1, 0, 0), t.TransformDirection(new Vector3(0, 0, 1))); // rotation only
        Near(new Vector3(4, 0, 0), t.TransformVector(new Vector3(0, 0, 1)));    // scale and rotation
        Near(new Vector3(0, 0, 1), t.InverseTransformPoint(new Vector3(14, 0, 0)));
        Near(new Vector3(0, 0, 1), t.InverseTransformDirection(new Vector3(1, 0, 0)));
        // The rotation is undone first, giving (0, 0, 4), and then the z scale of 4. In the
        // reverse order the x scale of 2 would be divided out instead.
        Near(new Vector3(0, 0, 1), t.InverseTransformVector(new Vector3(4, 0, 0)));
        Near(new Vector3(1, 0, 0), t.Forward);
        Near(new Vector3(0, 1, 0), t.Up);
        Near(new Vector3(0, 0, -1), t.Right);
        // The method and the matrix must agree: (1, 2, 3) scales to (2, 6, 12), turns to (12, 6,
        // -2) and moves to (22, 6, -2).
        Near(t.TransformPoint(new Vector3(1, 2, 3)), t.LocalToWorldMatrix.MultiplyPoint3x4(new Vector3(1, 2, 3)));
        Near(new Vector3(1, 2, 3), t.WorldToLocalMatrix.MultiplyPoint3x4(t.TransformPoint(new Vector3(1, 2, 3))));
    }

    /// <summary>
    /// The third target is almost straight up; its tiny z still gives a horizontal heading from
    /// which the right axis can be built. The last one normalises (-3, 4, 0) by its length 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 0, 0, 1)]
    [InlineData(10, 0, 0, 1, 0, 0)]
    [InlineData(0, 10, 0.0001f, 0, 1, 0)]
    [InlineData(-3, 4, 0, -0.6f, 0.8f, 0)]
    public void LookAt_points_forward_at_the_target_with_up_as_near_world_up_as_possible(float x, float y, float z, float fx, float fy, float fz)
    {
        var n = new Node("n");
        n.Transform.LookAt(new Vector3(x, y, z));
        Near(new Vector3(fx, fy, fz), n.Transform.Forward, 1e-3f);
        // A level right axis means no roll, and an up axis that does not point down rules out the
        // upside-down solution, which has a level right axis too.
        Assert.True(Math.Abs(Vector3.Dot(n.Transform.Right, Vector3.UnitY)) < 1e-3f, "right stays horizontal");
        Assert.True(n.Transform.Up.Y >= -1e-4f);
    }

    [Fact]
    public void Rotate_self_and_world_and_translate()
    {
        var n = new Node("n");
        n.Transform.Rotation = QuaternionUtil.Euler(0, 90, 0);
        n.Transform.Rotate(new Vector3(90, 0, 0), Space.Self); // pitch about its own x (world -z)
        Near(new Vector3(0, -1, 0), n.Transform.Forward);
        var m = new Node("m");
        m.Transform.Rotation = QuaternionUtil.Euler(90, 0, 0);
        // The pitch of 90 left forward at -y and up at +z. Turning about the world's y axis leaves
        // forward alone and takes up to +x; a turn about the node's own y would move forward
        // instead.
        m.Transform.Rotate(new Vector3(0, 90, 0), Space.World);
        Near(new Vector3(0, -1, 0), m.Transform.Forward);
        Near(new Vector3(1, 0, 0), m.Transform.Up);
        var k = new Node("k");
        k.Transform.Rotation = QuaternionUtil.Euler(0, 90, 0);
        // Without a space argument the move follows the node's own axes, so its forward of 2
        // becomes world +x. The next call names world space and adds to z.
        k.Transform.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), k.Transform.Position);
        k.Transform.Translate(new Vector3(0, 0, 2), Space.World);
        Near(new Vector3(2, 0, 2), k.Transform.Position);
    }

    [Fact]
    public void HasChanged_is_set_on_pose_changes_of_the_node_and_its_ancestors_until_cleared()
    {
        var p = new Node("p");
        var c = new Node("c");
        c.Transform.SetParent(p.Transform);
        // Creating and parenting the nodes may have raised the flags, so both are cleared before
        // the change under test.
        p.Transform.HasChanged = false;
        c.Transform.HasChanged = false;
        p.Transform.LocalPosition = Vector3.One;
        Assert.True(p.Transform.HasChanged);
        Assert.True(c.Transform.HasChanged);
        // Clearing is up to the reader of the flag, and each node has its own.
        c.Transform.HasChanged = false;
        _ = c.Transform.Position; // reading changes nothing
        Assert.False(c.Transform.HasChanged);
    }

    [Fact]
    public void Parenting_to_a_descendant_is_refused()
    {
        var a = new Node("a");
        var b = new Node("b");
        b.Transform.SetParent(a.Transform);
        // Accepting this would close a loop and leave neither node with a root. The call logs an
        // error and a stays without a parent.
        a.Transform.SetParent(b.Transform);
        Assert.Null(a.Transform.Parent);
        Assert.Equal(1, Logs.Count(LogLevel.Error));
    }

    [Fact]
    public void Children_keep_order_and_sibling_index_moves_them()
    {
        var p = new Node("p");
        var names = new[] { "a", "b", "c" };
        foreach (var nm in names) new Node(nm).Transform.SetParent(p.Transform);
        Assert.Equal(names, p.Transform.Children.Select(t => t.Node.Name));
        // The moved child takes the given index and those before its old place shift up by one,
        // keeping their order.
        p.Transform.GetChild(2).SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "a", "b" }, p.Transform.Children.Select(t => t.Node.Name));
        Assert.Equal("a", p.Transform.Find("a")!.Node.Name);
        Assert.Equal("/p/a", p.Transform.Find("a")!.Node.Path);
        Assert.Same(p.Transform, p.Transform.GetChild(0).Root);
    }

    [Fact]
    public void Matrix_conventions_column_vectors_row_col_and_column_major_fill()
    {
        // The element at (row, column) comes from position column * 4 + row: [1, 0] is at 1, [0,
        // 1] at 4 and [0, 3] at 12. The last column holds the translation.
        var m = Matrix4.FromColumnMajor(new float[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 });
        Assert.Equal(2, m[1, 0]);
        Assert.Equal(5, m[0, 1]);
        Assert.Equal(13, m[0, 3]);
        var trs = Matrix4.TRS(new Vector3(1, 2, 3), QuaternionUtil.Euler(0, 90, 0), new Vector3(2, 2, 2));
        // Traced: (0, 0, -1) scales to (0, 0, -2), turns to (-2, 0, 0) and moves by (1, 2, 3) to
        // (-1, 2, 3). The vector on the next line skips the move.
        Near(new Vector3(-1, 2, 3), trs.MultiplyPoint(new Vector3(0, 0, -1))); // scale, then turn -z to -x, then move
        Near(new Vector3(2, 0, 0), trs.MultiplyVector(new Vector3(0, 0, 1)));
        var id = trs * trs.Inverse;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(id[r, c] - (r == c ? 1 : 0)) < 1e-5f);
    }

    /// <summary>
    /// The difference is brought to the shorter way round: 350 - 10 = 340 becomes -20. Half a turn
    /// comes out as +180 from either side, so -180 is outside the range: 90 to -90 gives 180.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, 540, 180)]
    [InlineData(90, -90, 180)]
    public void DeltaAngle_is_signed_and_in_minus180_to_180(float from, float to, float expected)
    {
        Assert.Equal(expected, MathUtil.DeltaAngle(from, to), 3);
    }
}
