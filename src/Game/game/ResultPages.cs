using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// The completion page: credits twenty times the run's coins, awards and stores the stars, animates in
/// and offers the double reward once.
/// </summary>
public class LevelCompletePage : Component
{
    public static LevelCompletePage? Instance;
    public static int CoinsAtLC;
    public static bool OnceReward;

    public Text? LevelNumber, TotalScore_V, Coins_Level, TotalCoins;
    public GameObject? BlackBg;
    public GameObject?[] Panel_Tit = new GameObject?[4];
    /// <summary>The page's buttons; element 5 is the double-reward button.</summary>
    public GameObject?[] Btns = new GameObject?[6];
    public Image?[] Stars = new Image?[3];
    /// <summary>The course's best-time board: a time and a detail line per place, "new best!" when this run tops it.</summary>
    public Text?[] Board_Times = Array.Empty<Text?>();
    public Text?[] Board_Details = Array.Empty<Text?>();
    public Image?[] Board_Rows = Array.Empty<Image?>();
    public Text? NewBest_Text;
    public Color BoardRowColor = new(0.949f, 0.851f, 0.690f, 1f);
    public Color BoardThisRunColor = new(1f, 0.835f, 0.31f, 1f);
    [NonSerialized] public char[] tempstars = Array.Empty<char>();

    protected override void Start()
    {
        Instance = this;
        CoinsAtLC = 0;
        foreach (var s in Stars) if (s != null) s.transform.localScale = Vector3.Zero;
        OnceReward = false;
        SetDoubleRewardInteractable(true);
    }

    protected override void OnEnable()
    {
        if (!StaticVariables.Is_LevelComplete) return;
        BlackBg?.SetActive(true);
        CoinsAtLC = GameManager.LEVELCOINS * 20;
        PlayerPrefs.SetInt(StaticVariables.MYCOINSCOLLECTED, CoinsAtLC);
        LocalizedText.Show(LevelNumber, "game_levelname", "Level {0}", StaticVariables.my_levelSelected);
        GameManager.SetText(TotalScore_V, GameManager.TOTALSCORE.ToString());
        GameManager.SetText(Coins_Level, CoinsAtLC.ToString());
        int wallet = MathUtil.AddSaturated(PlayerPrefs.GetInt(PrefKeys.Coins), PlayerPrefs.GetInt(StaticVariables.MYCOINSCOLLECTED));
        PlayerPrefs.SetInt(PrefKeys.Coins, wallet);
        GameManager.SetText(TotalCoins, wallet.ToString());

        Tween.ScaleTo(gameObject, new TweenArgs { X = 1f, Y = 1f, Duration = 0.25f, Ease = Ease.Linear });
        foreach (var t in Panel_Tit)
            if (t != null) Tween.ScaleTo(t, new TweenArgs { X = 1f, Y = 1f, Duration = 0.75f, Ease = Ease.EaseOutElastic });
        for (int i = 0; i < 5 && i < Btns.Length; i++)
            if (Btns[i] != null) Tween.MoveFrom(Btns[i]!, new TweenArgs { Y = -900f, Local = true, Duration = 0.5f, Delay = 0.05f, Ease = Ease.EaseInOutElastic });
        FadeBackdrop(BlackBg);
        Check_Stars();
        ShowBoard();
    }

    /// <summary>
    /// The board as text and colours only: the page's objects are the same whatever the board holds, so a
    /// replay (which does not carry the board) plays exactly as its run did.
    /// </summary>
    public void ShowBoard()
    {
        var board = BestTimes.Board(StaticVariables.my_levelSelected);
        int mark = GameManager.BoardPlace;
        for (int i = 0; i < Board_Times.Length; i++)
        {
            bool has = i < board.Count;
            GameManager.SetText(Board_Times[i], has ? (i + 1) + ".  " + BestTimes.TimeText(board[i].Seconds) : (i + 1) + ".  -");
            if (i < Board_Details.Length) GameManager.SetText(Board_Details[i], has ? DetailText(board[i]) : "");
            if (i < Board_Rows.Length && Board_Rows[i] != null) Board_Rows[i]!.color = has && i == mark ? BoardThisRunColor : BoardRowColor;
        }
        GameManager.SetText(NewBest_Text, mark == 0 ? Localized("game_newbest", "NEW BEST!") : "");
    }

    /// <summary>"5 coins   3 stars   24 Dec 2026".</summary>
    public static string DetailText(BestRun r) =>
        r.Coins + " " + Localized("board_coins", "coins") + "   " + r.Stars + " " + Localized("board_stars", "stars") + "   " + BestTimes.DateText(r.Date);

    internal static string Localized(string key, string fallback)
    {
        var text = LanguageHandler.Instance?.GetCurrentLanguageText(key);
        return string.IsNullOrEmpty(text) ? fallback : text;
    }

    internal static void FadeBackdrop(GameObject? backdrop)
    {
        var fader = backdrop?.GetComponent<AlphaScript>();
        if (fader == null) return;
        fader.AlphaValue = 0.8f;
        fader.IsNeedImageFalse = false;
        fader.AlphFade();
    }

    /// <summary>Two stars for every completion, three with three star pickups or more; the stored digit never falls.</summary>
    public void Check_Stars()
    {
        int level = StaticVariables.my_levelSelected;
        var stars = TypeCasting.StarsString();
        // A level outside the ten-digit string has nowhere to keep its stars; the icons still show.
        bool store = level >= 1 && level <= stars.Length;
        tempstars = stars.ToCharArray();
        int at = level - 1;
        if (store && TypeCasting.CharToInt(tempstars[at]) < 2) Write(at, '1');
        if (PlayerController.StarsCount < 3)
        {
            PopStar(0, 1f);
            PopStar(1, 1.25f);
            if (store && TypeCasting.CharToInt(tempstars[at]) < 3) Write(at, '2');
        }
        else
        {
            PopStar(0, 1f);
            PopStar(1, 1.25f);
            PopStar(2, 1.5f);
            if (store && TypeCasting.CharToInt(tempstars[at]) < 4) Write(at, '3');
        }
    }

    void Write(int at, char digit)
    {
        tempstars[at] = digit;
        PlayerPrefs.SetString(StaticVariables.LevelStarsNew, new string(tempstars));
    }

    void PopStar(int i, float delay)
    {
        if (i < Stars.Length && Stars[i] != null)
            Tween.ScaleTo(Stars[i]!.gameObject, new TweenArgs(Vector3.One) { Duration = 0.8f, Delay = delay, Ease = Ease.EaseOutElastic });
    }

    /// <summary>After the double-reward video (the coins are already credited): the offer is spent for this page.</summary>
    public void Reward_Done()
    {
        if (OnceReward) SetDoubleRewardInteractable(false);
    }

    void SetDoubleRewardInteractable(bool on)
    {
        var b = Btns.Length > 5 ? Btns[5]?.GetComponent<Button>() : null;
        if (b != null) b.interactable = on;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static void Reset()
    {
        Instance = null;
        CoinsAtLC = 0;
        OnceReward = false;
    }
}

/// <summary>The fail page: animates in while a failure is being reported.</summary>
public class LevelFailPage : Component
{
    public GameObject? BlackBg;
    public GameObject?[] Panel_Tit = new GameObject?[2];
    public GameObject?[] Btns = new GameObject?[3];
    public Text? LevelNumber;

    protected override void OnEnable()
    {
        if (!StaticVariables.Is_LevelFailed) return;
        BlackBg?.SetActive(true);
        LocalizedText.Show(LevelNumber, "game_levelname", "Level {0}", StaticVariables.my_levelSelected);
        Tween.RotateFrom(gameObject, new TweenArgs { Z = 1000f, Duration = 0.25f, Ease = Ease.Linear });
        Tween.ScaleTo(gameObject, new TweenArgs { X = 1f, Y = 1f, Duration = 0.25f, Ease = Ease.Linear });
        foreach (var t in Panel_Tit)
            if (t != null) Tween.ScaleFrom(t, new TweenArgs { X = 0f, Y = 0f, Duration = 0.75f, Delay = 0.1f, Ease = Ease.EaseOutElastic });
        for (int i = 0; i < 3 && i < Btns.Length; i++)
            if (Btns[i] != null) Tween.MoveFrom(Btns[i]!, new TweenArgs { Y = i == 0 ? -50f : 0f, Local = true, Duration = 0.5f, Delay = 0.05f, Ease = Ease.EaseInOutElastic });
        LevelCompletePage.FadeBackdrop(BlackBg);
    }
}

/// <summary>The continue offer's level caption.</summary>
public class LifeResumePage : Component
{
    public Text? LevelNumber;

    protected override void Start() => LocalizedText.Show(LevelNumber, "game_levelnum", "LEVEL {0}", StaticVariables.my_levelSelected);
}

/// <summary>The help popup's hand hint, swinging while the popup is up.</summary>
public class InstructionsPage : Component
{
    public static InstructionsPage? Instance;
    public GameObject? Hand;

    protected override void Start() => Instance = this;

    protected override void OnEnable()
    {
        if (Hand != null)
            Tween.MoveTo(Hand, new TweenArgs { X = -110f, Local = true, Duration = 1f, Ease = Ease.EaseInSine, Loop = LoopMode.PingPong });
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static void Reset() => Instance = null;
}

/// <summary>Fill and percentage of a scene being loaded.</summary>
public class ProgressBar : Component
{
    static ProgressBar? _instance;

    [NonSerialized] public AsyncOperation? AsyncOperationObj;
    public Image? ProgressBarImage;
    public Text? ProgressStatusText;
    [NonSerialized] public Vector3 defaultProgressBarPos;
    [NonSerialized] public float distanceProgressbar;
    [NonSerialized] int _shownPercent = -1;

    /// <summary>The first progress bar of the scene, looked up when first asked for.</summary>
    public static ProgressBar? Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed) _instance = GameObject.FindObjectOfType<ProgressBar>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (ProgressBarImage == null) return;
        defaultProgressBarPos = ProgressBarImage.transform.localPosition;
        distanceProgressbar = MathF.Abs(defaultProgressBarPos.X);
    }

    protected override void Update()
    {
        if (AsyncOperationObj != null) Show(AsyncOperationObj.progress);
    }

    /// <summary>
    /// Scene reading reports at most 0.9 until the scene switches, so the reported value is stretched by
    /// 1.15: the bar is full from about 0.87 on.
    /// </summary>
    public void Show(float progress)
    {
        float p = Math.Clamp(progress * 1.15f, 0f, 1f);
        if (ProgressBarImage != null) ProgressBarImage.fillAmount = p;
        int percent = (int)(p * 100f);
        if (percent == _shownPercent) return;
        _shownPercent = percent;
        LocalizedText.Show(ProgressStatusText, "game_loadingpct", "Loading {0}%", percent);
    }

    /// <summary>
    /// Takes a loading page down again after its load failed: the background goes, the moving parts slide
    /// back out, the bar forgets the load. The page it covered (ball selection, the result page) is usable.
    /// </summary>
    public static void CloseLoadingPage(Image? background, GameObject?[] stuff)
    {
        if (background != null)
        {
            background.enabled = false;
            background.transform.parent?.gameObject.SetActive(false);
        }
        foreach (var e in stuff)
            e?.GetComponent<MoveUIBase>()?.MoveOut();
        var bar = Instance;
        if (bar == null) return;
        bar.AsyncOperationObj = null;
        bar._shownPercent = -1;
        bar.Show(0f);
    }

    [ResetStatics]
    internal static void Reset() => _instance = null;
}
