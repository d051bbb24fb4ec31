/*
 * Checks ray and line casts against box, sphere, capsule and mesh colliders, then the Plane and
 * Bounds arithmetic beside them. Most casts go from the origin along +z, so a unit box centred at
 * z = 5 is hit on its near face at 4.5. A second box at z = 10 tells whether a cast passed the
 * first one, since it then reports 9.5. No test steps the world, so a collider has to count as
 * soon as it is added, moved or switched off.
 */
namespace Engine.Tests;

public class PhysicsTests : EngineTestBase
{
    /// <summary>
    /// The node has no mesh, so the collider keeps its default size of one and its faces lie 0.5
    /// from the given position.
    /// </summary>
    private static Node Box(Vector3 at, int layer = 0, bool trigger = false)
    {
        var n = new Node("box") { Layer = layer };
        n.Transform.Position = at;
        n.AddComponent<BoxCollider>().IsTrigger = trigger;
        return n;
    }

    private readonly Ray _forward = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>
    /// The far box is on layer 0. A mask of 1 &lt;&lt; 10 therefore leaves only the near box, and 1
    /// &lt;&lt; 11 leaves neither. A near box that is a trigger or masked out lets the ray go on to
    /// 9.5.
    /// </summary>
    [Theory]
    // near box layer, near box trigger, mask, expected distance (-1 = no hit)
    [InlineData(0, false, Physics.DefaultRaycastLayers, 4.5f)]
    [InlineData(0, true, Physics.DefaultRaycastLayers, 9.5f)]
    [InlineData(2, false, Physics.DefaultRaycastLayers, 9.5f)]   // "Ignore Raycast" is not in the default mask
    [InlineData(2, false, Physics.AllLayers, 4.5f)]
    [InlineData(10, false, 1 << 10, 4.5f)]
    [InlineData(10, false, 1 << 11, -1f)]
    public void Closest_hit_with_triggers_ignored_and_layer_mask(int layer, bool trigger, int mask, float expected)
    {
        Box(new Vector3(0, 0, 5), layer, trigger);
        Box(new Vector3(0, 0, 10));
        bool hit = World.Physics.Raycast(_forward, out var h, 100f, mask);
        Assert.Equal(expected >= 0, hit);
        if (hit)
        {
            Assert.Equal(expected, h.Distance, 4);
            Assert.Equal(new Vector3(0, 0, -1), h.Normal);
            // The ray starts at the origin with a unit direction, so the z of the hit point equals
            // the distance.
            Assert.Equal(new Vector3(0, 0, expected), h.Point);
            Assert.NotNull(h.Transform);
        }
    }

    /// <summary>
    /// The vectors are scale, centre and size. A box without end along z has no near face for this
    /// ray to meet, and an infinite scale turns a centre of 0.1 into an infinite one. NaN compares
    /// false with any number, so it can slip through plain range checks.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> DamagedBoxes => new()
    {
        { "scale that is no number", new Vector3(1, float.NaN, 1), Vector3.Zero, Vector3.One },
        { "centre that is no number", Vector3.One, new Vector3(0, float.NaN, 0), Vector3.One },
        { "infinite size", Vector3.One, Vector3.Zero, new Vector3(1, 1, float.PositiveInfinity) },
        { "infinite size on every axis", Vector3.One, Vector3.Zero, new Vector3(float.NegativeInfinity) },
        { "infinite scale on every axis", new Vector3(float.PositiveInfinity), Vector3.Zero, Vector3.One },
        { "infinite scale and a centre off the middle", new Vector3(float.PositiveInfinity), new Vector3(0.1f, 0, 0), Vector3.One },
    };

    [Theory]
    [MemberData(nameof(DamagedBoxes))]
    public void A_damaged_box_is_hit_by_nothing_and_the_boxes_behind_it_still_are(string damage, Vector3 scale, Vector3 center, Vector3 size)
    {
        var bad = Box(new Vector3(0, 0, 5));
        bad.Transform.LocalScale = scale;
        var collider = bad.GetComponent<BoxCollider>()!;
        collider.Center = center;
        collider.Size = size;
        Box(new Vector3(0, 0, 10));

        Assert.True(World.Physics.Raycast(_forward, out var h, 100f), damage);
        Assert.Equal(9.5f, h.Distance, 4);
        // RaycastAll must leave the damaged box out as well, not just rank it behind the other.
        // Rounding allows the exact comparison.
        Assert.Equal([9.5f], World.Physics.RaycastAll(_forward, 100f).Select(x => MathF.Round(x.Distance, 4)));
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_box_of_infinite_width_is_a_wall_with_a_proper_normal(float width)
    {
        var wall = Box(new Vector3(0, 0, 5));
        wall.Transform.LocalScale = new Vector3(width, 1, 1);

        // The ray starts at x = 3, well outside a unit box, so only the infinite width can stop
        // it. In float arithmetic the centre's 0 times infinity is NaN, which must not reach the
        // distance or the normal. The sign of the width makes no difference.
        Assert.True(World.Physics.Raycast(new Ray(new Vector3(3, 0, 0), Vector3.UnitZ), out var h, 100f));
        Assert.Equal(4.5f, h.Distance, 4);
        Assert.Equal(new Vector3(0, 0, -1), h.Normal);
    }

    [Fact]
    public void Casts_see_transforms_moved_earlier_and_respect_max_distance_and_enabled()
    {
        var b = Box(new Vector3(0, 0, 5));
        // The near face is at 4.5, just past the limit of 4. After the move it is at 2.5, and the
        // cast sees that without a step in between.
        Assert.False(World.Physics.Raycast(_forward, out _, 4f));
        b.Transform.Position = new Vector3(0, 0, 3);
        Assert.True(World.Physics.Raycast(_forward, out var h, 4f));
        Assert.Equal(2.5f, h.Distance, 4);
        b.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(World.Physics.Raycast(_forward, out _));
        // Enabled again first, so that the last miss is due to the inactive node alone.
        b.GetComponent<BoxCollider>()!.Enabled = true;
        b.SetActive(false);
        Assert.False(World.Physics.Raycast(_forward, out _));
    }

    [Fact]
    public void Rotated_scaled_box_and_scaled_sphere()
    {
        var b = Box(new Vector3(5, 0, 0));
        b.Transform.Rotation = QuaternionUtil.Euler(0, 90, 0);
        b.Transform.LocalScale = new Vector3(1, 1, 4); // long along local z = world x
        Assert.True(World.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out var h));
        // Half the length of 4 reaches back from x = 5 to x = 3. The normal is compared with a
        // tolerance because the rotation brings rounding.
        Assert.Equal(3f, h.Distance, 4);
        Assert.True((h.Normal - new Vector3(-1, 0, 0)).Length() < 1e-4f);

        var s = new Node("s");
        s.Transform.Position = new Vector3(0, 10, 0);
        s.Transform.LocalScale = new Vector3(2, 2, 2);
        s.AddComponent<SphereCollider>();
        Assert.True(World.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitY), out var hs));
        // The default radius of 0.5 doubles with the scale to 1, so the surface starts at y = 9.
        Assert.Equal(9f, hs.Distance, 4);
        Assert.True((hs.Normal - new Vector3(0, -1, 0)).Length() < 1e-4f);
        Assert.Same(s.GetComponent<SphereCollider>(), hs.Collider);
    }

    [Theory]
    // ray origin, direction, expected distance (-1 = miss); capsule at (0,0,10), radius 0.5, height 3, along y
    [InlineData(0, 0, 0, 0, 0, 1, 9.5f)]      // side of the cylinder part
    [InlineData(0, 1, 0, 0, 0, 1, 9.5f)]      // still on the cylinder (segment spans y -1..1)
    [InlineData(0, 10, 10, 0, -1, 0, 8.5f)]   // down onto the top cap: top at y 1.5
    [InlineData(0, 2, 0, 0, 0, 1, -1f)]       // passes above the capsule
    [InlineData(0.6f, 0, 0, 0, 0, 1, -1f)]    // passes beside it
    public void Capsule_ray_casts(float ox, float oy, float oz, float dx, float dy, float dz, float expected)
    {
        var n = new Node("cap");
        n.Transform.Position = new Vector3(0, 0, 10);
        var c = n.AddComponent<CapsuleCollider>();
        // The height includes both caps: half of 3 less the radius 0.5 leaves a segment from -1 to
        // 1, with the caps ending at 1.5.
        c.Height = 3f;
        bool hit = World.Physics.Raycast(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var h);
        Assert.Equal(expected >= 0, hit);
        if (hit) Assert.Equal(expected, h.Distance, 3);
    }

    [Fact]
    public void Mesh_collider_hits_front_faces_only()
    {
        var q = Primitives.CreatePrimitive(PrimitiveType.Quad); // faces -z
        q.Transform.Position = new Vector3(0, 0, 3);
        Assert.IsType<MeshCollider>(q.GetComponent<Collider>());
        Assert.True(World.Physics.Raycast(_forward, out var h));
        Assert.Equal(3f, h.Distance, 4);
        Assert.True((h.Normal - new Vector3(0, 0, -1)).Length() < 1e-4f);
        // From behind, the ray meets the back of the quad and passes through.
        Assert.False(World.Physics.Raycast(new Ray(new Vector3(0, 0, 6), -Vector3.UnitZ), out _));
        // The quad reaches only 0.5 to either side, so x = 0.6 misses it.
        Assert.False(World.Physics.Raycast(new Ray(new Vector3(0.6f, 0, 0), Vector3.UnitZ), out _)); // beside it
    }

    [Fact]
    public void Box_collider_added_to_a_mesh_node_fits_the_mesh_and_line_cast()
    {
        var q = Primitives.CreatePrimitive(PrimitiveType.Quad);
        // Removes the quad's own mesh collider at once, so that only the box can answer the casts
        // below.
        EngineObject.DestroyImmediate(q.GetComponent<Collider>());
        Assert.Null(q.GetComponent<Collider>());
        var box = q.AddComponent<BoxCollider>();
        // The box takes the bounds of the mesh, and a quad is flat, so its depth is 0. Without a
        // mesh the size falls back to one.
        Assert.Equal(new Vector3(1, 1, 0), box.Size);
        var plain = new Node("plain").AddComponent<BoxCollider>();
        Assert.Equal(Vector3.One, plain.Size);
        q.Transform.Position = new Vector3(0, 0, 2);
        plain.Transform.Position = new Vector3(0, 0, 50);
        // The flat box at z = 2 lies within the line and the plain one at 50 beyond its end. The
        // shorter line stops at 1.9, just before the box.
        Assert.True(World.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 5), out var h));
        Assert.Same(box, h.Collider);
        Assert.False(World.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 1.9f), out _));
    }

    [Fact]
    public void Plane_ray_intersection()
    {
        var ground = new Plane(Vector3.UnitY, Vector3.Zero);
        Assert.True(ground.Raycast(new Ray(new Vector3(0, 10, 0), new Vector3(0, -1, 1)), out float enter));
        // The ray falls 10 and moves forward 10. The result is the true length, about 14.14, not
        // 10 times the direction as given. Rays parallel to the plane or leading away from it
        // report no hit.
        Assert.Equal(MathF.Sqrt(200), enter, 3);
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 10, 0), Vector3.UnitX), out _));
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 10, 0), Vector3.UnitY), out _));
    }

    [Fact]
    public void Bounds_operations()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        // A point exactly on the corner counts as inside.
        Assert.True(b.Contains(new Vector3(1, 1, 1)));
        Assert.False(b.Contains(new Vector3(1.01f, 0, 0)));
        // Each axis is clamped to -1 to 1 by itself: 5 and 3 become 1, and 0 stays.
        Assert.Equal(new Vector3(1, 0, 1), b.ClosestPoint(new Vector3(5, 0, 3)));
        // The second box begins at x = 1, where the first ends, and touching is enough. The next
        // one begins at 2.5 and leaves a gap.
        Assert.True(b.Intersects(new Bounds(new Vector3(2, 0, 0), new Vector3(2, 2, 2))));
        Assert.False(b.Intersects(new Bounds(new Vector3(3, 0, 0), new Vector3(1, 1, 1))));
        b.Encapsulate(new Bounds(new Vector3(5, 0, 0), Vector3.One));
        Assert.Equal(new Vector3(-1, -1, -1), b.Min);
        Assert.Equal(new Vector3(5.5f, 1, 1), b.Max);
        Assert.True(b.IntersectRay(new Ray(new Vector3(-5, 0, 0), Vector3.UnitX), out float d));
        // Encapsulate has changed b, but its low x is still -1, so the distance from -5 is 4.
        Assert.Equal(4f, d, 4);
        Assert.False(b.IntersectRay(new Ray(new Vector3(-5, 0, 0), -Vector3.UnitX)));
    }
}
