/*
 * Drives the Animation component and checks the pose, time and playing state that result. In most
 * tests a curve goes into a named clip, the clip into a player on a node, and the state is then
 * started by Play or by setting Enabled. RunFrames and Step let time pass at 60 frames a second,
 * while Sample writes the pose at once without a frame. Most curves are straight lines or single
 * keys, so an expected value is plain arithmetic on the clip's time.
 */
namespace Engine.Tests;

public class AnimationTests : EngineTestBase
{
    /// <summary>A straight line from (0, from) to (length, to).</summary>
    private static AnimationCurve Line(float from, float to, float length = 1f)
    {
        // Tangents equal to the line's own slope keep the cubic between the two keys straight.
        // Line(0, 4, 2) has slope 2, so time 1.5 gives 3. The length must not be zero, since it
        // divides.
        float slope = (to - from) / length;
        return new AnimationCurve(new Keyframe(0f, from, slope, slope), new Keyframe(length, to, slope, slope));
    }

    private static AnimationClip Clip(string name, string path, Type? type, string property, AnimationCurve curve, WrapMode wrap = WrapMode.Default)
    {
        var clip = new AnimationClip { Name = name, WrapMode = wrap };
        clip.SetCurve(path, type, property, curve);
        return clip;
    }

    /// <summary>
    /// Adds each clip under its own name, which is the key for Play and for the indexer later on.
    /// Automatic play is switched off so that nothing moves before the test starts it.
    /// </summary>
    private static Animation Player(Node node, params AnimationClip[] clips)
    {
        var a = node.AddComponent<Animation>();
        a.PlayAutomatically = false;
        foreach (var c in clips) a.AddClip(c, c.Name);
        return a;
    }

    [Fact]
    public void A_playing_clip_moves_the_node_each_frame_and_a_once_clip_is_rewound_at_its_end()
    {
        var n = new Node("n");
        var a = Player(n, Clip("move", "", typeof(Transform), "m_LocalPosition.x", Line(0, 2)));
        a.Play("move");
        World.RunFrames(30); // half a second
        Assert.Equal(1f, n.Transform.LocalPosition.X, 3);
        // Frame 59 of 60 is the last one before the end: 2 * 59 / 60 = 1.9667. Two more frames
        // make 61, which carries the time past the clip's one second.
        World.RunFrames(29);
        Assert.Equal(1.9667f, n.Transform.LocalPosition.X, 3);
        Assert.True(a.IsPlaying);
        World.RunFrames(2); // passes the end: back at the start pose, stopped and rewound
        Assert.Equal(0f, n.Transform.LocalPosition.X, 5);
        Assert.False(a.IsPlaying);
        Assert.Equal(0f, a["move"]!.Time);
        n.Transform.LocalPosition = new Vector3(5, 0, 0);
        World.RunFrames(5);
        Assert.Equal(5f, n.Transform.LocalPosition.X); // a stopped state leaves the pose alone
    }

    /// <summary>
    /// Target for the row that animates a plain public field. The curve names the field by its
    /// exact spelling, so renaming it means changing the row and the switch that reads it back.
    /// </summary>
    public class Switchable : Behaviour
    {
        public float amount;
    }

    [Theory]
    [InlineData("", "transform", "localScale.y")]
    [InlineData("Child", "transform", "m_LocalPosition.z")]
    [InlineData("Child/Grandchild", "transform", "m_LocalEulerAngles.y")]
    [InlineData("", "light", "m_Intensity")]
    [InlineData("", "light", "m_Color.g")]
    [InlineData("", "field", "amount")]
    [InlineData("", "renderer", "material._Color.r")]
    [InlineData("", "renderer", "material._Glossiness")]
    public void Curves_bind_to_transforms_components_fields_and_materials(string path, string kind, string property)
    {
        var root = new Node("root");
        var child = new Node("Child");
        child.Transform.SetParent(root.Transform);
        new Node("Grandchild").Transform.SetParent(child.Transform);
        var light = root.AddComponent<Light>();
        var field = root.AddComponent<Switchable>();
        var renderer = root.AddComponent<MeshRenderer>();
        // Kept in a local so that the end of the test can tell whether animating the renderer
        // wrote to this material or to a copy.
        var shared = new Material(ShaderRegistry.Standard);
        renderer.SharedMaterial = shared;
        Type type = kind switch { "transform" => typeof(Transform), "light" => typeof(Light), "field" => typeof(Switchable), _ => typeof(MeshRenderer) };
        var a = Player(root, Clip("c", path, type, property, Line(0, 40)));
        a.Play("c");
        // The clip lasts one second, so a quarter of the way along the line from 0 to 40 is 10.
        // That one value is expected for every target.
        a["c"]!.NormalizedTime = 0.25f;
        a.Sample();

        // Arms are tried from the top, so the narrow ones must stay above the broad ones:
        // m_Intensity before the other light property, and the material colour before the last
        // arm, which reads _Glossiness.
        float got = (path, kind, property) switch
        {
            ("", "transform", _) => root.Transform.LocalScale.Y,
            ("Child", _, _) => child.Transform.LocalPosition.Z,
            ("Child/Grandchild", _, _) => child.Transform.GetChild(0).LocalEulerAngles.Y,
            (_, "light", "m_Intensity") => light.Intensity,
            (_, "light", _) => light.Color.G,
            (_, "field", _) => field.amount,
            (_, _, "material._Color.r") => renderer.SharedMaterial!.Color.R,
            _ => renderer.SharedMaterial!.GetFloat("_Glossiness"),
        };
        Assert.Equal(10f, got, 4);
        if (kind == "renderer") Assert.NotSame(shared, renderer.SharedMaterial); // its own copy, not the shared one
        if (property == "m_Color.g") Assert.Equal(1f, light.Color.R); // the other channels keep their values
    }

    [Theory]
    [InlineData(null, "m_IsActive", 0f, false)]
    [InlineData(null, "m_IsActive", 1f, true)]
    [InlineData(typeof(Light), "m_Enabled", 0f, false)]
    public void Flags_follow_the_curve_above_one_half(Type? type, string property, float value, bool expected)
    {
        var root = new Node("root");
        // The node starts in the opposite state to the expected one, so in the m_IsActive rows a
        // clip that wrote nothing would fail.
        var child = new Node("Child", active: !expected);
        child.Transform.SetParent(root.Transform);
        var light = child.AddComponent<Light>();
        var a = Player(root, Clip("c", "Child", type, property, new AnimationCurve(new Keyframe(0, value))));
        a.Play("c");
        a.Sample();
        Assert.Equal(expected, type is null ? child.ActiveSelf : light.Enabled);
    }

    /// <summary>
    /// With a clip of one second, Loop keeps the remainder (2.5 gives 0.5). PingPong runs back in
    /// every second pass (1.25 gives 2 - 1.25 = 0.75) and forward again after it (2.25 gives 0.25).
    /// ClampForever holds the last value and goes on playing, whereas Once returns to the start and
    /// stops.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 2.5f, 0.5f, true)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f, true)]
    [InlineData(WrapMode.PingPong, 2.25f, 0.25f, true)]
    [InlineData(WrapMode.ClampForever, 3f, 1f, true)]
    [InlineData(WrapMode.Once, 3f, 0f, false)]
    [InlineData(WrapMode.Default, 0.5f, 0.5f, true)]
    public void Wrap_modes_decide_where_in_the_clip_a_late_time_samples(WrapMode wrap, float time, float expected, bool stillPlaying)
    {
        var n = new Node("n");
        // The line from 0 to 1 over one second makes the position read back equal to the time
        // within the clip.
        var a = Player(n, Clip("c", "", typeof(Transform), "localPosition.y", Line(0, 1), wrap));
        a.Play("c");
        a.Sample(time);
        Assert.Equal(expected, n.Transform.LocalPosition.Y, 4);
        Assert.Equal(stillPlaying, a.IsPlaying);
    }

    /// <summary>
    /// The four parts make a rotation only as a set. A turn of 90 degrees about y is (0, 0.707, 0,
    /// 0.707); its y part alone written over the identity would give (0, 0.707, 0, 1), which is
    /// about 70.5 degrees once normalised.
    /// </summary>
    [Fact]
    public void Rotation_channels_are_written_together()
    {
        var n = new Node("n");
        var q = QuaternionUtil.Euler(0, 90, 0);
        var clip = new AnimationClip { Name = "turn" };
        clip.SetCurve("", typeof(Transform), "m_LocalRotation.x", new AnimationCurve(new Keyframe(0, q.X)));
        clip.SetCurve("", typeof(Transform), "m_LocalRotation.y", new AnimationCurve(new Keyframe(0, q.Y)));
        clip.SetCurve("", typeof(Transform), "m_LocalRotation.z", new AnimationCurve(new Keyframe(0, q.Z)));
        clip.SetCurve("", typeof(Transform), "m_LocalRotation.w", new AnimationCurve(new Keyframe(0, q.W)));
        var a = Player(n, clip);
        a.Play("turn");
        a.Sample();
        Assert.Equal(90f, n.Transform.LocalEulerAngles.Y, 3);
    }

    /// <summary>
    /// State a gives 0 and state b gives 10 in all rows. Equal weights in one layer average them to
    /// 5. A higher layer covers the lower one by its weight, so 0.25 gives 10 * 0.25 + 0 * 0.75 =
    /// 2.5. The additive state puts its 10 on top of a's 0.
    /// </summary>
    [Theory]
    [InlineData("same layer halves", 0, 0.5f, 0, 0.5f, AnimationBlendMode.Blend, 5f)]
    [InlineData("higher layer wins", 0, 1f, 1, 1f, AnimationBlendMode.Blend, 10f)]
    [InlineData("weak top layer", 0, 1f, 1, 0.25f, AnimationBlendMode.Blend, 2.5f)]
    [InlineData("additive on top", 0, 1f, 0, 1f, AnimationBlendMode.Additive, 10f)]
    public void States_blend_by_layer_and_weight(string _, int layerA, float weightA, int layerB, float weightB, AnimationBlendMode modeB, float expected)
    {
        var n = new Node("n");
        var a = Player(n,
            Clip("a", "", typeof(Transform), "localPosition.x", new AnimationCurve(new Keyframe(0, 0f))),
            Clip("b", "", typeof(Transform), "localPosition.x", modeB == AnimationBlendMode.Additive ? Line(0, 20) : new AnimationCurve(new Keyframe(0, 10f))));
        // The states are enabled directly, because Play would stop the other state of the same
        // layer.
        var sa = a["a"]!;
        var sb = a["b"]!;
        (sa.Layer, sa.Weight, sa.Enabled) = (layerA, weightA, true);
        (sb.Layer, sb.Weight, sb.BlendMode, sb.Enabled) = (layerB, weightB, modeB, true);
        // For the additive row, half a second along the line from 0 to 20 is 10; the constant
        // curve of the other rows gives 10 at any time.
        sb.Time = 0.5f;
        a.Sample();
        Assert.Equal(expected, n.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_state_with_little_weight_keeps_most_of_the_unanimated_value()
    {
        var n = new Node("n");
        n.Transform.LocalPosition = new Vector3(8, 0, 0);
        var a = Player(n, Clip("a", "", typeof(Transform), "localPosition.x", new AnimationCurve(new Keyframe(0, 0f))));
        a.Play("a");
        // The weight missing from 1 is filled by the value the node had before: 0 * 0.25 + 8 *
        // 0.75 = 6.
        a["a"]!.Weight = 0.25f;
        a.Sample();
        Assert.Equal(6f, n.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Sample_applies_the_current_pose_without_moving_time_and_normalised_speed_scales_by_length()
    {
        var n = new Node("n");
        var a = Player(n, Clip("c", "", typeof(Transform), "localPosition.x", Line(0, 4, length: 2f)));
        var s = a["c"]!;
        a.Play("c");
        // Normalised speed counts clip lengths per second, so 0.5 on a clip of 2 seconds is a
        // speed of 1.
        s.NormalizedSpeed = 0.5f;
        Assert.Equal(1f, s.Speed);
        // Three quarters of 2 seconds is 1.5, and the curve climbs 2 per second, hence 3. The
        // quarter second run afterwards adds 0.5.
        s.NormalizedTime = 0.75f;
        a.Sample();
        Assert.Equal(3f, n.Transform.LocalPosition.X, 4);
        Assert.Equal(1.5f, s.Time);
        World.RunFrames(15); // a quarter second at one clip length per two seconds
        Assert.Equal(3.5f, n.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Play_starts_from_the_time_the_state_was_placed_at_and_stops_the_rest_of_its_layer()
    {
        var n = new Node("n");
        var a = Player(n,
            Clip("c", "", typeof(Transform), "localPosition.x", Line(0, 4, length: 2f)),
            Clip("other", "", typeof(Transform), "localPosition.y", Line(0, 1)));
        // Both states sit in the same layer, so the later Play("c") has to stop this one although
        // it was never started through Play.
        a["other"]!.Enabled = true;
        var s = a["c"]!;
        s.NormalizedTime = 0.5f;
        a.Play("c");
        a.Sample();
        Assert.Equal(2f, n.Transform.LocalPosition.X, 4);
        Assert.False(a.IsStatePlaying("other"));
        // Backwards from the end, as a caller sets it up.
        s.Speed = -2f;
        // Half a second at speed -2 takes the time from 2 back to 1, where the curve is at 2. Play
        // must keep the time set here, as a start from 0 would leave no clip to run backwards
        // through.
        s.Time = s.Length;
        a.Play("c");
        World.RunFrames(30);
        Assert.Equal(2f, n.Transform.LocalPosition.X, 3);
        a.Stop();
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Targets_that_appear_or_vanish_later_are_bound_again()
    {
        var root = new Node("root");
        // Loop keeps the state running through all three steps, although the clip's only key is at
        // time 0.
        var a = Player(root, Clip("c", "Late", typeof(Transform), "localPosition.x", new AnimationCurve(new Keyframe(0, 3f)), WrapMode.Loop));
        a.Play("c");
        World.Step(); // nothing to animate yet
        var late = new Node("Late");
        late.Transform.SetParent(root.Transform);
        World.Step();
        Assert.Equal(3f, late.Transform.LocalPosition.X);
        // The player held a binding to this node a moment ago. The next step must drop it quietly,
        // which the empty log confirms for the missing target at the start as well.
        EngineObject.DestroyImmediate(late);
        World.Step();
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void A_copied_player_has_its_own_states()
    {
        // The clip object is shared between template and copy, but the states are not: playing the
        // copy neither starts the template's player nor moves the template.
        var t = World.Resources.CreateTemplate("T");
        var a = Player(t, Clip("c", "", typeof(Transform), "localPosition.x", Line(0, 1), WrapMode.Loop));
        var copy = World.Resources.Instantiate(t);
        var ca = copy.GetComponent<Animation>()!;
        ca.Play("c");
        Assert.True(ca.IsPlaying);
        Assert.False(a.IsPlaying);
        Assert.Same(a.GetClip("c"), ca.GetClip("c"));
        World.RunFrames(30);
        Assert.Equal(0.5f, copy.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, t.Transform.LocalPosition.X);
    }

    [Fact]
    public void Play_without_arguments_plays_the_default_clip_even_without_a_state()
    {
        var n = new Node("n");
        // Player is not used here because it turns off PlayAutomatically, on which this start
        // depends. No AddClip is called either, so the state found under "idle" has to come from
        // the Clip property alone.
        var a = n.AddComponent<Animation>();
        a.Clip = Clip("idle", "", typeof(Transform), "localPosition.x", new AnimationCurve(new Keyframe(0, 7f)), WrapMode.Loop);
        World.Step(); // plays automatically at its start
        Assert.True(a.IsStatePlaying("idle"));
        Assert.Equal(7f, n.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_destroyed_clip_reads_as_none()
    {
        var clip = Clip("c", "", typeof(Transform), "localPosition.x", Line(0, 1));
        // The C# reference stays valid after this, so its members can still be called: Exists
        // reports false, and Curves reads as empty instead of throwing.
        EngineObject.DestroyImmediate(clip);
        Assert.False(EngineObject.Exists(clip));
        Assert.Empty(clip.Curves);
    }
}
