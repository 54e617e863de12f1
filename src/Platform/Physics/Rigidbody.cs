using System.Numerics;

namespace Rollcourse.Platform;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>A body moved by the physics world. Kinematic bodies follow their transform instead.</summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    /// <summary>Spin limit in radians per second.</summary>
    public float maxAngularVelocity = 7f;

    public Vector3 velocity { get; set; }
    public Vector3 angularVelocity { get; set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) { }
    public void Sleep() { }
    public void WakeUp() { }
    public void MovePosition(Vector3 position) => transform.position = position;
    public void MoveRotation(Quaternion rotation) => transform.rotation = rotation;
}
