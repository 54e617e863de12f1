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

    protected override void FixedUpdate()
    {
        if (!StaticVariables.Is_GameStart || Target == null) return;
        var ballPos = Target.position;
        desiredPosition = ballPos + offSet;
        transform.position = Vector3.Lerp(transform.position, desiredPosition, smoothSpeed * Time.deltaTime);
        transform.LookAt(ballPos + new Vector3(0f, 1f, 0f));
    }

    /// <summary>
    /// Quarter turn of the offset about the vertical: <paramref name="left"/> = 1 turns by +90° (a right
    /// turn, history '1'), anything else by −90° (a left turn, '2'). Only <paramref name="isReset"/> = 0 records it.
    /// </summary>
    public void SlideView(int left, int isReset)
    {
        // Exact quarter turns: the offset stays on whole numbers however many turns a course has.
        var o = offSet;
        offSet = left == 1 ? new Vector3(o.Z, o.Y, -o.X) : new Vector3(-o.Z, o.Y, o.X);
        if (isReset == 0) lastSlide += left == 1 ? "1" : "2";
    }

    public void SavedPointLength() => savedPointSlideLength = lastSlide.Length;

    public void SlideViewSaved()
    {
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
