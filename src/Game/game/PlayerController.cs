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

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space)) BallJump();

        // Keys and stick push like a moving finger, in the same camera-relative directions.
        float h = Input.GetAxisRaw("Horizontal"), v = Input.GetAxisRaw("Vertical");
        keyDirection = new Vector3(h, v, 0f);

        if (Input.touchCount <= 0 || PointerOverUi()) return;
        touch = Input.GetTouch(0);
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

    static bool PointerOverUi() => EventSystem.IsPointerOverGameObject();

    protected override void FixedUpdate()
    {
        var input = keyDirection != Vector3.Zero ? keyDirection : moveDirection;
        move = new Vector3(input.X, 0f, input.Y);
        if (ballRigidbody == null) return;
        var frame = Camera.main?.transform ?? CameraController.Instance?.transform;
        var world = frame != null ? frame.TransformDirection(move) : move;
        if (world.LengthSquared() > 0f) world = Vector3.Normalize(world);
        if (world != Vector3.Zero) ballRigidbody.AddForce(world * movePower);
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

    /// <summary>Once the ground below is lost the probe stops for good; a continue does not restart it.</summary>
    public void OnGroundCheck()
    {
        if (Physics.Raycast(transform.position, new Vector3(0f, -1f, 0f), 5f)) Is_OnGround = true;
        else
        {
            Is_OnGround = false;
            CancelInvoke(nameof(OnGroundCheck));
        }
    }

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
