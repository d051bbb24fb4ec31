/*
 * Drives pointer events through whole frames: a scripted mouse is the world's input source, and a
 * box with a collider records the callbacks it receives. The constructor puts the box straight
 * ahead of the camera, so (400, 300) hits it and (10, 10) misses. Each Frame call sets the mouse
 * state and steps the world once, and the tests compare the order of the recorded callbacks.
 */
namespace Engine.Tests;

public class PointerEventTests : EngineTestBase
{
    public class Clickable : Behaviour
    {
        private void Add(string what) => Trace.Add($"{Node.Name}.{what}");
        public void OnMouseEnter() => Add("enter");
        public void OnMouseExit() => Add("exit");
        public void OnMouseDown() => Add("down");
        public void OnMouseUp() => Add("up");
        public void OnMouseUpAsButton() => Add("click");
    }

    private sealed class Mouse : IInputSource
    {
        public Vector2 Position;
        public bool Button;

        public void Poll(InputState state)
        {
            state.SetMousePosition(Position);
            state.SetMouseButton(0, Button);
        }
    }

    private readonly Mouse _mouse = new();

    public PointerEventTests()
    {
        World.InputSource = _mouse;
        new Node("cam").AddComponent<Camera>(); // at the origin, looking along +z, 800 x 600
        var box = new Node("box");
        box.Transform.Position = new Vector3(0, 0, 10);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Clickable>();
    }

    private void Frame(float x, float y, bool button)
    {
        _mouse.Position = new Vector2(x, y);
        _mouse.Button = button;
        World.Step();
    }

    [Fact]
    public void Press_and_release_on_the_collider_is_a_click()
    {
        Frame(0, 0, false);     // off the box
        Frame(400, 300, false); // over it
        Frame(400, 300, true);
        Frame(400, 300, false);
        Frame(0, 0, false);
        Assert.Equal("box.enter box.down box.up box.click box.exit", Trace.Joined);
    }

    [Fact]
    public void Release_elsewhere_reaches_the_pressed_collider_but_is_no_click()
    {
        // The button is already down in the first frame over the box, so this one step sends both
        // enter and down, in that order.
        Frame(400, 300, true);
        Frame(10, 10, true);
        Frame(10, 10, false);
        Assert.Equal("box.enter box.down box.exit box.up", Trace.Joined);
    }

    [Fact]
    public void Pressing_off_every_collider_sends_nothing_and_culling_mask_hides_layers()
    {
        Frame(10, 10, true);
        // The press began off the box, so releasing over it yields enter alone, with neither up
        // nor click.
        Frame(400, 300, false);
        Assert.Equal("box.enter", Trace.Joined);
        Trace.Clear();
        World.Cameras[0].CullingMask = 0;
        // The mouse has not moved; an empty mask hides the box from the camera, which counts as
        // leaving it.
        Frame(400, 300, false);
        Assert.Equal("box.exit", Trace.Joined);
    }
}
