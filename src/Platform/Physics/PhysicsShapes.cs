using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollcourse.Platform;

/// <summary>A Jitter shape that knows which collider it stands for, so tree queries and filters map back without lookups.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderBoxShape : BoxShape, IColliderShape
{
    public ColliderBoxShape(Collider owner, JVector size) : base(size) { Owner = owner; }
    public Collider Owner { get; }
}

internal sealed class ColliderSphereShape : SphereShape, IColliderShape
{
    public ColliderSphereShape(Collider owner, float radius) : base(radius) { Owner = owner; }
    public Collider Owner { get; }
}

/// <summary>A box or sphere moved off the body's origin by the collider's center.</summary>
internal sealed class ColliderOffsetShape : TransformedShape, IColliderShape
{
    public ColliderOffsetShape(Collider owner, RigidBodyShape inner, JVector offset) : base(inner, offset) { Owner = owner; }
    public Collider Owner { get; }
}

/// <summary>Conversions between System.Numerics (the engine's math) and Jitter's types.</summary>
internal static class JConvert
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
