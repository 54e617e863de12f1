using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// The player's ball: turns finger movement (and the desktop keys or stick) into camera-relative pushes,
/// jumps, probes for ground below, and is the one place where the ball's contacts are interpreted.
/// </summary>
public class PlayerController : Component
{
    public static PlayerController? Instance;
    public static bool Is_OnGround;
    public static int CoinsCount;
    public static int StarsCount;
    public static int KeysCount;
    public static int CarsBlastCount;

    [NonSerialized] public PlayerController? ball;
    [NonSerialized] public Rigidbody? ballRigidbody;
    public Rigidbody? myRBody;
    public Virtualjoystick? _VirtualRight;
    public float movePower = 3f;
    public float ForceInY;
    public float m_MaxAngularVelocity = 10f;
    [NonSerialized] public GameObject? GameM;

    [NonSerialized] public Vector3 initialTouchPos;
    [NonSerialized] public Vector3 currentTouchPos;
    [NonSerialized] public Vector3 moveDirection;
    [NonSerialized] public Vector3 move;
    [NonSerialized] public bool isPressed;
    [NonSerialized] public Touch touch;
    [NonSerialized] public int previoushorizontalvalue;
    [NonSerialized] public int previousverticalvalue;
    /// <summary>Direction of the held steering keys or stick (x right, y forward); zero while none is held.</summary>
    [NonSerialized] public Vector3 keyDirection;

    public AudioSource? BallHit_BGS, GlassHit_BGS, CheckPointHit_BGS, CoinHit_BGS, StarHit_BGS, KeyHit_BGS;

    static bool Live => !StaticVariables.Is_LevelComplete && !StaticVariables.Is_LevelFailed;

    protected override void Awake()
    {
        ball = this;
        ballRigidbody = GetComponent<Rigidbody>();
        Instance = this;
        GameM = GameObject.FindWithTag("GameManager");
        Is_OnGround = false;
        BallHit_BGS?.Stop();
        GlassHit_BGS?.Stop();
        CheckPointHit_BGS?.Stop();
        CoinHit_BGS?.Stop();
        StarHit_BGS?.Stop();
        KeyHit_BGS?.Stop();
    }

    protected override void Start()
    {
        if (myRBody != null) myRBody.maxAngularVelocity = m_MaxAngularVelocity;
        InvokeRepeating(nameof(OnGroundCheck), 2f, 0.2f);
        CoinsCount = StarsCount = KeysCount = CarsBlastCount = 0;
    }

    /// <summary>How long after rolling off an edge Space still jumps, as players expect of a platformer.</summary>
    public const float JumpGraceSeconds = 0.15f;
    /// <summary>Gap between the ball's surface and the ground within which the ball counts as touching it.</summary>
    const float TouchSlack = 0.08f;
    /// <summary>After a jump the ball is still on the ground for a step or two; no second jump from there.</summary>
    const float JumpCooldownSeconds = 0.3f;

    float _lastTouchedGround = float.NegativeInfinity;
    [NonSerialized] Quaternion? _keyView;
    [NonSerialized] Vector3 _keyViewFor;
    float _lastJump = float.NegativeInfinity;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space)) JumpFromGround();

        // Keys, the gamepad stick and the on-screen pad push like a moving finger, in the same camera-relative
        // directions; the pad's read-outs fall back to the keys and stick when it is not held.
        var pad = _VirtualRight != null && _VirtualRight.isActiveAndEnabled ? _VirtualRight : null;
        float h = pad != null ? pad.Horizontal() : Input.GetAxisRaw("Horizontal");
        float v = pad != null ? pad.Vertical() : Input.GetAxisRaw("Vertical");
        keyDirection = new Vector3(h, v, 0f);

        if (Input.touchCount <= 0)
        {
            // The finger is gone without an end phase reaching us: the swipe is over all the same.
            EndSwipe();
            return;
        }
        touch = Input.GetTouch(0);
        // A release always ends the swipe, wherever the finger is; otherwise the last push would go on for ever.
        if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            EndSwipe();
            return;
        }
        if (PointerOverUi())
        {
            // Over a button the finger steers nothing, but a swipe that began on the course stays pressed.
            moveDirection = Vector3.Zero;
            if (isPressed) initialTouchPos = new Vector3(touch.position.X, touch.position.Y, 0f);
            return;
        }
        var pos = new Vector3(touch.position.X, touch.position.Y, 0f);
        if (touch.phase == TouchPhase.Began)
        {
            initialTouchPos = pos;
            isPressed = true;
            return;
        }
        if (!isPressed)
        {
            moveDirection = Vector3.Zero;
            return;
        }
        switch (touch.phase)
        {
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                currentTouchPos = pos;
                moveDirection = currentTouchPos - initialTouchPos;
                initialTouchPos = currentTouchPos;
                break;
            default:
                moveDirection = Vector3.Zero;
                isPressed = false;
                break;
        }
    }

    void EndSwipe()
    {
        moveDirection = Vector3.Zero;
        isPressed = false;
    }

    static bool PointerOverUi() => EventSystem.IsPointerOverGameObject();

    /// <summary>True while the ball's underside is on something solid (a short ray from its centre).</summary>
    bool TouchesGround() => TouchesGround(out _);

    bool TouchesGround(out RaycastHit hit)
    {
        float radius = 0.5f;
        var sphere = GetComponent<SphereCollider>();
        if (sphere != null) radius = sphere.radius;
        var s = transform.lossyScale;
        radius *= MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return Physics.Raycast(transform.position, new Vector3(0f, -1f, 0f), out hit, radius + TouchSlack);
    }

    /// <summary>Rolling resistance on the ground: a share of the speed (per second) ...</summary>
    public const float RollingDragPerSecond = 2f;
    /// <summary>... and a fixed deceleration (m/s²), so that a ball nobody steers comes to rest within about a second.</summary>
    public const float RollingDeceleration = 1.5f;

    /// <summary>
    /// Slows a ball that nobody steers while it rolls on the ground, relative to what it rolls on, so it
    /// settles where it is let go (and rides a moving platform) instead of drifting off the track. The spin
    /// slows with it, or the ball's grip would roll it on again.
    /// </summary>
    void RollToRest(Rigidbody body, RaycastHit ground)
    {
        var v = body.velocity;
        var carried = ground.collider.GetPointVelocity(ground.point);
        var rel = new Vector3(v.X - carried.X, 0f, v.Z - carried.Z);
        float speed = rel.Length();
        if (speed <= 0f) return;
        float dt = Time.fixedDeltaTime;
        float keep = MathF.Max(0f, speed - (RollingDragPerSecond * speed + RollingDeceleration) * dt) / speed;
        body.velocity = new Vector3(carried.X + rel.X * keep, v.Y, carried.Z + rel.Z * keep);
        body.angularVelocity *= keep;
    }

    /// <summary>The player's jump: only from the ground (or just after leaving an edge), once per take-off.</summary>
    public void JumpFromGround()
    {
        float now = Time.time;
        if (now - _lastJump < JumpCooldownSeconds) return;
        if (!TouchesGround() && now - _lastTouchedGround > JumpGraceSeconds) return;
        _lastJump = now;
        _lastTouchedGround = float.NegativeInfinity;
        BallJump();
    }

    protected override void FixedUpdate()
    {
        if (Time.time - _lastJump >= JumpCooldownSeconds && TouchesGround()) _lastTouchedGround = Time.time;
        var input = keyDirection != Vector3.Zero ? keyDirection : moveDirection;
        move = new Vector3(input.X, 0f, input.Y);
        if (ballRigidbody == null) return;
        // No input is no push. Turning a zero vector by the camera's rotation can leave rounding noise of
        // about 1e-9, which normalising would blow up into a full push straight up or down.
        if (move == Vector3.Zero)
        {
            _keyView = null;
            if (!ballRigidbody.isKinematic && TouchesGround(out var ground)) RollToRest(ballRigidbody, ground);
            return;
        }
        var frame = Camera.main?.transform ?? CameraController.Instance?.transform;
        var view = frame?.rotation ?? Quaternion.Identity;
        if (keyDirection != Vector3.Zero)
        {
            // Keys keep the heading they were pressed in: when the camera swings round a corner, a held key
            // goes on pushing the way it pushed, until it is let go or another key joins in.
            if (_keyView == null || keyDirection != _keyViewFor)
            {
                _keyView = view;
                _keyViewFor = keyDirection;
            }
            view = _keyView.Value;
        }
        else _keyView = null;
        var world = frame != null ? Vector3.Transform(move, view) : move;
        if (world.LengthSquared() > 1e-12f) ballRigidbody.AddForce(Vector3.Normalize(world) * movePower);
    }

    /// <summary>Upward acceleration of <see cref="ForceInY"/> for one physics step; the ball's mass plays no part.</summary>
    public void BallJump() => ballRigidbody?.AddForce(new Vector3(0f, ForceInY, 0f), ForceMode.Acceleration);

    public void StopBall()
    {
        if (myRBody != null) myRBody.drag = Is_OnGround ? 5f : 1f;
    }

    public void MoveBall()
    {
        if (myRBody != null && Is_OnGround) myRBody.drag = 1f;
    }

    /// <summary>Ground within 5 m below. The probe keeps running after a miss, so a ball that lands again (or is
    /// put back at a save point) is on the ground again for the joystick's drag.</summary>
    public void OnGroundCheck() => Is_OnGround = Physics.Raycast(transform.position, new Vector3(0f, -1f, 0f), 5f);

    public void CheckState()
    {
        var gm = GameManager.Instance;
        if (Savepoints.noSavePoints)
        {
            StaticVariables.Is_LevelFailed = true;
            gm?.LevelFail_M();
        }
        else
        {
            StaticVariables.Is_ResumedAtSavePoint = true;
            gm?.ResumeForLife_M();
        }
    }

    // ------------------------------------------------------------------ contacts

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.gameObject;
        var gm = GameManager.Instance;
        switch (obj.tag)
        {
            case "Finish":
                BallHit_BGS?.Play();
                if (!StaticVariables.Is_LevelComplete)
                {
                    GameManager.FailReason = "fell off the course";
                    CheckState();
                }
                break;
            case "Jump":
                BallJump();
                break;
            case "Win":
                if (ballRigidbody != null) ballRigidbody.isKinematic = true;
                StaticVariables.Is_LevelComplete = true;
                transform.position = obj.transform.position + new Vector3(0f, 0.5f, 0f);
                gm?.Invoke(nameof(GameManager.LevelComplete_M), 1f);
                break;
            case "SaveBall":
                Savepoints.noSavePoints = true;
                Savepoints.savepoint1 = Savepoints.savepoint2 = Savepoints.savepoint3 = false;
                CameraController.Instance?.SavedPointLength();
                break;
            case "SavePoint1":
                CheckPointHit_BGS?.Play();
                Savepoints.savepoint1 = true;
                Savepoints.savepoint2 = Savepoints.savepoint3 = false;
                Savepoints.noSavePoints = false;
                if (!GameManager.IsEveryThirdLevel(GameManager.PresentLevel))
                {
                    MarkSavePoint(obj);
                    if (obj.transform.childCount > 1) obj.transform.GetChild(1).gameObject.SetActive(true);
                }
                if (gm?.MyCheckPointText != null)
                {
                    // Hidden first so a second visit plays the notice again.
                    gm.MyCheckPointText.SetActive(false);
                    gm.MyCheckPointText.SetActive(true);
                }
                CameraController.Instance?.SavedPointLength();
                break;
            case "SavePoint2":
                CheckPointHit_BGS?.Play();
                Savepoints.savepoint2 = true;
                Savepoints.savepoint1 = Savepoints.savepoint3 = false;
                Savepoints.noSavePoints = false;
                MarkSavePoint(obj);
                CameraController.Instance?.SavedPointLength();
                break;
            case "SavePoint3":
                CheckPointHit_BGS?.Play();
                Savepoints.savepoint3 = true;
                Savepoints.savepoint1 = Savepoints.savepoint2 = false;
                Savepoints.noSavePoints = false;
                MarkSavePoint(obj);
                CameraController.Instance?.SavedPointLength();
                break;
            case "Coin":
                CoinHit_BGS?.Play();
                gm?.CoinEffect();
                if (Live)
                {
                    Destroy(obj);
                    CoinsCount++;
                    GameManager.LEVELCOINS = CoinsCount;
                    GameManager.SetText(gm?.MyCoins_Text, GameManager.LEVELCOINS.ToString());
                }
                break;
            case "Glass":
                GlassHit_BGS?.Play();
                if (Live)
                {
                    obj.tag = "Untagged";
                    Destroy(obj);
                }
                break;
            case "CamLeft":
                if (Live)
                {
                    CameraController.Instance?.SlideView(0, 0);
                    obj.tag = "Untagged";
                }
                break;
            case "CamRight":
                if (Live)
                {
                    CameraController.Instance?.SlideView(1, 0);
                    obj.tag = "Untagged";
                }
                break;
            case "FallingGlassEnter":
                GlassHit_BGS?.Play();
                if (Live)
                {
                    gm?.ShowGlassEffectAtPlates();
                    obj.tag = "Untagged";
                    Destroy(obj);
                }
                break;
            case "KEY":
                KeyHit_BGS?.Play();
                gm?.CoinEffect();
                if (Live)
                {
                    Destroy(obj);
                    KeysCount++;
                    GameManager.LEVELKEYS = KeysCount;
                    GameManager.SetText(gm?.MyKeysText, GameManager.LEVELKEYS.ToString());
                    PlayerPrefs.SetInt(PrefKeys.TotalKeys, MathUtil.AddSaturated(PlayerPrefs.GetInt(PrefKeys.TotalKeys), GameManager.LEVELKEYS));
                }
                gm?.CheckLevelComplete();
                break;
            case "Star":
                StarHit_BGS?.Play();
                gm?.CoinEffect();
                if (Live)
                {
                    Destroy(obj);
                    StarsCount++;
                    GameManager.SetText(gm?.MyStars_Text, StarsCount.ToString());
                }
                break;
            case "FallingGlassExit":
                if (Live)
                    Tween.ShakePosition(obj, new TweenArgs(new Vector3(0.05f)) { Duration = 0.1f, Delay = 0.5f, Ease = Ease.Linear });
                break;
        }
    }

    static void MarkSavePoint(GameObject volume)
    {
        var sprite = volume.GetComponentInChildren<SpriteRenderer>(true);
        if (sprite != null) sprite.color = Color.green;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var obj = other.gameObject;
        if (obj.tag != "FallingGlassExit" || !Live) return;
        GameManager.Instance?.ShowWoodEffectAtPlates();
        obj.transform.localScale = Vector3.Zero;
        Tween.ShakePosition(obj, new TweenArgs(new Vector3(0.1f)) { Duration = 0.5f, Ease = Ease.Linear });
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var obj = collision.gameObject;
        var gm = GameManager.Instance;
        switch (obj.tag)
        {
            case "AICars":
                BallHit_BGS?.Play();
                if (StaticVariables.Is_LevelComplete) break;
                GlassHit_BGS?.Play();
                if (!Live) break;
                gm?.ShowGlassEffect();
                obj.tag = "Untagged";
                CarsBlastCount += 5;
                GameManager.LEVELCOINS = CarsBlastCount;
                GameManager.SetText(gm?.MyCoins_Text, GameManager.LEVELCOINS.ToString());
                var mover = obj.GetComponent<wpobstacle>();
                if (mover != null) mover.enabled = false;
                Destroy(obj);
                break;
            case "Hammer":
                BallHit_BGS?.Play();
                transform.localScale = Vector3.Zero;
                if (!StaticVariables.Is_LevelComplete)
                {
                    gm?.ShowEffectTwo();
                    Freeze();
                    GameManager.FailReason = "struck by a hammer";
                    CheckState();
                }
                if (GameManager.PresentLevel == 12 && Savepoints.noSavePoints)
                    CameraController.Instance?.SlideView(0, 0);
                break;
            case "GiftBox":
                BallHit_BGS?.Play();
                if (StaticVariables.Is_LevelComplete) break;
                transform.localScale = Vector3.Zero;
                gm?.ShowEffectTwo();
                Freeze();
                GameManager.FailReason = "struck by a gift box";
                CheckState();
                break;
        }
    }

    void Freeze()
    {
        if (ballRigidbody != null) ballRigidbody.isKinematic = true;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static void Reset()
    {
        Instance = null;
        Is_OnGround = false;
        CoinsCount = StarsCount = KeysCount = CarsBlastCount = 0;
    }
}
