using System.Globalization;
using System.Numerics;
using Engine;

namespace ruvamo.runtime;

/// <summary>
/// A first-person walker for trying out scenes: walks with the "Horizontal" and "Vertical" axes, runs with "Run",
/// jumps with "Jump", falls under gravity, slides down slopes that are too steep or tagged "Slide", and warns about
/// long falls. It moves through the node's character controller (one is added when the node has none).
/// </summary>
public class RMFpsWalker : Behaviour
{
    public const string k_SlideTag = "Slide";
    const float k_DiagonalFactor = 0.7071f;

    public float walkSpeed = 6f;
    public float runSpeed = 11f;
    public bool limitDiagonalSpeed = true;
    public bool toggleRun;
    public float jumpSpeed = 8f;
    public float gravity = 20f;
    public float fallingDamageThreshold = 10f;
    public bool slideWhenOverSlopeLimit;
    public bool slideOnTaggedObjects;
    public float slideSpeed = 12f;
    public bool airControl;
    public float antiBumpFactor = 0.75f;
    public int antiBunnyHopFactor = 1;

    Vector3 _moveDirection;
    bool _grounded;
    CharacterController? _controller;
    Transform? _transform;
    float _speed;
    RaycastHit _hit;
    bool _hasHit;
    float _fallStartLevel;
    bool _falling;
    float _slideLimit;
    float _rayDistance;
    Vector3 _contactPoint;
    bool _playerControl;
    int _jumpTimer;

    public Vector3 moveDirection => _moveDirection;
    public bool grounded => _grounded;
    public float speed => _speed;
    public bool falling => _falling;
    public bool playerControl => _playerControl;
    public CharacterController? controller => _controller;
    internal int jumpTimer => _jumpTimer;

    protected override void Start()
    {
        _controller = Node.GetComponent<CharacterController>() ?? Node.AddComponent<CharacterController>();
        _controller.ColliderHit += OnControllerColliderHit;
        _transform = Transform;
        _speed = walkSpeed;
        _rayDistance = _controller.Height / 2f + _controller.Radius;
        _slideLimit = _controller.SlopeLimit - 0.1f;
        _jumpTimer = antiBunnyHopFactor;
    }

    protected override void OnDestroy()
    {
        if (_controller != null) _controller.ColliderHit -= OnControllerColliderHit;
    }

    protected override void Update()
    {
        if (_controller == null || !Exists(_controller) || _transform == null) return;
        var world = Node.World;
        PhysicsStep(world.Input, world.Time.DeltaTime);
        FrameStep(world.Input);
    }

    /// <summary>One movement step of <paramref name="dt"/> seconds.</summary>
    internal void PhysicsStep(InputState input, float dt)
    {
        var x = input.GetAxis("Horizontal");
        var y = input.GetAxis("Vertical");
        var f = x != 0f && y != 0f && limitDiagonalSpeed ? k_DiagonalFactor : 1f;

        if (_grounded)
        {
            var physics = Node.World.Physics;
            _hasHit = physics.Raycast(_transform!.Position, -Vector3.UnitY, out _hit, _rayDistance) ||
                      physics.Raycast(_contactPoint + Vector3.UnitY, -Vector3.UnitY, out _hit);
            var sliding = _hasHit && AngleToUp(_hit.Normal) > _slideLimit;

            if (_falling)
            {
                _falling = false;
                var height = _transform.Position.Y;
                if (height < _fallStartLevel - fallingDamageThreshold) FallingDamageAlert(_fallStartLevel - height);
            }

            if (!toggleRun) _speed = input.GetButton("Run") ? runSpeed : walkSpeed;

            var taggedSlide = slideOnTaggedObjects && _hasHit && _hit.Collider is { } c && Exists(c) && c.CompareTag(k_SlideTag);
            if ((sliding && slideWhenOverSlopeLimit) || taggedSlide)
            {
                _moveDirection = SlideDirection(_hit.Normal) * slideSpeed;
                _playerControl = false;
            }
            else
            {
                _moveDirection = _transform.TransformDirection(new Vector3(x * f, -antiBumpFactor, y * f)) * _speed;
                _playerControl = true;
            }

            if (!input.GetButton("Jump"))
            {
                // Counting on past the limit would overflow on a long idle and then never allow a jump.
                if (_jumpTimer < antiBunnyHopFactor) _jumpTimer++;
            }
            else if (_jumpTimer >= antiBunnyHopFactor)
            {
                _moveDirection.Y = jumpSpeed;
                _jumpTimer = 0;
            }
        }
        else
        {
            if (!_falling)
            {
                _falling = true;
                _fallStartLevel = _transform!.Position.Y;
            }
            if (airControl && _playerControl)
            {
                _moveDirection.X = x * _speed * f;
                _moveDirection.Z = y * _speed * f;
                _moveDirection = _transform!.TransformDirection(_moveDirection);
            }
        }

        _moveDirection.Y -= gravity * dt;
        _grounded = (_controller!.Move(_moveDirection * dt) & CollisionFlags.Below) != 0;
    }

    /// <summary>The once-per-frame part: with toggled running, a press of "Run" on the ground swaps the speed.</summary>
    internal void FrameStep(InputState input)
    {
        if (toggleRun && _grounded && input.GetButtonDown("Run")) _speed = _speed == walkSpeed ? runSpeed : walkSpeed;
    }

    void OnControllerColliderHit(ControllerColliderHit hit) => _contactPoint = hit.Point;

    public void FallingDamageAlert(float fallDistance) =>
        Log.Info("Ouch! Fell " + fallDistance.ToString(CultureInfo.InvariantCulture) + " units!");

    static float AngleToUp(Vector3 normal)
    {
        var length = normal.Length();
        if (!(length > 0f)) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(normal / length, Vector3.UnitY), -1f, 1f)) * (180f / MathF.PI);
    }

    // Down the slope: (n.x, -n.y, n.z) with its part along n taken away, at unit length. On flat ground (or with no
    // usable normal) there is no downhill direction.
    static Vector3 SlideDirection(Vector3 normal)
    {
        var length = normal.Length();
        if (!(length > 0f)) return Vector3.Zero;
        var n = normal / length;
        var v = new Vector3(n.X, -n.Y, n.Z);
        v -= n * Vector3.Dot(v, n);
        var l = v.Length();
        return l > 1e-6f ? v / l : Vector3.Zero;
    }
}
