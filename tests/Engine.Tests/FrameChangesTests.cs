/*
 * Checks that FrameChanges reports a frame as changed just when something drawn has changed, with
 * separate answers for the scene and for the overlay. Scene builds one world with many kinds of
 * drawn things, and Changes lists one edit per case. Frame steps the world and then asks both
 * questions. A FrameChanges remembers what it last saw, so a test first takes a frame as the
 * baseline, then makes its edit and compares the next one.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>Meshes, materials and textures count changes process-wide: these tests run alone so that no other test's
/// edits show up as changes here.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DrawChangesCollection
{
    /// <summary>
    /// The definition and the test class both use this constant, so the tests cannot drift out of
    /// the collection that runs alone.
    /// </summary>
    public const string Name = "DrawChanges";
}

[Collection(DrawChangesCollection.Name)]
public class FrameChangesTests : EngineTestBase
{
    public class Label : Behaviour
    {
        public string Text = "idle";

        /// <summary>
        /// The text is read anew at each GUI pass, so changing the field is enough to change the
        /// overlay.
        /// </summary>
        protected internal override void OnGUI() => Gui.Box(new Rect(10, 10, 80, 20), Text);
    }

    /// <summary>A small drawn world: a camera, a light, a textured cube, a screen text, a canvas with an image and
    /// a text, a GUI label, a line and a 3D text.</summary>
    public sealed class Scene
    {
        public readonly World World;
        public readonly Camera Camera;
        public readonly Light Light;
        public readonly Node Cube;
        public readonly MeshRenderer Renderer;
        public readonly Material Material;
        public readonly Texture2D Texture;
        public readonly ScreenText ScreenText;
        public readonly InterfaceImage Image;
        public readonly InterfaceText CanvasText;
        public readonly Label Label;
        public readonly LineRenderer Line;
        public readonly TextMesh Words;

        /// <summary>
        /// Parts that the cases edit are kept in fields, so that a case changes the very object
        /// being drawn and not a copy. Creating them in the given world matters too, since the same
        /// world is stepped and inspected later.
        /// </summary>
        public Scene(World world)
        {
            World = world;
            Camera = new Node("Camera").AddComponent<Camera>();
            Light = new Node("Light").AddComponent<Light>();
            Cube = Primitives.CreatePrimitive(PrimitiveType.Cube);
            Renderer = Cube.GetComponent<MeshRenderer>()!;
            Texture = new Texture2D(2, 2);
            Material = new Material(ShaderRegistry.Standard) { MainTexture = Texture };
            // Renderer and case share this one material, so an edit to its colour or texture
            // reaches the cube without assigning it again.
            Renderer.SharedMaterial = Material;
            ScreenText = new Node("Screen text").AddComponent<ScreenText>();
            ScreenText.Text = "hello";
            var canvas = new Node("Canvas").AddComponent<InterfaceCanvas>();
            // A world-space canvas is drawn with the scene, which is why the canvas cases expect a
            // scene change while the screen text and GUI cases expect only the overlay.
            canvas.RenderMode = CanvasRenderMode.WorldSpace;
            var element = new Node("Element");
            element.Transform.SetParent(canvas.Transform, false);
            Image = element.AddComponent<InterfaceImage>();
            CanvasText = element.AddComponent<InterfaceText>();
            CanvasText.Text = "canvas";
            Label = new Node("Label").AddComponent<Label>();
            Line = new Node("Line").AddComponent<LineRenderer>();
            Line.SetPositions([Vector3.Zero, Vector3.One]);
            Words = new Node("Words").AddComponent<TextMesh>();
        }
    }

    /// <summary>
    /// The change receives its scene as an argument because the cases are created before any test
    /// has built a world. To cover a new kind of drawn thing, add it to Scene and give it a row
    /// here.
    /// </summary>
    public static TheoryData<string, Action<Scene>, bool> Changes => new()
    {
        // (what changes, the change, true when only the overlay shows it)
        { "cube moved", s => s.Cube.Transform.Position += Vector3.UnitX, false },
        { "cube turned", s => s.Cube.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), false },
        { "cube scaled", s => s.Cube.Transform.LocalScale = new Vector3(2, 2, 2), false },
        { "cube hidden", s => s.Cube.SetActive(false), false },
        { "renderer disabled", s => s.Renderer.Enabled = false, false },
        { "material swapped", s => s.Renderer.SharedMaterial = new Material(ShaderRegistry.Standard), false },
        { "material colour", s => s.Material.Color = new Color(1, 0, 0, 1), false },
        { "texture pixels", s => { s.Texture.SetPixel(0, 0, new Color(0, 1, 0, 1)); s.Texture.Apply(); }, false },
        { "mesh swapped", s => s.Cube.GetComponent<MeshFilter>()!.SharedMesh = Primitives.CreatePrimitive(PrimitiveType.Quad).GetComponent<MeshFilter>()!.SharedMesh, false },
        { "mesh edited", s => s.Cube.GetComponent<MeshFilter>()!.SharedMesh!.RecalculateNormals(), false },
        { "camera moved", s => s.Camera.Transform.Position = new Vector3(0, 1, -5), false },
        { "camera field of view", s => s.Camera.FieldOfView = 30f, false },
        { "camera background", s => s.Camera.BackgroundColor = new Color(1, 1, 1, 1), false },
        { "camera disabled", s => s.Camera.Enabled = false, false },
        { "light colour", s => s.Light.Color = new Color(1, 0, 0, 1), false },
        { "light intensity", s => s.Light.Intensity = 3f, false },
        { "light turned", s => s.Light.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f), false },
        { "fog on", s => s.World.RenderSettings.Fog = true, false },
        { "ambient light", s => s.World.RenderSettings.AmbientLight = new Color(1, 0, 0, 1), false },
        { "node added", s => Primitives.CreatePrimitive(PrimitiveType.Sphere), false },
        { "window resized", s => s.World.Screen.SetSize(640, 480), false },
        { "line point moved", s => s.Line.SetPosition(1, new Vector3(3, 1, 0)), false },
        { "line wider", s => s.Line.EndWidth = 0.5f, false },
        { "3D text", s => s.Words.Text = "changed", false },
        { "canvas image fill", s => s.Image.FillAmount = 0.5f, false },
        { "canvas text", s => s.CanvasText.Text = "changed", false },
        { "screen text", s => s.ScreenText.Text = "bye", true },
        { "screen text colour", s => s.ScreenText.Color = new Color(1, 0, 0, 1), true },
        { "GUI label", s => s.Label.Text = "busy", true },
        { "GUI off", s => s.Label.Enabled = false, true },
    };

    /// <summary>
    /// The step comes first so that the edit has passed through a whole frame before it is looked
    /// for. Both questions are asked each time, even when the first answer is true, so that neither
    /// side falls a frame behind.
    /// </summary>
    private static (bool Scene, bool Overlay) Frame(Scene s, FrameChanges changes)
    {
        s.World.Step();
        return (changes.SceneChanged(s.World), changes.OverlayChanged(s.World));
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_what_is_drawn_marks_the_frame_changed_once(string what, Action<Scene> change, bool overlayOnly)
    {
        var s = new Scene(World);
        var changes = new FrameChanges();
        // With nothing remembered yet, the first frame counts as changed on both sides. The second
        // must be quiet, or a later change would prove nothing.
        Assert.Equal((true, true), Frame(s, changes));
        Assert.Equal((false, false), Frame(s, changes));

        change(s);
        var seen = Frame(s, changes);
        Assert.True(overlayOnly ? seen.Overlay : seen.Scene, what);
        // An overlay case must leave the scene alone. The reverse is not checked: a scene case may
        // mark the overlay as well.
        if (overlayOnly) Assert.False(seen.Scene, what);
        // Once seen, the new state stands.
        Assert.Equal((false, false), Frame(s, changes));
    }

    [Fact]
    public void An_untouched_world_stays_unchanged_frame_after_frame()
    {
        var s = new Scene(World);
        var changes = new FrameChanges();
        Frame(s, changes);
        // Thirty frames catch state that drifts or flips only now and then, which a single quiet
        // frame would miss.
        for (int i = 0; i < 30; i++) Assert.Equal((false, false), Frame(s, changes));
    }

    [Fact]
    public void Drawing_into_a_render_texture_asks_for_no_further_frame()
    {
        var target = new RenderTexture(4, 4, 16);
        // The version is process-wide and may already have any value, so it is compared with
        // itself and not with a fixed number.
        long before = DrawChanges.Version;
        target.MarkDrawn();
        Assert.Equal(before, DrawChanges.Version);
        // The texture's own version still moves, so its new content can be noticed without the
        // shared count asking for another frame.
        Assert.NotEqual(0, target.Version);
    }

    [Fact]
    public void Reset_reports_the_next_frame_changed()
    {
        var s = new Scene(World);
        var changes = new FrameChanges();
        Frame(s, changes);
        changes.Reset();
        // Nothing was edited, so the answer comes from Reset alone: it forgets the baseline, as in
        // a new FrameChanges.
        Assert.Equal((true, true), Frame(s, changes));
    }
}
