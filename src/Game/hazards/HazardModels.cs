/*
 * Builds the course's hazards and props as trees of primitive meshes and returns the root object
 * of each tree. The builders share small helpers: Root makes the object the caller gets, Part
 * hangs a mesh under a parent, Mat colours it and Flame adds a fire. Parts carry meshes but no
 * colliders; collision shapes, tags and actor components go on the root or on a bare child, so
 * look and collision are tuned separately. Actor fields are assigned after AddComponent returns,
 * so a component cannot read them while it is being added. The dragon's clips find its parts by
 * name, so renaming a part in BuildDragon means changing the track paths too.
 */
using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// Models of the course actors built from primitives, each with the colliders and tags the ball reacts to
/// and with its actor component wired to its parts. Builders run when a course or gallery is put
/// together, never per frame.
/// </summary>
public static class HazardModels
{
    /// <summary>Tag of everything that strikes the ball (hammers, asteroids, the vent's flame, laser shots).</summary>
    public const string StrikeTag = "Hammer";
    /// <summary>Tag of the cars, which the ball smashes for a bonus.</summary>
    public const string CarTag = "AICars";

    /// <summary>
    /// These names and their order match the clips that DragonAnimationClips returns. Nothing ties
    /// the two lists together, so a clip that is added, renamed or moved has to be changed in both
    /// places.
    /// </summary>
    public static readonly string[] DragonClips = ["fly", "fly_breath", "groundStomp", "stand_breath", "idle_lookaround", "flyBegin"];

    /// <summary>
    /// Emission is a factor on the base colour, so a part glows in its own hue: the dragon's eye
    /// (1, 0.8, 0.1) at 0.8 emits (0.8, 0.64, 0.08). The factor may exceed 1, as the laser beam's
    /// 1.5 does, and the default 0 gives no glow.
    /// </summary>
    static Material Mat(float r, float g, float b, string texture = "none", float emission = 0f) => new()
    {
        color = new Color(r, g, b), texture = texture, emission = new Color(r * emission, g * emission, b * emission),
    };

    /// <summary>
    /// Position, angles and scale are all relative to the parent, so a part hung under a scaled
    /// part shrinks with it. The dragon's jaw at y -0.55 under a head scaled 0.45 in y sits only
    /// about 0.25 below the head's centre.
    /// </summary>
    static GameObject Part(Transform parent, string name, PrimitiveMesh mesh, Vector3 pos, Vector3 scale, Material mat, Vector3 euler = default)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        go.transform.localEulerAngles = euler;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = mat;
        return go;
    }

    /// <summary>
    /// With a parent, the position is local to it; without one, the same assignment places the
    /// object in world space. The scale is left alone, so child parts of the root are measured in
    /// plain units.
    /// </summary>
    static GameObject Root(Transform? parent, string name, Vector3 position)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        return go;
    }

    /// <summary>
    /// The cone blows along the object's forward axis, so the angles passed in aim the flame. A
    /// particle covers about speed times 0.7 units in its life: 6 gives 4.2.
    /// </summary>
    static ParticleSystem Flame(Transform parent, string name, Vector3 pos, Vector3 euler, float rate, float speed)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        go.transform.localEulerAngles = euler;
        var ps = go.AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Cone;
        ps.angle = 18f;
        ps.radius = 0.15f;
        ps.emissionRate = rate;
        ps.startSpeed = speed;
        ps.startLifetime = 0.7f;
        ps.startSize = 0.35f;
        ps.endSizeFactor = 2.2f;
        ps.startColor = new Color(1f, 0.85f, 0.2f);
        // Alpha ends at 0, so particles fade out instead of vanishing at full strength when their
        // life ends.
        ps.endColor = new Color(0.9f, 0.15f, 0.05f, 0f);
        // Negative gravity makes the particles drift upwards like hot gas, whichever way the cone
        // points.
        ps.gravityModifier = -0.2f;
        // The cap leaves headroom: the highest rate used here, 90 per second with a 0.7 second
        // life, keeps about 63 particles alive. A rate above roughly 171 would hit the cap and
        // thin the flame.
        ps.maxParticles = 120;
        return ps;
    }

    // ---- Dragon ----

    /// <summary>
    /// A dragon of capsules and cubes with an animation player holding its six clips, two fire breaths
    /// (in flight and standing) and a wired <see cref="dragnanimNEW"/> that flies it between the heights
    /// <paramref name="backPosition"/> and <paramref name="firstPos"/>.
    /// </summary>
    public static GameObject BuildDragon(Transform? parent, Vector3 position = default, float firstPos = 3f, float backPosition = 0.5f, float delayTime = 0.2f)
    {
        var root = Root(parent, "Dragon", position);
        // The model is a separate child so that the clips move parts below it, while the root
        // keeps the collider, the tag and the actor and can be moved without a clip overwriting
        // its position.
        var model = new GameObject("Model");
        model.transform.SetParent(root.transform, false);
        var m = model.transform;
        var scales = Mat(0.2f, 0.55f, 0.25f, "noise");
        var belly = Mat(0.85f, 0.8f, 0.45f);
        var wing = Mat(0.55f, 0.15f, 0.15f);
        var horn = Mat(0.95f, 0.95f, 0.85f);
        var eye = Mat(1f, 0.8f, 0.1f, emission: 0.8f);

        // Turning the capsule 90 degrees about x lays its long axis along z, the dragon's forward
        // direction. Children of the body live in that turned frame: their local y runs forward
        // and their local z points down, which is why the belly's z offset of 0.25 puts it
        // underneath.
        var body = Part(m, "Body", PrimitiveMesh.Capsule, Vector3.Zero, new Vector3(1f, 1.1f, 1f), scales, new Vector3(90f, 0f, 0f));
        Part(body.transform, "Belly", PrimitiveMesh.Capsule, new Vector3(0f, 0f, 0.25f), new Vector3(0.8f, 0.9f, 0.6f), belly);
        var neck = Part(m, "Neck", PrimitiveMesh.Capsule, new Vector3(0f, 0.55f, 1.1f), new Vector3(0.45f, 0.6f, 0.45f), scales, new Vector3(45f, 0f, 0f));
        var head = Part(m, "Head", PrimitiveMesh.Cube, new Vector3(0f, 1.05f, 1.65f), new Vector3(0.6f, 0.45f, 0.8f), scales);
        Part(head.transform, "Jaw", PrimitiveMesh.Cube, new Vector3(0f, -0.55f, 0.1f), new Vector3(0.9f, 0.3f, 0.9f), belly);
        Part(head.transform, "HornL", PrimitiveMesh.Capsule, new Vector3(-0.3f, 0.6f, -0.4f), new Vector3(0.12f, 0.3f, 0.12f), horn, new Vector3(-40f, 0f, 0f));
        Part(head.transform, "HornR", PrimitiveMesh.Capsule, new Vector3(0.3f, 0.6f, -0.4f), new Vector3(0.12f, 0.3f, 0.12f), horn, new Vector3(-40f, 0f, 0f));
        Part(head.transform, "EyeL", PrimitiveMesh.Sphere, new Vector3(-0.45f, 0.25f, 0.2f), new Vector3(0.2f, 0.25f, 0.2f), eye);
        Part(head.transform, "EyeR", PrimitiveMesh.Sphere, new Vector3(0.45f, 0.25f, 0.2f), new Vector3(0.2f, 0.25f, 0.2f), eye);
        // Each wing is 2.2 wide and centred 1.3 from the middle, so at zero rotation its inner
        // edge lies at 0.2, inside the body, and no gap shows. Rotation keys turn a wing about its
        // own centre, not about the shoulder.
        Part(m, "WingL", PrimitiveMesh.Cube, new Vector3(-1.3f, 0.45f, 0f), new Vector3(2.2f, 0.06f, 1.3f), wing);
        Part(m, "WingR", PrimitiveMesh.Cube, new Vector3(1.3f, 0.45f, 0f), new Vector3(2.2f, 0.06f, 1.3f), wing);
        Part(m, "Tail", PrimitiveMesh.Capsule, new Vector3(0f, -0.1f, -1.6f), new Vector3(0.3f, 0.8f, 0.3f), scales, new Vector3(100f, 0f, 0f));
        Part(m, "LegFL", PrimitiveMesh.Capsule, new Vector3(-0.4f, -0.6f, 0.6f), new Vector3(0.25f, 0.4f, 0.25f), scales);
        Part(m, "LegFR", PrimitiveMesh.Capsule, new Vector3(0.4f, -0.6f, 0.6f), new Vector3(0.25f, 0.4f, 0.25f), scales);
        Part(m, "LegBL", PrimitiveMesh.Capsule, new Vector3(-0.4f, -0.6f, -0.6f), new Vector3(0.25f, 0.4f, 0.25f), scales);
        Part(m, "LegBR", PrimitiveMesh.Capsule, new Vector3(0.4f, -0.6f, -0.6f), new Vector3(0.25f, 0.4f, 0.25f), scales);
        _ = neck;

        // The dragon strikes the ball like a hammer where it touches it.
        root.tag = StrikeTag;
        // The box spans 0.6 to each side and 1.6 fore and aft of the root. The wings reach about
        // 2.4 sideways and carry no collider, so it is the trunk that strikes and not the wing
        // tips.
        var hit = root.AddComponent<BoxCollider>();
        hit.size = new Vector3(1.2f, 1.4f, 3.2f);

        // Both fires hang under the head so that they follow its nods in the breath clips. In the
        // head's scaled frame z 0.7 becomes 0.56, just beyond the front face at 0.4. The flight
        // breath is tilted 20 degrees down and the standing one 5. The actor is given the game
        // objects, not the particle systems.
        var fly = Flame(head.transform, "FlyFire", new Vector3(0f, -0.2f, 0.7f), new Vector3(20f, 0f, 0f), 60f, 6f).gameObject;
        var stand = Flame(head.transform, "StandFire", new Vector3(0f, -0.2f, 0.7f), new Vector3(5f, 0f, 0f), 80f, 7f).gameObject;

        var anim = model.AddComponent<Animation>();
        anim.playAutomatically = true;
        // The clips must be registered before the lookup below, which finds the idle clip by the
        // name it was added under. That clip becomes the default and is the one played
        // automatically.
        foreach (var clip in DragonAnimationClips()) anim.AddClip(clip, clip.name);
        anim.clip = anim.GetClip("idle_lookaround");

        var actor = root.AddComponent<dragnanimNEW>();
        actor.anim = anim;
        actor.flyfire = fly;
        actor.standfly = stand;
        actor.firstPos = firstPos;
        actor.backPosition = backPosition;
        actor.delayTime = delayTime;
        return root;
    }

    /// <summary>
    /// Time in seconds comes first, then the three components: degrees in a rotation track, local
    /// units in a position track.
    /// </summary>
    static AnimationKey K(float t, float x, float y, float z) => new(t, new Vector3(x, y, z));

    /// <summary>
    /// Keys replace the part's local rotation and are not added to its rest pose, so each key must
    /// repeat the angles the part needs. That is why all the tail keys carry x 100, the angle
    /// BuildDragon gives the tail; a 0 there would stand it upright.
    /// </summary>
    static AnimationTrack Rot(string path, params AnimationKey[] keys) => new() { path = path, property = AnimatedProperty.localRotation, smooth = true, keys = keys };
    /// <summary>
    /// Position keys also replace the rest value and are measured in the parent's units. Jaw keys
    /// are therefore in the head's scaled frame, where lowering y from -0.55 to -0.95 opens the
    /// mouth by 0.4 * 0.45 = 0.18 model units.
    /// </summary>
    static AnimationTrack Pos(string path, params AnimationKey[] keys) => new() { path = path, property = AnimatedProperty.localPosition, smooth = true, keys = keys };

    /// <summary>The dragon's clips as keyframed transforms of its parts (paths below the model).</summary>
    public static AnimationClip[] DragonAnimationClips()
    {
        // Wings rest half spread; flapping swings them about z, mirrored left and right.
        var fly = new AnimationClip
        {
            name = "fly", length = 0.8f, wrapMode = AnimationWrap.Loop,
            tracks =
            [
                Rot("WingL", K(0f, 0, 0, -35), K(0.4f, 0, 0, 30), K(0.8f, 0, 0, -35)),
                Rot("WingR", K(0f, 0, 0, 35), K(0.4f, 0, 0, -30), K(0.8f, 0, 0, 35)),
                Pos("Body", K(0f, 0, 0.08f, 0), K(0.4f, 0, -0.08f, 0), K(0.8f, 0, 0.08f, 0)),
                Rot("Tail", K(0f, 100, -10, 0), K(0.4f, 100, 10, 0), K(0.8f, 100, -10, 0)),
                Rot("Head", K(0f, 0, 0, 0), K(0.8f, 0, 0, 0)),
            ],
        };
        // The first and last keys of each track are equal, so the loop wraps without a jump. The
        // head stays pitched 25 to 30 degrees down and the jaw stays open throughout. Body and
        // tail have no track, so this clip does not move them.
        var flyBreath = new AnimationClip
        {
            name = "fly_breath", length = 1.2f, wrapMode = AnimationWrap.Loop,
            tracks =
            [
                Rot("WingL", K(0f, 0, 0, -20), K(0.6f, 0, 0, 15), K(1.2f, 0, 0, -20)),
                Rot("WingR", K(0f, 0, 0, 20), K(0.6f, 0, 0, -15), K(1.2f, 0, 0, 20)),
                Rot("Head", K(0f, 25, 0, 0), K(0.6f, 30, 0, 0), K(1.2f, 25, 0, 0)),
                Pos("Head/Jaw", K(0f, 0, -0.8f, 0.1f), K(0.6f, 0, -0.9f, 0.1f), K(1.2f, 0, -0.8f, 0.1f)),
            ],
        };
        // Two stomps, with leg and body keys that must stay in step: the left foreleg lifts by 0.8
        // s and lands at 1.1 s, the right one lifts by 1.9 s and lands at 2.2 s, and the body
        // drops to -0.25 at each landing. The extra right leg key at 1.6 s holds that leg still
        // through the first stomp. Equal wing keys at both ends keep the wings folded.
        var stomp = new AnimationClip
        {
            name = "groundStomp", length = 3f, wrapMode = AnimationWrap.ClampForever,
            tracks =
            [
                Pos("Body", K(0f, 0, 0, 0), K(0.8f, 0, 0.5f, 0), K(1.1f, 0, -0.25f, 0), K(1.9f, 0, 0.4f, 0), K(2.2f, 0, -0.25f, 0), K(3f, 0, 0, 0)),
                Rot("LegFL", K(0f, 0, 0, 0), K(0.8f, -50, 0, 0), K(1.1f, 0, 0, 0), K(3f, 0, 0, 0)),
                Rot("LegFR", K(0f, 0, 0, 0), K(1.6f, 0, 0, 0), K(1.9f, -50, 0, 0), K(2.2f, 0, 0, 0), K(3f, 0, 0, 0)),
                Rot("WingL", K(0f, 0, 0, 60), K(3f, 0, 0, 60)),
                Rot("WingR", K(0f, 0, 0, -60), K(3f, 0, 0, -60)),
            ],
        };
        // The head swings from 15 degrees up to 20 degrees down while the jaw opens, both within
        // 0.6 s, and then the pose is held to the end. The jaw starts at its rest height of -0.55,
        // so the mouth opens from closed.
        var standBreath = new AnimationClip
        {
            name = "stand_breath", length = 3f, wrapMode = AnimationWrap.ClampForever,
            tracks =
            [
                Rot("Head", K(0f, -15, 0, 0), K(0.6f, 20, 0, 0), K(3f, 20, 0, 0)),
                Pos("Head/Jaw", K(0f, 0, -0.55f, 0.1f), K(0.6f, 0, -0.95f, 0.1f), K(3f, 0, -0.95f, 0.1f)),
                Rot("WingL", K(0f, 0, 0, 60), K(3f, 0, 0, 60)),
                Rot("WingR", K(0f, 0, 0, -60), K(3f, 0, 0, -60)),
            ],
        };
        // The head looks 40 degrees to one side, returns to the middle and looks to the other,
        // while the tail sways once. The last keys repeat the first ones so that the loop is
        // seamless.
        var look = new AnimationClip
        {
            name = "idle_lookaround", length = 3f, wrapMode = AnimationWrap.Loop,
            tracks =
            [
                Rot("Head", K(0f, 0, 0, 0), K(0.75f, 0, -40, 0), K(1.5f, 0, 0, 0), K(2.25f, 0, 40, 0), K(3f, 0, 0, 0)),
                Rot("Tail", K(0f, 100, -15, 0), K(1.5f, 100, 15, 0), K(3f, 100, -15, 0)),
                Rot("WingL", K(0f, 0, 0, 60), K(3f, 0, 0, 60)),
                Rot("WingR", K(0f, 0, 0, -60), K(3f, 0, 0, -60)),
            ],
        };
        // Takes the wings from the folded pose, 60 degrees, to -35, which is the first wing key of
        // the fly clip, with the right wing mirrored. Flight can thus follow without a visible
        // snap in the wings. Change the starting angles of fly and these end keys together.
        var begin = new AnimationClip
        {
            name = "flyBegin", length = 0.5f, wrapMode = AnimationWrap.ClampForever,
            tracks =
            [
                Rot("WingL", K(0f, 0, 0, 60), K(0.5f, 0, 0, -35)),
                Rot("WingR", K(0f, 0, 0, -60), K(0.5f, 0, 0, 35)),
                Pos("Body", K(0f, 0, 0, 0), K(0.25f, 0, -0.2f, 0), K(0.5f, 0, 0.1f, 0)),
            ],
        };
        return [fly, flyBreath, stomp, standBreath, look, begin];
    }

    // ---- Cars ----

    /// <summary>A small car tagged for the ball to smash, with a waypoint driver (disabled until its trigger releases it).</summary>
    public static GameObject BuildCar(Transform? parent, Vector3 position = default, float r = 0.85f, float g = 0.15f, float b = 0.12f)
    {
        var root = Root(parent, "Car", position);
        // Tag and collider sit on the same object, so whatever touches the box finds the tag on it
        // directly. The parts below are untagged.
        root.tag = CarTag;
        var paint = Mat(r, g, b);
        var glass = Mat(0.6f, 0.8f, 0.95f, emission: 0.15f);
        var tyre = Mat(0.08f, 0.08f, 0.08f);
        var t = root.transform;
        Part(t, "Chassis", PrimitiveMesh.Cube, new Vector3(0f, 0.3f, 0f), new Vector3(1f, 0.35f, 1.8f), paint);
        Part(t, "Cabin", PrimitiveMesh.Cube, new Vector3(0f, 0.62f, -0.15f), new Vector3(0.85f, 0.32f, 0.9f), glass);
        Part(t, "LightL", PrimitiveMesh.Sphere, new Vector3(-0.32f, 0.32f, 0.9f), new Vector3(0.15f, 0.12f, 0.05f), Mat(1f, 1f, 0.8f, emission: 1f));
        Part(t, "LightR", PrimitiveMesh.Sphere, new Vector3(0.32f, 0.32f, 0.9f), new Vector3(0.15f, 0.12f, 0.05f), Mat(1f, 1f, 0.8f, emission: 1f));
        // A 90 degree turn about z lays each cylinder's axis along x, like an axle. The wheels are
        // 0.36 across with their centres at 0.18, so they just touch y 0, the car's ground level.
        foreach (var (x, z, n) in new[] { (-0.5f, 0.6f, "WheelFL"), (0.5f, 0.6f, "WheelFR"), (-0.5f, -0.6f, "WheelBL"), (0.5f, -0.6f, "WheelBR") })
            Part(t, n, PrimitiveMesh.Cylinder, new Vector3(x, 0.18f, z), new Vector3(0.36f, 0.08f, 0.36f), tyre, new Vector3(0f, 0f, 90f));
        var box = root.AddComponent<BoxCollider>();
        // Raising the centre to half the box's height puts the bottom at y 0, level with the
        // wheels, and the top at 0.8, just over the cabin roof at 0.78.
        box.center = new Vector3(0f, 0.4f, 0f);
        box.size = new Vector3(1f, 0.8f, 1.8f);
        // No field of the driver is set here, so a caller that needs it configured does so on the
        // returned root.
        root.AddComponent<wpobstacle>();
        return root;
    }

    // ---- Asteroids ----

    /// <summary>A lumpy rock of overlapping spheres; it strikes the ball.</summary>
    public static GameObject BuildAsteroid(Transform? parent, Vector3 position = default, float size = 1f)
    {
        var root = Root(parent, "Asteroid", position);
        root.tag = StrikeTag;
        var rock = Mat(0.45f, 0.38f, 0.32f, "noise");
        var t = root.transform;
        // Offsets and scales are all multiples of size, so the rock keeps its shape at any
        // positive size.
        Part(t, "Core", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(size, size * 0.85f, size * 0.95f), rock);
        Part(t, "LumpA", PrimitiveMesh.Sphere, new Vector3(size * 0.35f, size * 0.2f, 0f), new Vector3(size * 0.55f), rock);
        Part(t, "LumpB", PrimitiveMesh.Sphere, new Vector3(-size * 0.3f, -size * 0.15f, size * 0.2f), new Vector3(size * 0.5f), rock);
        Part(t, "Crater", PrimitiveMesh.Sphere, new Vector3(0f, size * 0.38f, -size * 0.15f), new Vector3(size * 0.3f, size * 0.1f, size * 0.3f), Mat(0.3f, 0.25f, 0.22f));
        var sphere = root.AddComponent<SphereCollider>();
        // The radius matches the core's widest half, its x extent. The lumps are visual: at size 1
        // the first one reaches x 0.625, past the 0.5 at which the collider ends.
        sphere.radius = size * 0.5f;
        return root;
    }

    // ---- Bumper ----

    /// <summary>A striped bumper ball that blasts the ball away (<see cref="SpeedBallCold"/>).</summary>
    public static GameObject BuildBumper(Transform? parent, Vector3 position = default, float size = 1.2f)
    {
        var root = Root(parent, "Bumper", position);
        var t = root.transform;
        Part(t, "Shell", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(size), Mat(0.95f, 0.3f, 0.55f, "stripes"));
        Part(t, "Ring", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(size * 1.1f, size * 0.05f, size * 1.1f), Mat(1f, 0.9f, 0.2f, emission: 0.4f));
        Part(t, "Base", PrimitiveMesh.Cylinder, new Vector3(0f, -size * 0.5f, 0f), new Vector3(size * 0.6f, size * 0.1f, size * 0.6f), Mat(0.25f, 0.25f, 0.3f));
        var sphere = root.AddComponent<SphereCollider>();
        // Matches the shell. The ring is a tenth wider, so at the default size of 1.2 it sticks
        // out to 0.66 around a collider of 0.6 and does not itself touch the ball. The root gets
        // no strike tag; the reaction comes from the component added next.
        sphere.radius = 0.5f * size;
        root.AddComponent<SpeedBallCold>();
        return root;
    }

    // ---- Gliders ----

    /// <summary>A flat piece that, once touched, glides into the pose of <paramref name="target"/> (<see cref="circlecomponent"/>).</summary>
    public static GameObject BuildGlider(Transform? parent, Transform? target, Vector3 position = default, float delay = 0.5f)
    {
        var root = Root(parent, "Glider", position);
        var t = root.transform;
        Part(t, "Deck", PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(2f, 0.1f, 2f), Mat(0.2f, 0.6f, 0.9f, "checker"));
        Part(t, "Rim", PrimitiveMesh.Cylinder, new Vector3(0f, -0.08f, 0f), new Vector3(2.1f, 0.05f, 2.1f), Mat(0.95f, 0.95f, 1f));
        var box = root.AddComponent<BoxCollider>();
        // The box is as thick as the deck, because a cylinder is two units tall at scale 1 and 0.1
        // gives 0.2. It is square around a round deck, so its corners reach about 1.41 from the
        // centre while the deck ends at 1.
        box.size = new Vector3(2f, 0.2f, 2f);
        var glide = root.AddComponent<circlecomponent>();
        // The target may be null and is passed on unchecked.
        glide.targetObj = target;
        glide.delay = delay;
        return root;
    }

    // ---- Saucer ----

    /// <summary>The flying saucer of the finish (<see cref="UfoController"/>).</summary>
    public static GameObject BuildSaucer(Transform? parent, Vector3 position = default)
    {
        var root = Root(parent, "Saucer", position);
        var t = root.transform;
        var hull = Mat(0.7f, 0.72f, 0.78f);
        Part(t, "Hull", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(3f, 0.45f, 3f), hull);
        Part(t, "Dome", PrimitiveMesh.Sphere, new Vector3(0f, 0.3f, 0f), new Vector3(1.2f, 0.9f, 1.2f), Mat(0.5f, 0.95f, 0.7f, emission: 0.35f));
        for (int i = 0; i < 6; i++)
        {
            // Six lamps stand 60 degrees apart on a circle of 1.35, just inside the hull's edge at
            // 1.5. Lamp 1, for example, lands at x 0.675 and z about 1.17.
            float a = i * MathF.PI / 3f;
            Part(t, "Lamp" + i, PrimitiveMesh.Sphere, new Vector3(MathF.Cos(a) * 1.35f, -0.05f, MathF.Sin(a) * 1.35f), new Vector3(0.2f), Mat(1f, 0.85f, 0.2f, emission: 1f));
        }
        // The spin turns the root, so the lamps circle with it; on a hull that is round about y
        // they are what makes the turning visible.
        var spin = root.AddComponent<Rotate>();
        spin._myAxis = myEnum.y;
        spin.speed = 60f;
        root.AddComponent<UfoController>();
        return root;
    }

    // ---- Fire vent ----

    /// <summary>
    /// A grate with a flame (<see cref="DragonFire"/>): the burning area is a solid box tagged to strike,
    /// switched on only in the last second of each burn.
    /// </summary>
    public static GameObject BuildFireVent(Transform? parent, Vector3 position = default)
    {
        var root = Root(parent, "FireVent", position);
        var t = root.transform;
        Part(t, "Grate", PrimitiveMesh.Cube, new Vector3(0f, 0.05f, 0f), new Vector3(1.6f, 0.1f, 1.6f), Mat(0.25f, 0.22f, 0.2f, "grid"));
        Part(t, "Glow", PrimitiveMesh.Cube, new Vector3(0f, 0.11f, 0f), new Vector3(1.2f, 0.02f, 1.2f), Mat(0.9f, 0.3f, 0.05f, emission: 0.7f));
        // Turning by -90 degrees about x points the cone's forward axis straight up.
        var fire = Flame(t, "Fire", new Vector3(0f, 0.15f, 0f), new Vector3(-90f, 0f, 0f), 90f, 4f);
        // The flame must not start by itself when the object wakes; the vent component gets the
        // particle system and decides when it burns.
        fire.playOnAwake = false;
        // The strike tag and box sit on a child of their own, so the grate and root stay untagged
        // and harmless, and the burning area can be switched apart from the visible parts.
        var cold = new GameObject("Fire_Cold") { tag = StrikeTag };
        cold.transform.SetParent(t, false);
        cold.transform.localPosition = new Vector3(0f, 1.2f, 0f);
        var box = cold.AddComponent<BoxCollider>();
        // With its centre at 1.2 the box runs from y 0.2 to 2.2, so it starts just above the
        // grate, whose top is at 0.1.
        box.size = new Vector3(1.2f, 2f, 1.2f);
        var vent = root.AddComponent<DragonFire>();
        vent.Fire_Cold = cold;
        vent._Fire = fire;
        vent.Colliderr = box;
        return root;
    }

    // ---- Laser turret ----

    /// <summary>
    /// A turret on a post that fires glowing shots along its forward axis (<see cref="LaserShoot"/>); the
    /// shot template is an inactive child, each copy flies with <see cref="LaserBolt"/> and strikes the ball.
    /// </summary>
    public static GameObject BuildLaserTurret(Transform? parent, Vector3 position = default)
    {
        var root = Root(parent, "LaserTurret", position);
        var t = root.transform;
        var metal = Mat(0.35f, 0.38f, 0.45f);
        Part(t, "Post", PrimitiveMesh.Cylinder, new Vector3(0f, 0.5f, 0f), new Vector3(0.4f, 0.5f, 0.4f), metal);
        var head = Part(t, "Head", PrimitiveMesh.Sphere, new Vector3(0f, 1.2f, 0f), new Vector3(0.8f), Mat(0.2f, 0.22f, 0.28f));
        Part(head.transform, "Barrel", PrimitiveMesh.Cylinder, new Vector3(0f, 0f, 0.6f), new Vector3(0.25f, 0.5f, 0.25f), metal, new Vector3(90f, 0f, 0f));
        var muzzle = new GameObject("Muzzle");
        muzzle.transform.SetParent(t, false);
        // The muzzle hangs under the root, not under the scaled head, so these are plain units.
        // The barrel's tip is at (0.6 + 0.5) * 0.8 = 0.88, which puts the muzzle 0.22 in front of
        // it at the same height.
        muzzle.transform.localPosition = new Vector3(0f, 1.2f, 1.1f);

        var shot = new GameObject("LaserShot") { tag = StrikeTag };
        shot.transform.SetParent(t, false);
        // The beam is just the look of the shot, laid along z, its direction of flight. Tag,
        // collider and flight component belong on the shot object itself so that each copy carries
        // all of them.
        var beam = Part(shot.transform, "Beam", PrimitiveMesh.Capsule, Vector3.Zero, new Vector3(0.12f, 0.3f, 0.12f), Mat(1f, 0.15f, 0.2f, emission: 1.5f), new Vector3(90f, 0f, 0f));
        // Part has just added the renderer, so the lookup cannot come back null.
        beam.GetComponent<MeshRenderer>()!.castShadows = false;
        var sphere = shot.AddComponent<SphereCollider>();
        sphere.radius = 0.15f;
        shot.AddComponent<LaserBolt>();
        // The template stays inactive so that it neither flies nor strikes while it hangs under
        // the turret. The gun refers to this very child, so it has to live as long as the turret
        // fires.
        shot.SetActive(false);

        var gun = root.AddComponent<LaserShoot>();
        gun.m_muzzle = muzzle.transform;
        gun.m_shotTemplate = shot;
        return root;
    }
}
