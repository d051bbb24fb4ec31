using System.Numerics;

namespace Engine;

/// <summary>A touch of a collider by a moving character controller.</summary>
public readonly record struct ControllerColliderHit(CharacterController Controller, Collider Collider, Vector3 Point, Vector3 Normal, Vector3 MoveDirection, float MoveLength);
