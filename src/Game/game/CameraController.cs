using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// The follow camera: trails the ball from an offset with smoothing and looks just above it. Corner
/// volumes swing the offset a quarter turn; the turn history lets a continue restore the heading of the
/// last save point.
/// </summary>
public class CameraController : Component
{
    public static CameraController? Instance;
    public static float smoothSpeed = 7.5f;

    public Transform? Target;
    public float distance = 7f;
    public float yOffset = 3.5f;
    [NonSerialized] public Vector3 offSet;
    [NonSerialized] public Vector3 desiredPosition;
    /// <summary>One character per turn, oldest first: '1' right, '2' left.</summary>
    [NonSerialized] public string lastSlide = "";
    [NonSerialized] public int savedPointSlideLength;
    public bool Is_CanSwipe;
    [NonSerialized] public GameObject? StandardCam;
    [NonSerialized] public Vector2 touchPosition;

    protected override void Start()
    {
        Instance = this;
        StandardCam = GameObject.Find("CubeCamPos");
        offSet = new Vector3(0f, yOffset, -distance);
    }

    protected override void Update()
    {
        if (!Is_CanSwipe) return;
        if (Input.GetKeyDown(KeyCode.L)) SlideView(1, 0);
        if (Input.GetKeyDown(KeyCode.K)) SlideView(0, 0);
        if ((Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1)) && Input.mousePosition.Y > Screen.height / 2f)
            touchPosition = Input.mousePosition;
    }

    /// <summary>Seconds the camera takes to swing round a corner.</summary>
    public const float TurnSeconds = 0.5f;

    // The offset the camera swings from, and how far into the swing it is; the turn itself (offSet) is
    // exact at once, only the camera's way there is eased, so a player can follow the corner.
    [NonSerialized] Vector3 _turnFrom;
    [NonSerialized] float _turnElapsed = TurnSeconds;

    /// <summary>The offset the camera stands at now: <see cref="offSet"/>, or on the way to it during a swing.</summary>
    public Vector3 ShownOffset
    {
        get
        {
            if (_turnElapsed >= TurnSeconds) return offSet;
            float t = Tween.Evaluate(Ease.EaseInOutSine, _turnElapsed / TurnSeconds);
            float a0 = MathF.Atan2(_turnFrom.X, _turnFrom.Z), a1 = MathF.Atan2(offSet.X, offSet.Z);
            float d = a1 - a0;
            while (d > MathF.PI) d -= 2f * MathF.PI;
            while (d < -MathF.PI) d += 2f * MathF.PI;
            float a = a0 + d * t;
            float r0 = new Vector2(_turnFrom.X, _turnFrom.Z).Length(), r1 = new Vector2(offSet.X, offSet.Z).Length();
            float r = r0 + (r1 - r0) * t;
            return new Vector3(MathF.Sin(a) * r, _turnFrom.Y + (offSet.Y - _turnFrom.Y) * t, MathF.Cos(a) * r);
        }
    }

    protected override void FixedUpdate()
    {
        if (!StaticVariables.Is_GameStart || Target == null) return;
        var ballPos = Target.position;
        var shown = ShownOffset;
        if (_turnElapsed < TurnSeconds) _turnElapsed += Time.deltaTime;
        desiredPosition = ballPos + shown;
        // Pulled in by something in the way, the camera follows on from where it stands, so it glides back
        // out once the view is clear rather than jumping.
        var follow = Vector3.Lerp(transform.position, desiredPosition, smoothSpeed * Time.deltaTime);
        transform.position = KeepBallInSight(ballPos, follow);
        transform.LookAt(ballPos + new Vector3(0f, 1f, 0f));
        FadeWhatHidesTheBall(transform.position, ballPos);
    }

    /// <summary>Opacity of decor drawn see-through because it stands between the camera and the ball.</summary>
    const float SeeThroughAlpha = 0.3f;

    // Decor (no collider, so the camera is not pulled in front of it) in the way of the view, with the
    // material each had; and one see-through copy per material.
    [NonSerialized] readonly Dictionary<MeshRenderer, Material> _seeThrough = new();
    [NonSerialized] readonly Dictionary<Material, Material> _seeThroughCopies = new();
    [NonSerialized] readonly List<MeshRenderer> _clear = new();

    /// <summary>
    /// Decor between the camera and the ball (a gate's beam, an arch, a balcony's awning) is drawn
    /// see-through while it is in the way, and as it was once the view is clear.
    /// </summary>
    void FadeWhatHidesTheBall(Vector3 eye, Vector3 ball)
    {
        var to = eye - ball;
        float len = to.Length();
        if (len < 1e-3f) return;
        var dir = to / len;
        // From just outside the ball: what touches the ball (the floor it rolls on) never counts.
        var from = ball + dir * 0.5f;
        _clear.Clear();
        foreach (var (r, _) in _seeThrough) if (r.IsDestroyed || !r.isActiveAndEnabled || !Blocks(r, from, eye)) _clear.Add(r);
        foreach (var r in _clear)
        {
            if (!r.IsDestroyed && _seeThrough.TryGetValue(r, out var own) && _seeThroughCopies.ContainsValue(r.material!)) r.material = own;
            _seeThrough.Remove(r);
        }
        var all = MeshRenderer.enabledRenderers;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.material is not { } m || _seeThrough.ContainsKey(r) || r.gameObject.CompareTag("Player")) continue;
            if (!Blocks(r, from, eye) || r.GetComponent<Collider>() != null) continue;
            if (!_seeThroughCopies.TryGetValue(m, out var faded))
            {
                faded = new Material(m) { name = m.name + " (see-through)" };
                faded.color = faded.color with { a = MathF.Min(faded.color.a, SeeThroughAlpha) };
                _seeThroughCopies[m] = faded;
            }
            _seeThrough[r] = m;
            r.material = faded;
        }
    }

    /// <summary>True when the segment crosses the renderer's mesh box.</summary>
    static bool Blocks(MeshRenderer r, Vector3 a, Vector3 b)
    {
        var t = r.transform;
        var half = r.meshHalfExtents * Vector3.Abs(t.lossyScale);
        // A quick sphere test first; the exact box test only for what is near the line.
        var c = t.position;
        var ab = b - a;
        float k = Math.Clamp(Vector3.Dot(c - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        if (Vector3.DistanceSquared(a + ab * k, c) > half.LengthSquared()) return false;
        var la = t.InverseTransformPoint(a);
        var lb = t.InverseTransformPoint(b);
        var h = r.meshHalfExtents;
        float t0 = 0f, t1 = 1f;
        var d = lb - la;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? la.X : axis == 1 ? la.Y : la.Z;
            float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float e = axis == 0 ? h.X : axis == 1 ? h.Y : h.Z;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < -e || o > e) return false;
                continue;
            }
            float s0 = (-e - o) / v, s1 = (e - o) / v;
            if (s0 > s1) (s0, s1) = (s1, s0);
            t0 = MathF.Max(t0, s0);
            t1 = MathF.Min(t1, s1);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>Gap kept between the camera and a solid object it is pulled in front of, metres.</summary>
    const float WallGap = 0.3f;

    /// <summary>
    /// The camera position <paramref name="wanted"/>, or, when something solid stands between it and the ball
    /// (a gate, a balcony, the track slab above a falling ball), a point just in front of that object.
    /// </summary>
    static Vector3 KeepBallInSight(Vector3 ball, Vector3 wanted)
    {
        var to = wanted - ball;
        float dist = to.Length();
        if (dist < 1e-3f) return wanted;
        var dir = to / dist;
        if (!Physics.Raycast(ball, dir, out var hit, dist) || hit.collider.CompareTag("Player")) return wanted;
        return ball + dir * MathF.Max(0.5f, hit.distance - WallGap);
    }

    /// <summary>
    /// Quarter turn of the offset about the vertical: <paramref name="left"/> = 1 turns by +90° (a right
    /// turn, history '1'), anything else by −90° (a left turn, '2'). Only <paramref name="isReset"/> = 0 records it.
    /// </summary>
    public void SlideView(int left, int isReset)
    {
        // Exact quarter turns: the offset stays on whole numbers however many turns a course has.
        var o = offSet;
        if (isReset == 0)
        {
            _turnFrom = ShownOffset;
            _turnElapsed = 0f;
        }
        offSet = left == 1 ? new Vector3(o.Z, o.Y, -o.X) : new Vector3(-o.Z, o.Y, o.X);
        if (isReset == 0) lastSlide += left == 1 ? "1" : "2";
    }

    public void SavedPointLength() => savedPointSlideLength = lastSlide.Length;

    public void SlideViewSaved()
    {
        // A continue puts the camera straight at the saved heading, with no swing.
        _turnElapsed = TurnSeconds;
        offSet = new Vector3(0f, yOffset, -distance);
        int n = Math.Min(savedPointSlideLength, lastSlide.Length);
        for (int i = 0; i < n; i++)
            SlideView(lastSlide[i] == '1' ? 1 : 0, 1);
        lastSlide = lastSlide.Substring(0, n);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static void Reset()
    {
        Instance = null;
        smoothSpeed = 7.5f;
    }
}
