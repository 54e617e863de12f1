using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// Which save point the ball touched last and where the markers stand. Kept in statics so a reload of
/// the scene (replay) still knows them until they are forgotten on purpose.
/// </summary>
public class Savepoints : Component
{
    public static bool savepoint1, savepoint2, savepoint3;
    public static bool noSavePoints;
    public static GameObject? savePointObj1, savePointObj2, savePointObj3;
    public static GameObject? savePointObj;
    [NonSerialized] public Transform? target;

    protected override void Awake()
    {
        noSavePoints = false;
        Find();
    }

    // Looked up again at start as well: the course may be built after this object woke.
    void Find()
    {
        target = GameObject.FindWithTag("Player")?.transform ?? target;
        savePointObj1 = GameObject.FindWithTag("SavePoint1") ?? savePointObj1;
        savePointObj2 = GameObject.FindWithTag("SavePoint2") ?? savePointObj2;
        savePointObj3 = GameObject.FindWithTag("SavePoint3") ?? savePointObj3;
        savePointObj = GameObject.FindWithTag("SaveBall") ?? savePointObj;
    }

    protected override void Start()
    {
        Find();
        if (target == null) return;
        if (!savepoint1 && !savepoint2 && !savepoint3)
        {
            if (savePointObj != null) target.position = savePointObj.transform.position;
            return;
        }
        if (noSavePoints) return;
        int set = (savepoint1 ? 1 : 0) + (savepoint2 ? 1 : 0) + (savepoint3 ? 1 : 0);
        if (set != 1) return;
        var marker = savepoint1 ? savePointObj1 : savepoint2 ? savePointObj2 : savePointObj3;
        if (marker != null && !marker.IsDestroyed) target.position = marker.transform.position;
    }

    [ResetStatics]
    internal static void Reset()
    {
        savepoint1 = savepoint2 = savepoint3 = false;
        noSavePoints = false;
        savePointObj1 = savePointObj2 = savePointObj3 = savePointObj = null;
    }
}

/// <summary>The checkpoint notice: pops in and fades up when shown, then fades and shrinks away a second later.</summary>
public class CheckPointWord : Component
{
    public GameObject? Point_Check;

    protected override void Awake() => ResetWord();

    protected override void OnEnable()
    {
        var word = Word;
        var fader = word.GetComponent<AlphaScript>();
        if (fader != null)
        {
            fader.AlphaValue = 0.8f;
            fader.IsNeedImageFalse = false;
            fader.AlphFade();
        }
        Tween.ScaleTo(word, new TweenArgs(Vector3.One) { Duration = 0.5f, Ease = Ease.EaseOutElastic });
        Invoke(nameof(ResetWord), 1f);
    }

    GameObject Word => Point_Check ?? gameObject;

    public void ResetWord()
    {
        var word = Word;
        var fader = word.GetComponent<AlphaScript>();
        if (fader != null)
        {
            fader.AlphaValue = 0f;
            fader.IsNeedImageFalse = false;
            fader.AlphFade();
        }
        Tween.ScaleTo(word, new TweenArgs(Vector3.Zero) { Duration = 0f, Delay = 1f, Ease = Ease.EaseOutElastic });
    }
}

/// <summary>Spins a pickup about its own z axis.</summary>
public class Coins : Component
{
    public float speed = 1f;

    protected override void Update() =>
        transform.Rotate(0f, 0f, transform.rotation.Z + speed * Time.deltaTime);
}

/// <summary>Turns a pointer towards the level's target.</summary>
public class ArrowLookAt : Component
{
    public GameObject? MyDestination;
    [NonSerialized] public GameObject? lookatObj;

    protected override void Awake() => Aim();

    void Aim() => lookatObj = GameObject.FindWithTag("Target") ?? MyDestination;

    protected override void Start() => MyDestination = GameObject.FindWithTag("Target");

    protected override void Update()
    {
        if (lookatObj == null || lookatObj.IsDestroyed) Aim();
        if (lookatObj == null) return;
        transform.LookAt(lookatObj.transform.position);
    }
}

/// <summary>Adds up numbers set in the scene, logging the running total (a diagnostic).</summary>
public class Totalsum : Component
{
    public List<int> numbers = new();
    [NonSerialized] public int Total;

    protected override void Start()
    {
        foreach (var n in numbers)
        {
            Total += n;
            Log.Debug("tot::" + Total);
        }
    }
}
