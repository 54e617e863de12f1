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
