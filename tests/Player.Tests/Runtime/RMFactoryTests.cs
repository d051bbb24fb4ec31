/*
 * Checks how RMFactory copies templates and sets up singletons, and that the QelUtil forms called
 * here give the same results. Each test opens its own PlayerWorld first, registers templates by id
 * in that world's Resources, and only then calls the factory. Results are judged by reference,
 * name, pose and the number of root nodes, so a copy that is really the template, or a stray node,
 * makes a test fail. The singleton tests rely on the node name matching the component class name.
 */
using System.Numerics;
using Engine;
using Player.Tests.Support;
using ruvamo.runtime;
using Xunit;

using Qelvane;

namespace Player.Tests.Runtime;

public class RMFactoryTests
{
    /// <summary>
    /// The third row shows that the suffix text is removed wherever it stands:
    /// "(Clone)Chair(Clone)" loses both occurrences and becomes "Chair".
    /// </summary>
    [Theory]
    [InlineData("Chair", "Chair")]
    [InlineData("Chair(Clone)", "Chair")]
    [InlineData("(Clone)Chair(Clone)", "Chair")]
    public void Instances_carry_the_template_name_without_the_clone_suffix(string templateName, string expected)
    {
        using var w = new PlayerWorld();
        var template = w.World.Resources.CreateTemplate("chair");
        template.Name = templateName;

        // The resource is looked up by its id "chair", which stays valid although the template's
        // Name was changed above.
        Assert.Equal(expected, RMFactory.InstantiateFromResource("chair")!.Name);
        Assert.Equal(expected, RMFactory.InstantiateNode(template).Name);
        Assert.Equal(expected, QelUtil.InstantiateNode(template).Name);
        Assert.Equal(expected, QelUtil.InstantiateFromResource("chair")!.Name);
        // Trimming applies to the copy only; the template must keep its full name, suffix
        // included.
        Assert.Equal(templateName, template.Name);
    }

    [Fact]
    public void Unknown_resource_ids_give_null_and_create_nothing()
    {
        using var w = new PlayerWorld();
        var location = new Node("Location").Transform;
        // Counted after Location exists, so the baseline already holds that node and the last
        // assertion sees only what the failed calls might have added.
        int roots = w.World.RootNodes.Count;

        Assert.Null(RMFactory.InstantiateFromResource("missing"));
        Assert.Null(RMFactory.InstantiateFromResource("missing", location));
        Assert.Null(RMFactory.InstantiateFromResource("missing", Vector3.One, Quaternion.Identity));
        Assert.Null(RMFactory.InstantiateFromResource<Marker>("missing"));
        Assert.Null(RMFactory.InstantiateFromResourceWithComponent("missing", typeof(Marker)));
        Assert.Null(RMFactory.GetResource("missing"));
        Assert.Null(RMFactory.GetResourceWithComponent("missing", typeof(Marker)));
        Assert.Null(QelUtil.InstantiateFromResource("missing"));
        Assert.Equal(roots, w.World.RootNodes.Count);
    }

    [Fact]
    public void Placed_instances_take_the_location_or_the_given_pose()
    {
        using var w = new PlayerWorld();
        // A pose that neither expected result shares, so a copy that kept the template's own
        // position would fail both checks.
        w.World.Resources.CreateTemplate("lamp").Transform.LocalPosition = new Vector3(9, 9, 9);
        var holder = new Node("Holder");
        holder.Transform.Position = new Vector3(1, 2, 3);
        // The quarter turn makes the local and world poses of Spot differ: its offset (0, 0, 1)
        // ends up along the x axis and is added to (1, 2, 3). Copying local values instead of
        // world values would therefore be noticed.
        holder.Transform.Rotation = QuaternionUtil.Euler(0, 90, 0);
        var location = Tree.Child(holder, "Spot");
        location.Transform.LocalPosition = new Vector3(0, 0, 1);

        var atLocation = RMFactory.InstantiateFromResource("lamp", location.Transform)!;
        AssertNear(location.Transform.Position, atLocation.Transform.Position);
        AssertSameRotation(location.Transform.Rotation, atLocation.Transform.Rotation);
        // The location supplies a pose only; the copy becomes a root and is not attached to Spot
        // or Holder.
        Assert.Null(atLocation.Transform.Parent);

        var rotation = QuaternionUtil.Euler(30, 0, 0);
        var atPose = RMFactory.InstantiateFromResource("lamp", new Vector3(4, 5, 6), rotation)!;
        AssertNear(new Vector3(4, 5, 6), atPose.Transform.Position);
        AssertSameRotation(rotation, atPose.Transform.Rotation);
    }

    [Fact]
    public void Instance_under_a_parent_keeps_the_location_pose_and_returns_its_component()
    {
        using var w = new PlayerWorld();
        var template = w.World.Resources.CreateTemplate("lamp");
        var templateMarker = template.AddComponent<Marker>();
        var location = new Node("Spot");
        location.Transform.Position = new Vector3(5, 0, 0);
        var parent = new Node("Parent");
        // Offset and scale tell world placement from local placement. If (5, 0, 0) were taken as a
        // local position, the copy would land at (5*2, 0*2+3, 0) = (10, 3, 0) instead.
        parent.Transform.Position = new Vector3(0, 3, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var marker = RMFactory.InstantiateNode<Marker>(template, location.Transform, parent.Transform);

        Assert.NotNull(marker);
        Assert.NotSame(templateMarker, marker);
        Assert.Same(parent.Transform, marker!.Transform.Parent);
        AssertNear(new Vector3(5, 0, 0), marker.Transform.Position);
        Assert.Null(RMFactory.InstantiateNode<OtherMarker>(template, location.Transform, parent.Transform));
    }

    [Fact]
    public void Component_forms_return_the_new_node_component_or_null()
    {
        using var w = new PlayerWorld();
        // The id has to equal the class name Marker, because the calls with an empty id further
        // down resolve to it.
        var template = w.World.Resources.CreateTemplate("Marker");
        var templateMarker = template.AddComponent<Marker>();

        var byType = RMFactory.InstantiateNodeWithComponent(template, typeof(Marker));
        Assert.IsType<Marker>(byType);
        Assert.NotSame(templateMarker, byType);
        Assert.Null(RMFactory.InstantiateNodeWithComponent(template, typeof(OtherMarker)));
        // With the static type EngineObject the call can only bind to a form that accepts that
        // base type, so the check for a node has to happen at run time.
        Assert.IsType<Marker>(RMFactory.InstantiateNodeWithComponent((EngineObject)template, typeof(Marker)));
        Assert.IsType<Marker>(RMFactory.InstantiateNodeWithComponent(template, new Node("At").Transform, typeof(Marker)));

        Assert.Null(RMFactory.InstantiateNodeWithComponent<Marker>(null));
        Assert.NotSame(templateMarker, RMFactory.InstantiateNodeWithComponent<Marker>(template));

        // An empty id stands for the class name of the component kind.
        var byClassName = RMFactory.InstantiateFromResource<Marker>("");
        Assert.NotNull(byClassName);
        Assert.NotSame(templateMarker, byClassName);
        Assert.Equal("Marker", byClassName!.Node.Name);
        Assert.NotNull(QelUtil.InstantiateFromResource<Marker>(""));
        // The id is known here but the template lacks the component; the result is null just as
        // for an unknown id, so callers can't tell the two apart.
        Assert.Null(RMFactory.InstantiateFromResource<OtherMarker>("Marker"));

        Assert.IsType<Marker>(RMFactory.InstantiateFromResourceWithComponent("Marker", typeof(Marker)));
        Assert.IsType<Marker>(RMFactory.InstantiateFromResourceWithComponent("Marker", new Node("At").Transform, typeof(Marker)));
        Assert.IsType<Marker>(RMFactory.InstantiateFromResourceWithComponent("Marker", Vector3.Zero, Quaternion.Identity, typeof(Marker)));
    }

    [Fact]
    public void Resources_are_returned_without_copying()
    {
        using var w = new PlayerWorld();
        var template = w.World.Resources.CreateTemplate("lamp");
        var marker = template.AddComponent<Marker>();
        // Taken after the template is made, so an equal count at the end proves that neither
        // lookup left a copy among the roots.
        int roots = w.World.RootNodes.Count;

        Assert.Same(template, RMFactory.GetResource("lamp"));
        Assert.Same(marker, RMFactory.GetResourceWithComponent("lamp", typeof(Marker)));
        Assert.Null(RMFactory.GetResourceWithComponent("lamp", typeof(OtherMarker)));
        Assert.Equal(roots, w.World.RootNodes.Count);
    }

    [Fact]
    public void Instantiating_something_that_is_not_a_node_logs_and_gives_null()
    {
        using var w = new PlayerWorld();
        // A Material is accepted by the compiler as an engine object, which makes this a run-time
        // rejection: null plus an error entry, not an exception.
        var material = new Material(Shader.Find("Standard"));

        Assert.Null(RMFactory.InstantiateNode(material));
        Assert.Null(RMFactory.InstantiateNodeWithComponent(material, typeof(Marker)));
        Assert.Contains(w.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Singleton_is_one_root_node_named_after_its_kind_and_survives_scene_loads()
    {
        using var w = new PlayerWorld();
        var first = RMFactory.FindOrCreateSingleton<SingletonProbe>();
        // The second request goes through the other class and must find the node made by the
        // first, so both have to agree on the name they search for.
        var second = QelUtil.FindOrCreateSingleton<SingletonProbe>();

        Assert.Same(first, second);
        Assert.Single(w.World.RootNodes, n => n.Name == nameof(SingletonProbe));
        Assert.Null(first.Transform.Parent);
        // One Awake means the second request reused the component and did not add another.
        Assert.Equal(1, first.Awakes);

        // Acts as the control: it has to vanish with the load, otherwise the survival of the
        // singleton would prove nothing.
        var sceneNode = new Node("SceneContent");
        Assert.True(w.World.Scenes.LoadScene("empty"));
        w.Step();

        Assert.False(EngineObject.Exists(sceneNode));
        Assert.True(EngineObject.Exists(first));
        Assert.Same(first, RMFactory.FindOrCreateSingleton<SingletonProbe>());
    }

    [Fact]
    public void Singleton_adopts_an_existing_root_node_and_adds_the_missing_component()
    {
        using var w = new PlayerWorld();
        // Only the name matches; the component is absent, so the lookup has to go by name and then
        // fill in what is missing.
        var existing = new Node(nameof(SingletonProbe));

        var probe = RMFactory.FindOrCreateSingleton<SingletonProbe>();

        Assert.Same(existing, probe.Node);
        Assert.Single(existing.GetComponents<SingletonProbe>());
        // Adopted nodes are marked to outlive scene loads too, not just freshly created ones.
        Assert.True(existing.KeepAcrossLoads);
    }

    [Fact]
    public void Singleton_lookup_ignores_inactive_and_nested_nodes()
    {
        using var w = new PlayerWorld();
        // Two decoys with the right name and component, each breaking one condition: this one is
        // inactive, the next has a parent. Neither qualifies, so the factory has to supply another
        // node that is both a root and active.
        var inactive = new Node(nameof(SingletonProbe), active: false);
        inactive.AddComponent<SingletonProbe>();
        var nested = Tree.Child(new Node("Holder"), nameof(SingletonProbe));
        nested.AddComponent<SingletonProbe>();

        var probe = RMFactory.FindOrCreateSingleton<SingletonProbe>();

        Assert.NotSame(inactive, probe.Node);
        Assert.NotSame(nested, probe.Node);
        Assert.Null(probe.Transform.Parent);
        Assert.True(probe.Node.ActiveInHierarchy);
    }

    /// <summary>
    /// Positions pass when they lie less than 0.0001 apart, which absorbs rounding from the
    /// rotation and scale steps.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// q and -q describe the same rotation, hence the absolute value. The dot product is the cosine
    /// of half the angle between the two, so 0.99999 lets through roughly half a degree.
    /// </summary>
    static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");
}
