/*
 * Builds physics scenes from game objects and drives them through Engine.Frame, the same path that
 * runs component updates. Boxes made by Scene have a collider only, while balls and crates also
 * get a Rigidbody and so can fall and be pushed. Tests attach CallbackLog to record contacts and
 * Mover to shift objects through their transform.
 */
using System.Numerics;

namespace Rollcourse.Platform.Tests.Physics;

/// <summary>Small scene builders and recorders shared by the physics tests.</summary>
internal static class Scene
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Rounds to whole frames: 0.5 s gives 30 and 0.05 s gives 3, while less than half a frame runs
    /// none.
    /// </summary>
    public static void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) Engine.Frame(Frame);
    }

    /// <summary>
    /// The scale is the full size of a box, so one of height 1 at y = 2 reaches from 1.5 to 2.5.
    /// </summary>
    public static T Solid<T>(string name, Vector3 position, Vector3 scale, bool trigger = false) where T : Collider, new()
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.localScale = scale;
        var c = go.AddComponent<T>();
        c.isTrigger = trigger;
        return c;
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 scale, bool trigger = false) =>
        Solid<BoxCollider>(name, position, scale, trigger);

    /// <summary>
    /// The diameter goes in as the scale, so a ball of diameter 1 at y = 0.5 just touches a floor
    /// at 0.
    /// </summary>
    public static Rigidbody Ball(string name, Vector3 position, float diameter = 1f)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.localScale = new Vector3(diameter);
        go.AddComponent<SphereCollider>();
        return go.AddComponent<Rigidbody>();
    }

    public static Rigidbody Crate(string name, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.localScale = scale;
        go.AddComponent<BoxCollider>();
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// Here y is the height of the top surface: the box is 1 thick, so its centre lies half a unit
    /// lower.
    /// </summary>
    public static BoxCollider Floor(float y = 0f, float size = 40f) => Box("Floor", new Vector3(0, y - 0.5f, 0), new Vector3(size, 1, size));
}

/// <summary>Writes every physics callback it gets as "kind:otherName".</summary>
internal sealed class CallbackLog : Component
{
    [NonSerialized] public readonly List<string> Lines = new();
    [NonSerialized] public readonly List<Collision> Collisions = new();
    [NonSerialized] public readonly List<Vector3> FirstNormals = new();
    [NonSerialized] public readonly List<Vector3> RelativeVelocities = new();

    protected internal override void OnTriggerEnter(Collider other) => Lines.Add("enter:" + other.name);
    protected internal override void OnTriggerExit(Collider other) => Lines.Add("exit:" + other.name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Lines.Add("hit:" + collision.collider.name);
        // A collision without contacts adds no normal, so an index in FirstNormals can differ from
        // the one in RelativeVelocities.
        if (collision.contacts.Length > 0) FirstNormals.Add(collision.contacts[0].normal);
        RelativeVelocities.Add(collision.relativeVelocity);
    }

    protected internal override void OnCollisionExit(Collision collision) { Lines.Add("leave:" + collision.collider.name); }

    public int Count(string line) => Lines.Count(l => l == line);
}

/// <summary>Moves its object by a fixed velocity, either in FixedUpdate (code) or per frame after the steps (as tweens do).</summary>
internal sealed class Mover : Component
{
    public Vector3 velocity;
    public Vector3 spinDegreesPerSecond;
    public bool perFrame;

    /// <summary>
    /// The perFrame flag lets either this method or Update move the object, so one stretch of time
    /// is not applied twice.
    /// </summary>
    protected internal override void FixedUpdate()
    {
        if (!perFrame) Advance(Time.fixedDeltaTime);
    }

    protected internal override void Update()
    {
        if (perFrame) Advance(Time.deltaTime);
    }

    void Advance(float dt)
    {
        transform.position += velocity * dt;
        if (spinDegreesPerSecond != Vector3.Zero) transform.Rotate(spinDegreesPerSecond * dt, worldSpace: true);
    }
}
