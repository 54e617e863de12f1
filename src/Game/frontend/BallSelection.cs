using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// The ball screen: five balls on a turning showcase, browsed with two arrows; a locked ball is bought
/// with coins or unlocked by a number of rewarded videos counted across runs; an unlocked one is taken
/// into the game.
/// </summary>
public class BallSelectionManager : Component
{
    public static BallSelectionManager? Instance;
    public static int PlayerNumber = 1;
    public static int currentSelectedBall = 1;
    /// <summary>What the player is told when no video can be shown (also without the services object).</summary>
    public const string NoVideoMessage = "No Ads please try later...";
    public static string[] videosKey = PrefKeys.UpgradeVideos();

    /// <summary>Videos each of balls 2 to 5 needs, in <see cref="videosKey"/> order.</summary>
    static readonly int[] VideosNeeded = { 3, 5, 7, 10 };

    public Image? Btn_Next;
    public Image? Btn_Prev;
    public GameObject? my_playerBall;
    public GameObject? Effect;
    public GameObject? Btn_Buy;
    public GameObject? Btn_3Video;
    public GameObject? Btn_5Video;
    public GameObject? Btn_7Video;
    public GameObject? Btn_10Video;
    public Material?[] mat_Ball = new Material?[5];
    public Image? NextToGamePlay_Btn;
    public Text? BallName;
    /// <summary>
    /// Coin price of each ball by ball number − 1 (ball 1, free, first). The price text and the charge
    /// both read this same index, so the price shown is always the price taken.
    /// </summary>
    public int[] BallCost = { 0, 400, 800, 1500, 2500 };
    [NonSerialized] public char[] TempBall = Array.Empty<char>();
    public string[] BallNames = { "Tango", "Magneto", "Velventine", "Galaxia", "Nova" };
    public Text?[] Text_UpgradeVideoCount = new Text?[4];

    /// <summary>
    /// When set, the ball screen shows ball 1's name and hides the previous arrow each time it comes back,
    /// matching the ball 1 look it is given then.
    /// </summary>
    public bool ResetNameAndArrowOnReturn = true;

    protected override void Awake()
    {
        Instance = this;
        if (!PlayerPrefs.HasKey(StaticVariables.TotalUnlocked_Balls)) PlayerPrefs.SetString(StaticVariables.TotalUnlocked_Balls, "10000");
    }

    protected override void Start()
    {
        if (my_playerBall != null)
            Tween.ScaleFrom(my_playerBall, new TweenArgs { X = 1, Y = 1, Z = 1, Duration = 0.01f, Ease = Ease.Spring });
        TempBall = Record();
        PlayerNumber = 1;
        GameManager.SetText(BallName, Name(1));
        Show(Btn_Prev, false);
        for (int i = 0; i < videosKey.Length; i++)
            if (!PlayerPrefs.HasKey(videosKey[i])) PlayerPrefs.SetInt(videosKey[i], VideosNeeded[i]);
        SetVideoCount();
    }

    /// <summary>The showcase turn: 2 degrees per frame of a 60 Hz display, in game time so any frame rate turns alike.</summary>
    public const float ShowcaseDegreesPerSecond = 120f;

    protected override void Update()
    {
        if (my_playerBall != null) my_playerBall.transform.Rotate(0f, ShowcaseDegreesPerSecond * Time.deltaTime, 0f);
    }

    static char[] Record() => PlayerPrefs.GetString(StaticVariables.TotalUnlocked_Balls, "10000").PadRight(5, '0').ToCharArray();

    bool Unlocked(int ball) => ball >= 1 && ball <= TempBall.Length && TempBall[ball - 1] == '1';

    string Name(int ball) => ball >= 1 && ball <= BallNames.Length ? BallNames[ball - 1] : "";

    /// <summary>Price of a ball by its number; the one index both the text and the charge use.</summary>
    public int Price(int ball) => ball >= 1 && ball <= BallCost.Length ? BallCost[ball - 1] : 0;

    static void Show(Component? c, bool on) => c?.gameObject.SetActive(on);

    static void Show(GameObject? go, bool on) => go?.SetActive(on);

    // ------------------------------------------------------------------ browsing

    public void NextBall()
    {
        if (PlayerNumber >= 5) return;
        PlayerNumber += 1;
        Browsed();
    }

    public void PrevBall()
    {
        if (PlayerNumber <= 1) return;
        PlayerNumber -= 1;
        Browsed();
    }

    void Browsed()
    {
        CheckBallCount(PlayerNumber);
        SetVideoCount();
        SetVideoCount1();
        if (my_playerBall == null) return;
        if (Effect != null) Instantiate(Effect, my_playerBall.transform.position + new Vector3(0f, -1.2f, 0f), Effect.transform.rotation);
        Tween.ScaleTo(my_playerBall, new TweenArgs { X = 0, Y = 0, Z = 0, Duration = 0, Ease = Ease.Spring });
        Tween.ScaleTo(my_playerBall, new TweenArgs { X = 0.75f, Y = 0.75f, Z = 0.75f, Duration = 0, Delay = 0.1f, Ease = Ease.Spring });
    }

    /// <summary>Fits the buttons to ball <paramref name="n"/> and dresses the showcase in its look.</summary>
    public void CheckBallCount(int PlayerNumber)
    {
        int n = PlayerNumber;
        if (Unlocked(n))
        {
            Show(NextToGamePlay_Btn, true);
            Show(Btn_3Video, false);
            Show(Btn_5Video, false);
            Show(Btn_7Video, false);
            Show(Btn_10Video, false);
            Show(Btn_Buy, false);
        }
        else if (n >= 2 && n <= 5)
        {
            Show(NextToGamePlay_Btn, false);
            Show(Btn_3Video, n == 2);
            Show(Btn_5Video, n == 3);
            Show(Btn_7Video, n == 4);
            Show(Btn_10Video, n == 5);
            Show(Btn_Buy, true);
        }
        if (n < 5) Show(Btn_Next, true);
        if (n > 1) Show(Btn_Prev, true);
        SetLook(n);
        GameManager.SetText(BallName, Name(n));
    }

    void SetLook(int ball)
    {
        var r = my_playerBall?.GetComponentInChildren<MeshRenderer>(true);
        if (r != null && ball >= 1 && ball <= mat_Ball.Length && mat_Ball[ball - 1] != null) r.material = mat_Ball[ball - 1];
    }

    public void SetVideoCount()
    {
        for (int i = 0; i < videosKey.Length && i < Text_UpgradeVideoCount.Length; i++)
        {
            int v = PlayerPrefs.GetInt(videosKey[i]);
            if (v > 0) LocalizedText.Show(Text_UpgradeVideoCount[i], "ball_watch", "Watch {0} Videos \n to Unlock Ball", v);
        }
    }

    public void SetVideoCount1()
    {
        if (PlayerNumber < 2 || PlayerNumber > 5 || Btn_Buy == null) return;
        GameManager.SetText(Btn_Buy.GetComponentInChildren<Text>(true), " " + Price(PlayerNumber));
    }

    // ------------------------------------------------------------------ unlocking

    public void CheckBallBuy()
    {
        int n = PlayerNumber;
        if (Unlocked(n)) return;
        int price = Price(n);
        int coins = PlayerPrefs.GetInt(PrefKeys.Coins);
        if (coins < price) return;
        PlayerPrefs.SetInt(PrefKeys.Coins, coins - price);
        Unlock(n);
        GameManager.SetText(MenuManager.Instance?.CoinsText, PlayerPrefs.GetInt(PrefKeys.Coins).ToString());
    }

    void Unlock(int ball)
    {
        TempBall = Record();
        if (ball < 1 || ball > TempBall.Length) return;
        TempBall[ball - 1] = '1';
        PlayerPrefs.SetString(StaticVariables.TotalUnlocked_Balls, new string(TempBall));
        CheckBallCount(ball);
    }

    public void WatchRewardedVideo(int index)
    {
        currentSelectedBall = index;
        var plugins = PluginManager.Instance;
        if (plugins != null) plugins.ShowRewardedVideoAd(RewardType_Zentorq.Unlock);
        else Toast.Show(NoVideoMessage);
    }

    public void VideoWatchedSuccessfully()
    {
        if (currentSelectedBall >= 2 && currentSelectedBall <= 5) CountVideo(currentSelectedBall);
    }

    /// <summary>
    /// One watched video for ball <paramref name="ball"/>. The ball that unlocks is the one on show: the
    /// video covers the screen while it plays, so that is the ball whose button was pressed.
    /// </summary>
    void CountVideo(int ball)
    {
        int i = ball - 2;
        string key = videosKey[i];
        int left = (PlayerPrefs.HasKey(key) ? PlayerPrefs.GetInt(key) : VideosNeeded[i]) - 1;
        PlayerPrefs.SetInt(key, left);
        SetVideoCount();
        if (left > 0) return;
        PlayerPrefs.SetInt(PrefKeys.SelectedBall, PlayerNumber);
        Unlock(PlayerNumber);
    }

    // ------------------------------------------------------------------ leaving

    public void CheckBallLocks()
    {
        TempBall = Record();
        if (Array.IndexOf(TempBall, '1') >= 0)
        {
            Show(NextToGamePlay_Btn, true);
            Show(Btn_3Video, false);
            Show(Btn_5Video, false);
            Show(Btn_7Video, false);
            Show(Btn_10Video, false);
            Show(Btn_Buy, false);
        }
    }

    public void ChangeBallTexs()
    {
        SetLook(1);
        if (!ResetNameAndArrowOnReturn) return;
        GameManager.SetText(BallName, Name(1));
        Show(Btn_Prev, false);
    }

    public void NextButtonPressedAtBallSelect()
    {
        StaticVariables.my_ballSelected = PlayerNumber;
        StaticVariables.LoadScene = "BallGame_Iron";
        MenuManager.Instance?.LoadLoadingPageTo_Game();
        StaticVariables.Is_LoadedFromMenu = true;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static void Reset()
    {
        Instance = null;
        PlayerNumber = 1;
        currentSelectedBall = 1;
        videosKey = PrefKeys.UpgradeVideos();
    }
}
