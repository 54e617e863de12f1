using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game;

#pragma warning disable CS8981 // course files name some of these components in lower case

/// <summary>
/// Drives a car straight from waypoint to waypoint. Past the last one it heads for the first again; without
/// <see cref="loop"/> it does so for one frame and then switches itself off.
/// </summary>
public class wpobstacle : Component
{
    public List<Transform?> waypoints = new();
    public float waypointRadius;
    public bool loop;
    public float speed;
    public int targetwaypoint;

    protected override void Start() => targetwaypoint = 0;

    protected override void Update()
    {
        int n = waypoints.Count;
        if (n == 0) return;
        if ((uint)targetwaypoint >= (uint)n) targetwaypoint = 0;
        var pos = transform.position;
        var wp = waypoints[targetwaypoint];
        if (wp != null && Vector3.Distance(pos, wp.position) <= waypointRadius)
        {
            targetwaypoint++;
            if (targetwaypoint >= n)
            {
                targetwaypoint = 0;
                if (!loop) enabled = false;
            }
        }
        wp = waypoints[targetwaypoint];
        if (wp == null) return;
        pos = MoveTowards(pos, wp.position, speed * Time.deltaTime);
        transform.position = pos;
        var last = waypoints[n - 1];
        if (last != null && pos == last.position) Log.Debug("destination");
    }

    internal static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxStep || len == 0f) return to;
        return from + d / len * maxStep;
    }
}

/// <summary>Holds a car until the ball enters the volume, then lets it drive.</summary>
public class TrigAICars : Component
{
    public wpobstacle? Waypoint_Script;

    protected override void Start() { if (Waypoint_Script != null) Waypoint_Script.enabled = false; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") && Waypoint_Script != null) Waypoint_Script.enabled = true;
    }
}

/// <summary>Two rows of asteroids drifting across in opposite directions, a fixed step per frame, wrapping at ±100.</summary>
public class AsteroidMovement : Component
{
    public List<GameObject?> astrdsRight = new();
    public List<GameObject?> astrdsLeft = new();
    public float speed;
    public Vector3 astrdspeed;

    protected override void Update()
    {
        for (int i = 0; i < astrdsRight.Count; i++)
        {
            if (astrdsRight[i] is not { } a) continue;
            astrdspeed = new Vector3(-speed, 0f, 0f);
            Step(a.transform, astrdspeed);
            var p = a.transform.localPosition;
            if (p.X < -100f) a.transform.localPosition = p with { X = 100f };
        }
        for (int i = 0; i < astrdsLeft.Count; i++)
        {
            if (astrdsLeft[i] is not { } a) continue;
            astrdspeed = new Vector3(speed, 0f, 0f);
            Step(a.transform, astrdspeed);
            var p = a.transform.localPosition;
            if (p.X > 100f) a.transform.localPosition = p with { X = -100f };
        }
    }

    static void Step(Transform t, Vector3 step)
    {
        t.localPosition += step;
        t.Rotate(new Vector3(0f, 0.1f, 0f));
    }
}

/// <summary>
/// A fire vent burning in cycles: dark 6 s from the start, then 3 s of flame (harmful only in its last
/// second, when the burning collider comes on) and 3 s dark, over and over.
/// </summary>
public class DragonFire : Component
{
    public GameObject? Fire_Cold;
    public ParticleSystem? _Fire;
    public BoxCollider? Colliderr;

    protected override void Start()
    {
        if (Colliderr == null && Fire_Cold != null) Colliderr = Fire_Cold.GetComponent<BoxCollider>();
        Dark();
        Invoke(nameof(FireOff), 3f);
    }

    void Dark()
    {
        if (Colliderr != null) Colliderr.enabled = false;
        _Fire?.Stop();
    }

    public void FireOff()
    {
        Dark();
        Invoke(nameof(FireOn), 3f);
    }

    public void FireOn()
    {
        _Fire?.Play();
        Invoke(nameof(ShowCold), 2f);
        Invoke(nameof(FireOff), 3f);
    }

    public void ShowCold() { if (Colliderr != null) Colliderr.enabled = true; }
}

/// <summary>
/// The dragon: rises and sinks on tweens while its animation player cross-fades between flying and
/// breathing fire, in a loop of delayed calls. The ground sequence (anim6) joins the loop through anim2.
/// </summary>
public class dragnanimNEW : Component
{
    public Animation? anim;
    public GameObject? flyfire, standfly;
    public float firstPos, backPosition, delayTime;

    public const float Fade = 0.2f;

    protected override void Start()
    {
        flyfire?.SetActive(false);
        standfly?.SetActive(false);
        Tween.MoveTo(gameObject, new TweenArgs { Y = backPosition, Local = true, Duration = 2f, Ease = Ease.EaseInBack });
        Invoke(nameof(anim3), 2f);
    }

    public void anim3()
    {
        anim?.CrossFade("fly", Fade);
        Tween.MoveTo(gameObject, new TweenArgs { Y = firstPos, Local = true, Duration = 2.5f, Delay = delayTime, Ease = Ease.EaseOutBack });
        Invoke(nameof(anim4), 4f);
        Invoke(nameof(flyfires), 4.8f);
    }

    public void flyfires() => flyfire?.SetActive(true);

    public void anim4()
    {
        anim?.CrossFade("fly_breath", Fade);
        Invoke(nameof(anim5), 4f);
    }

    public void anim5()
    {
        Tween.MoveTo(gameObject, new TweenArgs { Y = backPosition, Local = true, Duration = 2.5f, Ease = Ease.EaseInBack });
        flyfire?.SetActive(false);
        anim?.CrossFade("fly", Fade);
        Invoke(nameof(anim3), 2f);
    }

    public void anim6()
    {
        anim?.CrossFade("groundStomp", Fade);
        Invoke(nameof(anim7), 3f);
        Invoke(nameof(standfire), 3.5f);
    }

    public void standfire() => standfly?.SetActive(true);

    public void anim7()
    {
        anim?.CrossFade("stand_breath", Fade);
        Invoke(nameof(anim1), 3f);
    }

    public void anim1()
    {
        standfly?.SetActive(false);
        anim?.CrossFade("idle_lookaround", Fade);
        Invoke(nameof(anim2), 3f);
    }

    public void anim2()
    {
        anim?.CrossFade("flyBegin", Fade);
        Invoke(nameof(anim3), 0.5f);
    }
}

/// <summary>A turret that fires a copy of its shot template every second from 2 s on; each shot lives 3 s.</summary>
public class LaserShoot : Component
{
    public Transform? m_muzzle;
    public GameObject? m_shotTemplate;

    protected override void Start() => InvokeRepeating(nameof(Shoot), 2f, 1f);

    public void Shoot()
    {
        if (m_shotTemplate == null) return;
        var from = m_muzzle ?? transform;
        var shot = Instantiate(m_shotTemplate, from.position, from.rotation);
        shot.SetActive(true);
        Destroy(shot, 3f);
    }
}

/// <summary>Carries a laser shot straight along its forward axis.</summary>
public class LaserBolt : Component
{
    public float speed = 12f;
    protected override void Update() => transform.position += transform.forward * (speed * Time.deltaTime);
}

/// <summary>A bumper that blasts the ball away on every contact.</summary>
public class SpeedBallCold : Component
{
    public const float Strength = 300f, Radius = 300f;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.gameObject.CompareTag("Player")) return;
        collision.gameObject.GetComponent<PlayerController>()?.BallHit_BGS?.Play();
        collision.rigidbody?.AddExplosionForce(Strength, transform.position, Radius);
    }
}

/// <summary>A piece that, once touched, waits <see cref="delay"/> seconds and then eases into its target's pose.</summary>
public class circlecomponent : Component
{
    public Transform? targetObj;
    public float duration = 1f;
    public float speed = 0.6f;
    public float delay;
    public bool canRotate;

    protected override void OnCollisionEnter(Collision collision) => Invoke(nameof(StartGlide), delay);

    public void StartGlide() => canRotate = true;

    protected override void Update()
    {
        if (canRotate) Glide(transform, targetObj, duration * Time.deltaTime);
    }

    public void rotate() => Glide(transform, targetObj, speed * Time.deltaTime);

    internal static void Glide(Transform t, Transform? target, float f)
    {
        if (target == null) return;
        t.position = Vector3.Lerp(t.position, target.position, Math.Clamp(f, 0f, 1f));
        t.rotation = Quaternion.Slerp(t.rotation, target.rotation, Math.Clamp(f, 0f, 1f));
    }
}

/// <summary>The same glide, but only when the scene sets <see cref="canRotate"/>; contacts are merely logged.</summary>
public class circlepoint : Component
{
    public Transform? targetObj;
    public float duration = 1f;
    public float speed = 0.6f;
    public float delay;
    public bool canRotate;

    protected override void OnCollisionEnter(Collision collision) => Log.Debug("canRotate1111");

    protected override void Update()
    {
        if (!canRotate) return;
        Log.Debug("canRotate");
        circlecomponent.Glide(transform, targetObj, duration * Time.deltaTime);
    }

    public void rotate() => circlecomponent.Glide(transform, targetObj, speed * Time.deltaTime);
}

/// <summary>The flying saucer that comes to hover over the ball once the level is complete.</summary>
public class UfoController : Component
{
    public static UfoController? Instance;
    [NonSerialized] public GameObject? Player;

    protected override void Awake()
    {
        Instance = this;
        Player = GameObject.FindWithTag("Player");
    }

    public void ComeSourcer()
    {
        if (!StaticVariables.Is_LevelComplete || Player == null) return;
        transform.position = Player.transform.position + new Vector3(0f, 5f, 2f);
    }

    [ResetStatics] internal static void Reset() => Instance = null;
}
#pragma warning restore CS8981
