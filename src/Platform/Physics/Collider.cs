using System.Numerics;

namespace Rollcourse.Platform;

/// <summary>Base of box and sphere colliders. Size follows the transform's scale; a zero scale disables it.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports enter and exit and never blocks.</summary>
    public bool isTrigger;
    public float friction = 0.6f;
    public float bounciness;

    /// <summary>The rigid body this collider moves with (on its object or an ancestor), if any.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
}

/// <summary>One contact point of a collision.</summary>
public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
}

/// <summary>What a collision callback is told: the other object and its collider, and where they met.</summary>
public sealed class Collision
{
    public Collider collider = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Vector3 relativeVelocity;
    public ContactPoint[] contacts = Array.Empty<ContactPoint>();
}

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public Transform transform => collider.transform;
    public GameObject gameObject => collider.gameObject;
}
