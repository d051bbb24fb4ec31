/*
 * Runs a busy scene and requires that 60 frames allocate no bytes on the test's thread. Spinner
 * exercises the behaviour hooks and a coroutine, Feed supplies changing mouse and touch input, and
 * the test adds a camera, a moving sound and an animation. A warm-up of 30 frames comes first, so
 * that one-time work stays out of the measurement. The asserts after it show that the scene was
 * really running.
 */
using System.Collections;

namespace Engine.Tests;

/// <summary>The frame loop itself must not produce garbage once a scene is running.</summary>
public class FrameAllocationTests : EngineTestBase
{
    public class Spinner : Behaviour
    {
        /// <summary>
        /// One shared wait object is yielded again and again; a new one per loop would itself
        /// allocate and fail the test.
        /// </summary>
        private static readonly WaitForSeconds Tick = new(0.05f);
        public int Frames;

        protected internal override void Update() => Transform.Rotate(new Vector3(0, 1, 0));

        public float Read;

        protected internal override void LateUpdate()
        {
            Frames++;
            var input = Node.World.Input;
            Read += input.GetAxis("Horizontal") + input.GetAxis("Mouse ScrollWheel") + (input.GetButtonDown("Fire1") ? 1 : 0);
        }

        protected internal override void OnGUI() { }

        protected internal override IEnumerator? StartRoutine() => Loop();

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return Tick;
                yield return Wait.EndOfFrame;
            }
        }

        public void OnMouseOver() { }
    }

    private sealed class Feed : IInputSource
    {
        /// <summary>
        /// The array is filled anew and handed over at each poll, so the input source adds no
        /// garbage of its own.
        /// </summary>
        private readonly Touch[] _touch = new Touch[2];
        private int _frame;

        public void Poll(InputState state)
        {
            _frame++;
            state.SetMousePosition(new Vector2(400, 300)); // over the box
            // The button is down on even frames and up on odd ones, so presses and releases keep
            // occurring while memory is measured.
            state.SetMouseButton(0, _frame % 2 == 0);
            _touch[0] = new Touch { FingerId = 0, Position = new Vector2(_frame, 10), Phase = _frame == 1 ? TouchPhase.Began : TouchPhase.Moved };
            _touch[1] = new Touch { FingerId = 1, Position = new Vector2(20, 20), Phase = TouchPhase.Stationary };
            state.SetTouches(_touch);
        }
    }

    [Fact]
    public void Running_frames_allocates_nothing()
    {
        World.InputSource = new Feed();
        var cam = new Node("cam");
        cam.AddComponent<Camera>();
        cam.AddComponent<AudioListener>();
        var box = Primitives.CreatePrimitive(PrimitiveType.Cube);
        box.Transform.Position = new Vector3(0, 0, 10);
        box.AddComponent<Spinner>();
        // A placed sound circling with the box: its gain and pan change every frame.
        var speaker = new Node("speaker");
        speaker.Transform.SetParent(box.Transform, false);
        speaker.Transform.LocalPosition = new Vector3(3, 0, 0);
        var sound = speaker.AddComponent<AudioSource>();
        sound.Clip = AudioClip.Create("hum", 44100, 1, 44100);
        sound.Loop = true;
        sound.SpatialBlend = 1f;
        sound.Play();
        new Node("sun").AddComponent<Light>().Type = LightType.Directional;
        for (int i = 0; i < 200; i++) new Node("n" + i).AddComponent<Spinner>();
        var animated = new Node("animated");
        var clip = new AnimationClip { Name = "bob", WrapMode = WrapMode.Loop };
        // The keys (0, 0) and (1, 1) with slopes of 1 make a straight line, so the value equals
        // the time within the loop.
        clip.SetCurve("", typeof(Transform), "m_LocalPosition.y", new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1)));
        clip.SetCurve("", typeof(Light), "m_Color.g", new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1)));
        animated.AddComponent<Light>();
        animated.AddComponent<Animation>().Clip = clip;
        World.RunFrames(30); // starts, first waits, caches

        long before = GC.GetAllocatedBytesForCurrentThread();
        World.RunFrames(60);
        bool found = Node.Find("/animated") is not null && Node.Find("n199") is not null // lookups by name too
            && box.Transform.Find("missing/child") is null;
        // The difference is taken before any assert, because the asserts may allocate.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(found);

        Assert.Equal(0, allocated);
        // A pan other than 0 shows that the placed sound was processed and not skipped.
        Assert.True(sound.IsPlaying && sound.Pan != 0f);
        // The 30 warm-up frames and the 60 measured ones make 90.
        Assert.Equal(90, box.GetComponent<Spinner>()!.Frames);
        Assert.Equal(2, World.Input.TouchCount);
        // At 1/60 s a frame, 90 frames are 1.5 s, which is 0.5 into the second loop.
        Assert.Equal(0.5f, animated.Transform.LocalPosition.Y, 3); // 90 frames into a one-second loop
        Assert.Empty(Logs.Entries);
    }
}
