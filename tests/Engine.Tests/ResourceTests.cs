/*
 * Checks the resource store, the cloning of node trees, and shaders and materials. The clone tests
 * build a template through World.Resources, instantiate it, and compare the copy with the source
 * by identity: references into the tree must point at the copy, while assets and outside nodes
 * stay shared. Others register objects by name and look them up by type, or check which material
 * changes reach another material or renderer. Awake calls go to the shared Trace and updates to a
 * static counter, so a template that came alive would show up in either.
 */
namespace Engine.Tests;

public class ResourceTests : EngineTestBase
{
    /// <summary>
    /// Holds one reference of each shape that cloning must handle: node, transform, behaviour,
    /// asset, array and list, plus plain values that are simply carried over.
    /// </summary>
    public class Linker : Behaviour
    {
        public Node? Target;
        public Transform? TargetTransform;
        public Linker? Peer;
        public Material? Shared;
        public Node? Outside;
        public Node?[] Several = Array.Empty<Node?>();
        public List<Transform> Listed = new();
        public int Number;
        public string Text = "";
        public bool ClonedHookRan;
        /// <summary>
        /// Static, so it counts updates over all instances and outlives a single test; a test that
        /// reads it must reset it first.
        /// </summary>
        public static int Updates;

        protected internal override void Awake() => Trace.Add($"awake:{Node.Name}");

        protected internal override void Update() => Updates++;
    }

    public class Hooked : Behaviour, ICloneHook
    {
        public string Origin = "";

        /// <summary>
        /// Called on the copy with the source component as argument, so Origin changes on the copy
        /// and records the source's InstanceId.
        /// </summary>
        public void OnCloned(Component original, IReadOnlyDictionary<EngineObject, EngineObject> map) =>
            Origin = "copy of " + original.InstanceId;
    }

    /// <summary>
    /// Builds template A with child B, each carrying a Linker. Only the root's Linker is filled in,
    /// and its references point into the tree, except Shared, which is an asset. Outside is left
    /// for the caller to set.
    /// </summary>
    private (Node Root, Node Child, Linker Link) BuildTemplate()
    {
        var root = World.Resources.CreateTemplate("A");
        var child = new Node("B");
        child.Transform.SetParent(root.Transform);
        var link = root.AddComponent<Linker>();
        link.Target = child;
        link.TargetTransform = child.Transform;
        link.Peer = child.AddComponent<Linker>();
        link.Shared = new Material(ShaderRegistry.Standard) { Name = "shared" };
        link.Several = new[] { child, root };
        link.Listed = new List<Transform> { child.Transform };
        link.Number = 7;
        link.Text = "t";
        return (root, child, link);
    }

    [Fact]
    public void Clone_remaps_references_inside_the_tree_and_shares_assets()
    {
        Linker.Updates = 0;
        var outside = new Node("outside");
        var (root, child, link) = BuildTemplate();
        link.Outside = outside;
        var copy = World.Resources.Instantiate(root);
        var cl = copy.GetComponent<Linker>()!;
        var cchild = copy.Transform.Find("B")!.Node;

        Assert.Equal("A(Clone)", copy.Name);
        Assert.Equal("B", cchild.Name);
        Assert.Same(cchild, cl.Target);
        Assert.Same(cchild.Transform, cl.TargetTransform);
        Assert.Same(cchild.GetComponent<Linker>(), cl.Peer);
        Assert.Same(link.Shared, cl.Shared);
        Assert.Same(outside, cl.Outside);
        // The order of the elements is kept: { child, root } in the template becomes { copied
        // child, copied root }, in a new array.
        Assert.Equal(new Node?[] { cchild, copy }, cl.Several);
        Assert.NotSame(link.Several, cl.Several);
        Assert.Equal(new[] { cchild.Transform }, cl.Listed);
        Assert.NotSame(link.Listed, cl.Listed);
        Assert.Equal(7, cl.Number);
        Assert.Equal("t", cl.Text);
        Assert.Same(child, link.Target); // the template is untouched
        Assert.Contains(copy, World.RootNodes);
        // Templates never woke; the copy woke on placement, node before children.
        Assert.Equal("awake:A(Clone) awake:B", Trace.Joined);
        World.Step();
        // One update for each Linker in the copy after a single step; had the template's pair run
        // as well, the count would be 4.
        Assert.Equal(2, Linker.Updates); // only the copy's two behaviours update
        // Lookup by name does not see templates, so "A" finds nothing although the template still
        // exists.
        Assert.Null(Node.Find("A"));
        Assert.Same(copy, Node.Find("A(Clone)"));
    }

    [Fact]
    public void Clone_hook_sees_the_original_and_the_copy_keeps_active_and_enabled_flags()
    {
        var t = World.Resources.CreateTemplate("H");
        var h = t.AddComponent<Hooked>();
        // Switched off on the template itself, so the copy can only be disabled if cloning carries
        // the flag over.
        h.Enabled = false;
        var inactiveChild = new Node("off", active: false);
        inactiveChild.Transform.SetParent(t.Transform);
        var copy = World.Resources.Instantiate(t);
        var ch = copy.GetComponent<Hooked>()!;
        // The id in the text belongs to the template's component, which shows that the hook was
        // handed the source and not the copy.
        Assert.Equal("copy of " + h.InstanceId, ch.Origin);
        Assert.False(ch.Enabled);
        Assert.False(copy.Transform.Find("off")!.Node.ActiveSelf);
    }

    [Fact]
    public void Copies_of_engine_components_keep_their_settings_and_share_their_assets()
    {
        var t = World.Resources.CreateTemplate("L");
        var flare = new Flare { Name = "glow" };
        var light = t.AddComponent<Light>();
        light.Flare = flare;
        light.Type = LightType.Spot;
        var mesh = Primitives.Cube;
        var collider = t.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        collider.SmoothSphereCollisions = true;

        var copy = World.Resources.Instantiate(t);
        var cl = copy.GetComponent<Light>()!;
        var cc = copy.GetComponent<MeshCollider>()!;
        // The component is a new object, yet the flare and mesh it refers to are the very same
        // instances as in the template.
        Assert.NotSame(light, cl);
        Assert.Same(flare, cl.Flare);
        Assert.Equal(LightType.Spot, cl.Type);
        Assert.Same(mesh, cc.SharedMesh);
        Assert.True(cc.SmoothSphereCollisions);
        Assert.Contains(cl, World.Lights); // the copy's light is registered, the template's is not
        Assert.DoesNotContain(light, World.Lights);
    }

    [Fact]
    public void Instantiate_at_position_under_parent_keeps_that_world_pose()
    {
        var (root, _, _) = BuildTemplate();
        var parent = new Node("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = QuaternionUtil.Euler(0, 90, 0);
        // Position and rotation are meant in world space, although a parent is given. The parent
        // is moved and turned by 90 degrees to make a mix-up visible: taken as local, the yaw
        // would come out as 90 + 45 = 135 instead of 45.
        var copy = World.Resources.Instantiate(root, new Vector3(1, 2, 3), QuaternionUtil.Euler(0, 45, 0), parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.True((copy.Transform.Position - new Vector3(1, 2, 3)).Length() < 1e-4f);
        Assert.Equal(45f, copy.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Registering_a_live_tree_as_template_takes_it_out_of_the_scene()
    {
        var n = new Node("live");
        n.AddComponent<Linker>();
        World.Resources.RegisterTemplate("live", n);
        // Registering leaves the node's own flag on and makes it inactive through the hierarchy
        // only. That is why a copy placed in the scene is active at once, without anyone calling
        // SetActive.
        Assert.False(n.ActiveInHierarchy);
        Assert.True(n.ActiveSelf);
        Assert.DoesNotContain(n, World.RootNodes);
        Assert.Null(Node.Find("live"));
        Assert.Same(n, World.Resources.GetTemplate("live"));
        Assert.Same(n, World.Resources.Load<Node>("live"));
        var copy = World.Resources.Instantiate("live")!;
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void Typed_lookup_gives_none_for_the_wrong_kind_and_missing_names()
    {
        var tex = new Texture2D(2, 2) { Name = "poi" };
        World.Resources.Register("poi", tex);
        World.Resources.Register("mat", new Material(ShaderRegistry.Standard));
        Assert.Same(tex, World.Resources.Load<Texture2D>("poi"));
        // A lookup by base type also matches, so a Texture2D is found as a Texture; an unrelated
        // type gives null rather than a cast error.
        Assert.Same(tex, World.Resources.Load<Texture>("poi"));
        Assert.Null(World.Resources.Load<Material>("poi"));
        Assert.Null(World.Resources.Load<Node>("poi"));
        Assert.Null(World.Resources.Load<Texture>("nothing"));
        Assert.Null(World.Resources.GetTemplate("nothing"));
        // The test never registers this shader, so the lookup must also reach the built-in ones.
        Assert.NotNull(World.Resources.Load<Shader>("Standard"));
        EngineObject.DestroyImmediate(tex);
        // The name was not unregistered; destroying the object is enough for the lookup to give
        // null.
        Assert.Null(World.Resources.Load<Texture2D>("poi"));
    }

    [Theory]
    [InlineData("Standard", true)]
    [InlineData("Unlit/Transparent", true)]
    [InlineData("Legacy Shaders/Diffuse", true)]
    [InlineData("No/Such", false)]
    [InlineData("", false)]
    public void Shader_registry(string name, bool exists)
    {
        Assert.Equal(exists, Shader.Find(name) is not null);
    }

    [Fact]
    public void Material_properties_copies_and_queue()
    {
        var m = new Material(Shader.Find("Standard"));
        Assert.Equal(Color.White, m.Color);
        m.SetFloat("_Custom", 2.5f);
        m.SetColor("_Tint", Color.Red);
        m.SetVector("_PlaneNormal", new Vector4(0, 1, 0, 0));
        m.SetTextureScale("_MainTex", new Vector2(2, 3));
        m.EnableKeyword("_ALPHABLEND_ON");
        m.SetOverrideTag("RenderType", "Transparent");
        Assert.True(m.HasProperty("_Custom"));
        // Never set on this material, so it has to come from the shader, whereas "_Custom" exists
        // only because SetFloat added it.
        Assert.True(m.HasProperty("_Glossiness"));
        Assert.False(m.HasProperty("_Nothing"));
        Assert.Equal(2000, m.RenderQueue);
        m.RenderQueue = 3000;
        var copy = new Material(m);
        Assert.Equal(2.5f, copy.GetFloat("_Custom"));
        Assert.Equal(Color.Red, copy.GetColor("_Tint"));
        Assert.Equal(new Vector2(2, 3), copy.GetTextureScale("_MainTex"));
        Assert.True(copy.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.Equal("Transparent", copy.GetTag("RenderType"));
        Assert.Equal(3000, copy.RenderQueue);
        copy.SetFloat("_Custom", 1);
        // Writing to the copy must leave the source alone: the property values are copied, not
        // shared.
        Assert.Equal(2.5f, m.GetFloat("_Custom"));
        int v = m.Version;
        m.Color = Color.Blue;
        // Only growth is checked, not a step of one, so a setter may raise Version by more.
        Assert.True(m.Version > v);
        m.RenderQueue = -1;
        // Setting -1 removes the override, and the queue falls back from 3000 to the 2000 it had
        // before.
        Assert.Equal(2000, m.RenderQueue);
    }

    [Fact]
    public void Renderer_own_materials_are_private_copies_made_once()
    {
        var shared = new Material(ShaderRegistry.Standard) { Name = "m" };
        var a = Primitives.CreatePrimitive(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var b = Primitives.CreatePrimitive(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material has a side effect: the first read copies the shared material and
        // installs the copy on this renderer. Later reads return that same copy, and
        // SharedMaterial then gives it too, while renderer b keeps the common one.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        own.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        // Assigning SharedMaterial drops the private copy and puts the renderer back on the common
        // material.
        a.SharedMaterial = shared;
        Assert.Same(shared, a.SharedMaterial);
    }
}
