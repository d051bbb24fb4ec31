/*
 * Covers what happens to the update list when behaviours change it during a pass, followed by
 * smaller checks of shader lookup, render textures, lightmaps, cameras and lines. Member writes
 * its node's name to Trace and then runs OnUpdate, so a test can change the world from inside the
 * pass and read the resulting order from the trace. A removal must act at once, while an addition
 * waits for the next frame.
 */
namespace Engine.Tests;

public class FramePassTests : EngineTestBase
{
    public class Member : Behaviour
    {
        public Action<Member>? OnUpdate;
        protected internal override void Update()
        {
            // Recorded before the callback, so a member that changes the list still shows its own
            // run.
            Trace.Add(Node.Name);
            OnUpdate?.Invoke(this);
        }
    }

    private Member Add(string name) => new Node(name).AddComponent<Member>();

    [Theory]
    [InlineData("disable", "a a")]
    [InlineData("destroy", "a a")]
    [InlineData("destroy-deferred", "a a")]
    [InlineData("deactivate", "a a")]
    [InlineData("add", "a b c a b c d")]
    public void Changes_during_the_update_pass(string change, string expected)
    {
        var a = Add("a");
        var b = Add("b");
        var c = Add("c");
        bool done = false;
        a.OnUpdate = _ =>
        {
            // The change is made in the first frame only, so the second shows its lasting effect.
            // For "add" the trace is a b c, then a b c d.
            if (done) return;
            done = true;
            switch (change)
            {
                case "disable": b.Enabled = false; c.Enabled = false; break;
                case "destroy": EngineObject.DestroyImmediate(b); EngineObject.DestroyImmediate(c.Node); break;
                case "destroy-deferred": EngineObject.Destroy(b); EngineObject.Destroy(c.Node); break;
                case "deactivate": b.Node.SetActive(false); c.Node.SetActive(false); break;
                case "add": Add("d"); break; // runs from the next frame on
            }
        };
        World.RunFrames(2);
        Assert.Equal(expected, Trace.Joined);
    }

    [Fact]
    public void Removal_after_the_list_grew_mid_pass_still_skips_at_once()
    {
        var first = Add("first");
        // With first and last this makes 16 members.
        var members = Enumerable.Range(0, 14).Select(i => Add("m" + i)).ToList();
        var last = Add("last");
        World.Step();
        Trace.Clear();
        bool done = false;
        first.OnUpdate = _ =>
        {
            if (done) return;
            done = true;
            for (int i = 0; i < 40; i++) Add("new" + i); // grows the list's storage during the pass
            // The pass began before the list grew, so this removal has to reach the storage the
            // pass is still reading.
            last.Enabled = false;
        };
        World.Step();
        Assert.DoesNotContain("last", Trace.Lines);
        Assert.DoesNotContain("new0", Trace.Lines);
        // Of the 16 members, last is skipped and the 40 new ones wait, which leaves 15.
        Assert.Equal(15, Trace.Lines.Count);
        Trace.Clear();
        World.Step();
        // Now the 15 and the 40 new ones run.
        Assert.Equal(55, Trace.Lines.Count);
    }

    [Fact]
    public void Re_enabled_behaviour_moves_to_the_end_of_the_activation_order()
    {
        var a = Add("a");
        Add("b");
        World.Step();
        // Switching off and on takes a out of its place and appends it, even with no frame in
        // between.
        a.Enabled = false;
        a.Enabled = true;
        Trace.Clear();
        World.Step();
        Assert.Equal("b a", Trace.Joined);
    }

    [Theory]
    [InlineData("Legacy Shaders/Diffuse", "Legacy Shaders/Diffuse")]
    [InlineData("Diffuse", "Legacy Shaders/Diffuse")]
    [InlineData("Legacy Shaders/Mobile/Diffuse", "Mobile/Diffuse")]
    [InlineData("Standard (Roughness setup)", "Standard")]
    public void Shader_names_with_and_without_the_legacy_prefix(string asked, string found)
    {
        // The lookup accepts a name with the prefix missing or added, and still returns the shader
        // under its registered name.
        Assert.Equal(found, Shader.Find(asked)?.Name);
    }

    [Fact]
    public void Render_texture_is_the_source_of_reads_while_active()
    {
        var rt = RenderTexture.GetTemporary(32, 32);
        // The index is row times width plus column: 1 * 32 + 1 = 33.
        rt.Pixels[33] = new Color32(1, 2, 3, 4); // (1, 1)
        RenderTexture.Active = rt;
        var t = new Texture2D(32, 32);
        t.ReadPixels(new Rect(0, 0, 32, 32), 0, 0);
        RenderTexture.Active = null;
        RenderTexture.ReleaseTemporary(rt);
        Assert.Equal(new Color32(1, 2, 3, 4), (Color32)t.GetPixel(1, 1));
        // A request of the same size gets the released object back, so a caller must not go on
        // using a texture after releasing it.
        Assert.Same(rt, RenderTexture.GetTemporary(32, 32)); // pooled
    }

    [Fact]
    public void Lightmap_table_is_read_and_written_whole()
    {
        var lm = new LightmapData { LightmapColor = new Texture2D(2, 2) };
        var table = new[] { lm };
        World.Lightmaps.Lightmaps = table;
        // Changing the caller's array after the assignment must not reach the table, which took
        // its own copy.
        table[0] = new LightmapData();
        Assert.Same(lm, World.Lightmaps.Get(0));
        // An index past the end gives null and does not throw.
        Assert.Null(World.Lightmaps.Get(254));
        var copy = World.Lightmaps.Lightmaps;
        Array.Resize(ref copy, 0);
        Assert.Equal(1, World.Lightmaps.Count);
    }

    [Fact]
    public void Camera_copy_from_and_line_renderer_positions()
    {
        var a = new Node("a").AddComponent<Camera>();
        a.FieldOfView = 33;
        a.ClearFlags = CameraClearFlags.SolidColor;
        a.CullingMask = 5;
        a.Rect = new Rect(0.1f, 0.2f, 0.3f, 0.4f);
        var b = new Node("b").AddComponent<Camera>();
        b.CopyFrom(a);
        Assert.Equal((33f, CameraClearFlags.SolidColor, 5), (b.FieldOfView, b.ClearFlags, b.CullingMask));
        Assert.Equal(a.Rect, b.Rect);

        var line = new Node("line").AddComponent<LineRenderer>();
        Assert.Equal(2, line.PositionCount);
        line.SetPosition(1, new Vector3(3, 0, 0));
        // A new line has two positions, so index 2 is out of range: it logs the one error counted
        // below and stores nothing. Had it been stored, the bounds would reach y = 1.
        line.SetPosition(2, Vector3.One);
        Assert.Equal(new Vector3(3, 0, 0), line.GetPosition(1));
        Assert.Equal(1, Logs.Count(LogLevel.Error));
        Assert.Equal(new Vector3(3, 0, 0), line.Bounds.Max);
    }
}
