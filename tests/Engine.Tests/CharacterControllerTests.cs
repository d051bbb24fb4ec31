/*
 * Drives CharacterController.Move against box colliders and checks where the mover ends, which
 * CollisionFlags come back and, in some tests, IsGrounded or the ColliderHit touches. Box, Floor
 * and Mover build the scene in the test's fresh world. No frame is stepped: Move acts at once, so
 * the asserts follow it directly. The expected positions rest on the default shape, whose half
 * height of 1 and radius of 0.5 set the centre's distance from floor, ceiling and wall.
 */
namespace Engine.Tests;

public class CharacterControllerTests : EngineTestBase
{
    /// <summary>
    /// Position is the box's centre and size its full extent, so a face lies half a size away. A
    /// null rotation leaves the node's own in place.
    /// </summary>
    static Node Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null)
    {
        var node = new Node(name);
        node.Transform.Position = position;
        if (rotation is { } r) node.Transform.Rotation = r;
        node.AddComponent<BoxCollider>().Size = size;
        return node;
    }

    static CharacterController Mover(Vector3 position)
    {
        var node = new Node("Mover");
        node.Transform.Position = position;
        return node.AddComponent<CharacterController>(); // height 2, radius 0.5: the centre stands 1 above the feet
    }

    // A floor whose top is at y = 0.
    static Node Floor() => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));

    [Theory]
    [InlineData(1.05f, -0.1f, 1f, true)]
    [InlineData(1.05f, -5f, 1f, true)]        // more than the gap: stops on the floor, never below it
    [InlineData(1.005f, 0f, 1.005f, true)]    // resting within the skin still counts as standing
    [InlineData(1.5f, -0.1f, 1.4f, false)]    // still above the floor
    public void Downward_move_stands_on_the_floor(float startY, float dy, float endY, bool grounded)
    {
        Floor();
        var mover = Mover(new Vector3(0, startY, 0));
        // From 1.05 the gap to the floor is 0.05, so a move of -0.1 ends at 1 and not at 0.95;
        // from 1.5 it ends freely at 1.4.
        var flags = mover.Move(new Vector3(0, dy, 0));
        Assert.Equal(endY, mover.Transform.Position.Y, 4);
        Assert.Equal(grounded, mover.IsGrounded);
        Assert.Equal(grounded ? CollisionFlags.Below : CollisionFlags.None, flags);
    }

    [Fact]
    public void Move_in_the_air_goes_the_whole_way_and_touches_nothing()
    {
        Floor();
        var mover = Mover(new Vector3(0, 10, 0));
        Assert.Equal(CollisionFlags.None, mover.Move(new Vector3(1, -2, 0.5f)));
        Assert.Equal(new Vector3(1, 8, 0.5f), mover.Transform.Position);
        Assert.False(mover.IsGrounded);
    }

    [Fact]
    public void Wall_stops_the_move_a_radius_short_and_reports_the_touch()
    {
        Floor();
        var wall = Box("Wall", new Vector3(3, 1, 0), new Vector3(1, 4, 10)); // near face at x = 2.5
        var mover = Mover(new Vector3(0, 1, 0));
        var touches = new List<ControllerColliderHit>();
        mover.ColliderHit += touches.Add;

        // The small downward part presses the mover onto the floor, so one move has to report both
        // Sides and Below.
        var flags = mover.Move(new Vector3(5, -0.1f, 0));

        Assert.True((flags & CollisionFlags.Sides) != 0, flags.ToString());
        Assert.True((flags & CollisionFlags.Below) != 0, flags.ToString());
        Assert.Equal(2f, mover.Transform.Position.X, 3);
        Assert.Contains(touches, t => t.Collider.Node == wall && MathF.Abs(t.Point.X - 2.5f) < 1e-3f);
    }

    [Fact]
    public void Ceiling_stops_an_upward_move()
    {
        Box("Ceiling", new Vector3(0, 3.5f, 0), new Vector3(10, 1, 10)); // underside at y = 3
        var mover = Mover(new Vector3(0, 1, 0));
        // The head starts at y = 2, so only 1 of the 5 units is free. With no floor in the scene,
        // Above is the only flag.
        var flags = mover.Move(new Vector3(0, 5, 0));
        Assert.Equal(CollisionFlags.Above, flags);
        Assert.Equal(2f, mover.Transform.Position.Y, 3);
    }

    [Fact]
    public void Walking_up_a_gentle_ramp_lifts_the_mover()
    {
        Floor();
        // A slab tilted by 15 degrees rising towards +x; its top surface passes y = 0 near x = 2.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 15f * MathF.PI / 180f);
        Box("Ramp", new Vector3(6, 0.5f, 0), new Vector3(8, 1, 4), tilt);
        var mover = Mover(new Vector3(0, 1, 0));
        var startY = mover.Transform.Position.Y;
        // The steps ask for 6 along x in all, and their downward part keeps the mover on the
        // slope. At x = 5 the ramp's top is about 0.75 high, enough for the rise of 0.5 checked
        // below.
        for (var i = 0; i < 60; i++) mover.Move(new Vector3(0.1f, -0.2f, 0));
        Assert.True(mover.Transform.Position.X > 5f, mover.Transform.Position.ToString());
        Assert.True(mover.Transform.Position.Y > startY + 0.5f, mover.Transform.Position.ToString());
        Assert.True(mover.IsGrounded);
    }

    [Fact]
    public void Own_colliders_are_not_obstacles()
    {
        Floor();
        var mover = Mover(new Vector3(0, 3, 0));
        // This capsule shares the mover's node and overlaps it from the start; counted as an
        // obstacle, it would block the fall to y = 1.
        mover.Node.AddComponent<CapsuleCollider>();
        mover.Move(new Vector3(0, -5, 0));
        Assert.Equal(1f, mover.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(0f, float.NegativeInfinity, 0f)]
    [InlineData(0f, 0f, float.PositiveInfinity)]
    public void Non_finite_motion_leaves_the_mover_where_it_is(float x, float y, float z)
    {
        Floor();
        var mover = Mover(new Vector3(1, 2, 3));
        Assert.Equal(CollisionFlags.None, mover.Move(new Vector3(x, y, z)));
        Assert.Equal(new Vector3(1, 2, 3), mover.Transform.Position);
    }

    [Theory]
    [InlineData(float.NaN, 2f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 3f)]
    public void Shape_settings_refuse_unusable_values(float value, float expectedHeight)
    {
        var mover = Mover(Vector3.Zero);
        // NaN keeps the default of 2, a negative height becomes 0, and 3 is taken as given.
        mover.Height = value;
        Assert.Equal(expectedHeight, mover.Height);
    }
}
