using System.Numerics;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// Runs one attempt at one level of the game scene: builds the chosen course, dresses the ball, sets the
/// clock, the key goal and the texts, and owns the three ends of a run (completion, failure, the offer to
/// continue at a save point), plus the pause page, the help popup and the way back to the menu.
/// </summary>
public class GameManager : Component
{
    public static GameManager? Instance;
    public static int PresentLevel;
    public static int targetKey;
    public static bool AllKeysCollected;
    public static int LEVELCOINS;
    public static int LEVELKEYS;
    public static int LEVELSCORE;
    public static int TOTALSCORE;
    public static int COINSSCORE;

    // Scene content.
    public GameObject?[] Levels = Array.Empty<GameObject?>();
    public GameObject? my_playerBall;
    public Material?[] mat_Ball = Array.Empty<Material?>();
    public GameObject? LevelFail_UI, LevelComplete_UI, Pause_UI, Controls_UI, SavePoint_UI, HelpPopup_UI, RatePopUp_UI;
    public Text? MyCoins_Text, MyStars_Text, MyKeysText, TaskTest;
    public GameObject? MyCheckPointText, HelpMatter1, HelpMatter2;
    public GameObject? Key, TargetKeyPatch;
    public Image? LoadingBG;
    public GameObject?[] LoadingPageStuff = Array.Empty<GameObject?>();
    public GameObject?[] AtBallEffect = Array.Empty<GameObject?>();
    public Material?[] MySky = Array.Empty<Material?>();
    public AudioSource? GameStart_BGS, PlayArea_BGS, LevelFail_BGS, LevelComp_BGS;
    public int[] TimeLevel_Values = DefaultTimes();
    /// <summary>Games-service identifiers: the total-score leaderboard and the ten achievements in table order.</summary>
    public string LeaderboardId = "";
    public string[] AchievementIds = Array.Empty<string>();

    // Filled when the level is built.
    [NonSerialized] public GameObject? NewLevel;
    [NonSerialized] public GameObject[] CameraLeftTriggers = Array.Empty<GameObject>();
    [NonSerialized] public GameObject[] CameraRightTriggers = Array.Empty<GameObject>();

    /// <summary>Game time at which this run started, for the host's outcome line.</summary>
    internal static float RunStartTime;
    /// <summary>The last completion's place on its course's board (0 the top), -1 when it made none.</summary>
    public static int BoardPlace = -1;
    /// <summary>Why the run failed, as the host reports it.</summary>
    internal static string FailReason = "fell off the course";

    static int[] DefaultTimes()
    {
        var t = new int[16];
        for (int i = 1; i < t.Length; i++) t[i] = 120;
        return t;
    }

    static readonly int[] Achievement = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    protected override void Awake()
    {
        Time.timeScale = 1f;
        Instance = this;
        GameBootstrap.RunStarted();

        // Build the chosen level. A level number outside the scene's list builds nothing rather than failing.
        int chosen = StaticVariables.my_levelSelected - 1;
        for (int i = 0; i < Levels.Length; i++)
            Levels[i]?.SetActive(false);
        if (chosen >= 0 && chosen < Levels.Length && Levels[chosen] != null)
        {
            // Courses are lazy includes: only the chosen one is read and built, then cloned.
            ContentLoader.EnsureBuilt(Levels[chosen]!);
            NewLevel = Instantiate(Levels[chosen]!);
            NewLevel.SetActive(true);
            CameraLeftTriggers = GameObject.FindGameObjectsWithTag("CamLeft");
            CameraRightTriggers = GameObject.FindGameObjectsWithTag("CamRight");
        }
        else Log.Info($"no course for level {StaticVariables.my_levelSelected}");

        // Dress the ball; a ball number without a material keeps the ball as it is.
        int b = StaticVariables.my_ballSelected - 1;
        if (my_playerBall != null && b >= 0 && b < mat_Ball.Length && mat_Ball[b] != null)
        {
            var r = my_playerBall.GetComponentInChildren<MeshRenderer>(true);
            if (r != null) r.material = mat_Ball[b];
        }

        StaticVariables.Is_LevelComplete = false;
        StaticVariables.Is_LevelFailed = false;
        StaticVariables.Is_GameStart = true;
        Key?.SetActive(false);
        MyCheckPointText?.SetActive(false);
    }

    protected override void Start()
    {
        AllKeysCollected = false;
        LEVELCOINS = 0;
        SetText(MyCoins_Text, COINSSCORE.ToString());
        // A run's stars start at none; the ball's counter (still the last run's after a retry or the next
        // level) is reset when the ball starts, which may come after this.
        SetText(MyStars_Text, "0");

        if (my_playerBall != null)
        {
            Tween.ScaleTo(my_playerBall, new TweenArgs(new Vector3(0.6f)) { Duration = 0.5f, Ease = Ease.Spring });
            my_playerBall.transform.position = new Vector3(0f, 1f, 0f);
        }

        SavePoint_UI?.SetActive(false);
        LevelFail_UI?.SetActive(false);
        LevelComplete_UI?.SetActive(false);
        Pause_UI?.SetActive(false);
        HelpPopup_UI?.SetActive(false);
        Controls_UI?.SetActive(true);
        PresentLevel = StaticVariables.my_levelSelected;
        if (LoadingBG != null)
        {
            LoadingBG.enabled = false;
            LoadingBG.transform.parent?.gameObject.SetActive(false);
        }

        FadeAudio(PlayArea_BGS, 0.75f, 2f, 1f);
        FadeAudio(GameStart_BGS, 0.75f, 2f, 2f);
        LevelFail_BGS?.Stop();
        LevelComp_BGS?.Stop();

        // Levels past the table's end get the usual two minutes.
        int secs = PresentLevel >= 0 && PresentLevel < TimeLevel_Values.Length ? TimeLevel_Values[PresentLevel] : 120;
        if (TimerScript.myScript != null) TimerScript.myScript.TimeInSec = secs;

        bool everyThird = IsEveryThirdLevel(PresentLevel);
        if (PresentLevel == 1)
        {
            TargetKeyPatch?.SetActive(false);
            OpenHelp();
            HelpMatter1?.SetActive(true);
            HelpMatter2?.SetActive(false);
        }
        else if (everyThird)
        {
            TargetKeyPatch?.SetActive(false);
            OpenHelp();
            HelpMatter1?.SetActive(false);
            HelpMatter2?.SetActive(true);
            AllKeysCollected = true;
        }
        var sky = everyThird ? 1 : 0;
        if (sky < MySky.Length && MySky[sky] != null) RenderSettings.skybox = MySky[sky];

        targetKey = KeyGoal(PresentLevel);
        if (targetKey == 0)
        {
            SetText(TaskTest, "");
            if (MyKeysText != null) MyKeysText.enabled = false;
        }
        else if (targetKey == 1) LocalizedText.Show(TaskTest, "game_keygoal1", "Collect {0} Key to complete level", targetKey);
        else LocalizedText.Show(TaskTest, "game_keygoals", "Collect {0} Keys to complete level", targetKey);

        PlayerPrefs.SetInt(PrefKeys.CollectedKeys, 0);
        SetText(MyKeysText, "0/" + targetKey);

        if (PluginManager.Instance != null)
        {
            PluginManager.Instance.SetReachedPage(AnalyticsHandler_Zentorq.Page.Game_Page, PresentLevel);
            PluginManager.Instance.RequestInterstitial();
        }
        StaticVariables.Is_GameStart = true;
    }

    /// <summary>
    /// Desktop keys beside the on-screen buttons: P pauses and resumes, Escape (the Back key) pauses. On an open
    /// page Escape and Enter belong to the page's buttons (their key shortcuts), so a press one of them took is
    /// not read again here.
    /// </summary>
    protected override void Update()
    {
        bool p = Input.GetKeyDown(KeyCode.P);
        bool back = Input.GetKeyDown(KeyCode.Escape) && !KeyShortcut.IsConsumed(KeyCode.Escape);
        if (!p && !back) return;
        if (Pause_UI != null && Pause_UI.activeSelf)
        {
            if (p)
            {
                Time.timeScale = 1f;
                PauseGo();
            }
        }
        else if (CanPause())
        {
            // The pause page's own Escape shortcut must not close it again in this frame.
            if (back) KeyShortcut.TryConsume(KeyCode.Escape);
            PauseCome();
            Time.timeScale = 0f;
        }
    }

    /// <summary>
    /// The window lost the focus (another window came to the front): a live run pauses as the P key would
    /// pause it, so neither the clock nor the ball runs on unseen. Getting the focus back leaves the pause
    /// page up for the player to resume.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || !CanPause()) return;
        PauseCome();
        Time.timeScale = 0f;
    }

    /// <summary>Only a live run with no page or popup up can be paused from the keyboard.</summary>
    bool CanPause() =>
        StaticVariables.Is_GameStart && !RunOver && Time.timeScale > 0f
        && !IsShown(HelpPopup_UI) && !IsShown(SavePoint_UI) && !IsShown(LevelFail_UI) && !IsShown(LevelComplete_UI);

    static bool IsShown(GameObject? g) => g != null && g.activeSelf;

    bool RunOver => StaticVariables.Is_LevelComplete || StaticVariables.Is_LevelFailed || IsShown(LevelFail_UI);

    /// <summary>Levels 3, 6, 9, 12 and 15 carry the second help text, the second sky and no key goal.</summary>
    public static bool IsEveryThirdLevel(int level) => level is 3 or 6 or 9 or 12 or 15;

    /// <summary>Keys needed: none on level 1, two on levels 8 to 10, one elsewhere.</summary>
    public static int KeyGoal(int level) => level == 1 ? 0 : level is 8 or 9 or 10 ? 2 : 1;

    void OpenHelp()
    {
        HelpPopup_UI?.SetActive(true);
        Time.timeScale = 0f;
    }

    // ------------------------------------------------------------------ keys

    public void CheckLevelComplete()
    {
        int count = PlayerPrefs.GetInt(PrefKeys.CollectedKeys) + 1;
        PlayerPrefs.SetInt(PrefKeys.CollectedKeys, count);
        SetText(MyKeysText, count + "/" + targetKey);
        if (count >= targetKey) AllKeysCollected = true;
    }

    // ------------------------------------------------------------------ outcomes

    public void ResumeForLife_M()
    {
        StaticVariables.Is_GameStart = false;
        if (StaticVariables.Is_LevelFailed || StaticVariables.Is_LevelComplete) return;
        Controls_UI?.SetActive(false);
        SavePoint_UI?.SetActive(true);
    }

    public void ContinueBtnAtSavePoint_Pressed()
    {
        CameraController.Instance?.SlideViewSaved();
        SavePoint_UI?.SetActive(false);
        foreach (var t in CameraLeftTriggers) if (t != null && !t.IsDestroyed) t.tag = "CamLeft";
        foreach (var t in CameraRightTriggers) if (t != null && !t.IsDestroyed) t.tag = "CamRight";

        var marker = Savepoints.savepoint1 ? Savepoints.savePointObj1
            : Savepoints.savepoint2 ? Savepoints.savePointObj2
            : Savepoints.savepoint3 ? Savepoints.savePointObj3
            : Savepoints.noSavePoints ? Savepoints.savePointObj
            : null;
        if (my_playerBall != null)
        {
            if (marker != null && !marker.IsDestroyed)
                my_playerBall.transform.position = marker.transform.position + new Vector3(0f, 0.3f, 0f);
            Tween.ScaleTo(my_playerBall, new TweenArgs(new Vector3(0.6f)) { Duration = 0.5f, Delay = 0.5f, Ease = Ease.Spring });
            var rb = my_playerBall.GetComponent<Rigidbody>();
            if (rb != null)
            {
                rb.isKinematic = true;
                rb.velocity = Vector3.Zero;
                rb.angularVelocity = Vector3.Zero;
            }
        }
        Savepoints.noSavePoints = false;
        StaticVariables.Is_GameStart = true;
        Controls_UI?.SetActive(true);
        SavePoint_UI?.SetActive(false);
        Invoke(nameof(ActiveBall), 1f);
        FallingPlatesReset.Instance?.StepsResett();
        ContinueRestore.RestoreAll();
    }

    public void ActiveBall()
    {
        var rb = my_playerBall?.GetComponent<Rigidbody>();
        if (rb != null) rb.isKinematic = false;
    }

    public void CancelResumeForLife_M()
    {
        Savepoints.savepoint1 = Savepoints.savepoint2 = Savepoints.savepoint3 = false;
        Savepoints.noSavePoints = true;
    }

    public void AllMayam()
    {
        SavePoint_UI?.SetActive(false);
        LevelFail_UI?.SetActive(false);
        LevelComplete_UI?.SetActive(false);
        Pause_UI?.SetActive(false);
        Controls_UI?.SetActive(false);
    }

    public void LevelFail_M()
    {
        if (StaticVariables.Is_LevelFailed && !StaticVariables.Is_LevelComplete && !IsShown(LevelFail_UI) && StaticVariables.Is_GameStart)
        {
            Controls_UI?.SetActive(false);
            LevelFail_UI?.SetActive(true);
            GameBootstrap.NoteFailed(FailReason);
            StaticVariables.Is_LevelFailed = false;
            StaticVariables.Is_GameStart = false;
        }
        FadeAudio(PlayArea_BGS, 0f, 0.75f, 0f);
        LevelFail_BGS?.Play();
        FadeAudio(LevelFail_BGS, 0.75f, 0.75f, 0f);
        Invoke(nameof(LF_Sounds), 2f);

        if (PluginManager.Instance != null)
        {
            PluginManager.Instance.SetReachedPage(AnalyticsHandler_Zentorq.Page.Level_Failed);
            SliderMenuAdHandler.Instance?.ShowMenuAdIcon();
        }
    }

    public void LF_Sounds()
    {
        LevelFail_BGS?.Play();
        FadeAudio(LevelFail_BGS, 0.75f, 0.75f, 5f);
    }

    public void LevelComplete_M()
    {
        StaticVariables.Is_GameStart = false;
        if (TimerScript.myScript != null) TimerScript.myScript.TimerCanRun = false;

        if (StaticVariables.Is_LevelComplete && !StaticVariables.Is_LevelFailed && !IsShown(LevelComplete_UI))
        {
            Controls_UI?.SetActive(false);
            LEVELSCORE = 1000;
            TOTALSCORE = MathUtil.AddSaturated(TOTALSCORE, 1000);
            SaveScore();
            // Level 1 is always open, so an absent value (the game scene started directly) counts as 1 and
            // completing level 1 opens level 2.
            int stored = Math.Max(1, PlayerPrefs.GetInt(StaticVariables.prefs_Lvls));
            if (PresentLevel >= stored && stored < 10) PlayerPrefs.SetInt(StaticVariables.prefs_Lvls, stored + 1);
            // The board is written before the page opens, so the page shows it and a crash from here on keeps it.
            BoardPlace = BestTimes.Record(PresentLevel, new BestRun(Time.time - RunStartTime, LEVELCOINS,
                PlayerController.StarsCount < 3 ? 2 : 3, BestTimes.Today()));
            LevelComplete_UI?.SetActive(true);
            GameBootstrap.NoteCompleted(PresentLevel, LEVELCOINS, LEVELKEYS, PlayerController.StarsCount);
            SliderMenuAdHandler.Instance?.ShowMenuAdIcon();
        }

        FadeAudio(PlayArea_BGS, 0f, 0.75f, 0f);
        LevelComp_BGS?.Play();
        FadeAudio(LevelComp_BGS, 0.75f, 0.75f, 0f);
        Invoke(nameof(LC_Sounds), 2f);

        var plugins = PluginManager.Instance;
        if (plugins == null) return;
        plugins.SetReachedPage(AnalyticsHandler_Zentorq.Page.Level_Completed);
        var server = ServerDataHandler.Instance;
        var data = GameDataHandler.Instance;
        if (server != null && server.BaseData.RatePopUp.levelNumbers.Contains(PresentLevel) && !(data?.GameData?.isRated ?? false))
            RatePopUp_UI?.SetActive(true);
        plugins.PushScoreToLeaderboard(LeaderboardId, TOTALSCORE);

        int levels = PlayerPrefs.GetInt(StaticVariables.prefs_Lvls);
        var balls = PlayerPrefs.GetString(StaticVariables.TotalUnlocked_Balls, "10000");
        foreach (var n in Achievement)
            if (AchievementHolds(n, levels, balls) && n - 1 < AchievementIds.Length)
                plugins.UnlockAchievment(AchievementIds[n - 1]);
    }

    /// <summary>The achievement conditions in table order, from the unlocked levels and the ball flags.</summary>
    public static bool AchievementHolds(int n, int levels, string balls)
    {
        bool Ball(int ball) => balls == "11111" || ball - 1 < balls.Length && balls[ball - 1] == '1';
        return n switch
        {
            1 => levels > 1,
            2 => Ball(2),
            3 => levels > 4,
            4 => levels > 6,
            5 => levels > 8,
            6 => levels > 9,
            7 => Ball(3),
            8 => levels > 7,
            9 => Ball(4),
            10 => Ball(5),
            _ => false,
        };
    }

    public void LC_Sounds()
    {
        LevelComp_BGS?.Play();
        FadeAudio(LevelComp_BGS, 0.75f, 0.75f, 0f);
    }

    /// <summary>Stores the total score, credits the run's coins to the wallet and reads the score back.</summary>
    public static void SaveScore()
    {
        PlayerPrefs.SetInt(PrefKeys.TotalScore, TOTALSCORE);
        PlayerPrefs.SetInt(PrefKeys.Coins, MathUtil.AddSaturated(PlayerPrefs.GetInt(PrefKeys.Coins), LEVELCOINS));
        TOTALSCORE = PlayerPrefs.GetInt(PrefKeys.TotalScore);
    }

    // ------------------------------------------------------------------ pause and help

    public void PauseCome()
    {
        if (!StaticVariables.Is_LevelFailed && !StaticVariables.Is_LevelComplete) StaticVariables.Is_GameStart = false;
        Controls_UI?.SetActive(false);
        Pause_UI?.SetActive(true);
    }

    public void PauseGo()
    {
        StaticVariables.Is_GameStart = true;
        Controls_UI?.SetActive(true);
        Pause_UI?.SetActive(false);
    }

    public void Hide_Help()
    {
        Time.timeScale = 1f;
        ReleaseBall();
        HelpPopup_UI?.SetActive(false);
    }

    public void Hide_DragCam()
    {
        ReleaseBall();
        HelpPopup_UI?.SetActive(false);
    }

    void ReleaseBall()
    {
        var rb = my_playerBall?.GetComponent<Rigidbody>();
        if (rb != null) rb.isKinematic = false;
    }

    public void ShowSharePopUp() => LevelComplete_UI?.SetActive(false);
    public void ShowRatePopUp() => LevelComplete_UI?.SetActive(false);
    public void CloseAllShowRatePopUp() { }

    // ------------------------------------------------------------------ back to the menu

    public void LoadLoadingPageTo_Menu()
    {
        foreach (var e in LoadingPageStuff)
            e?.GetComponent<MoveUIBase>()?.CallStart();
        Invoke(nameof(LoadLevelToMenu), 0.3f);
    }

    public void LoadLevelToMenu()
    {
        if (LoadingBG != null)
        {
            LoadingBG.enabled = true;
            LoadingBG.transform.parent?.gameObject.SetActive(true);
        }
        if (StaticVariables.Is_LoadedFromGame)
            Tween.ValueTo(gameObject, new TweenArgs { From = 0f, To = 1f, Duration = 0.5f, Delay = 0.5f, Ease = Ease.Linear, OnUpdate = nameof(FillAmountValueToMenu) });
    }

    [NonSerialized] bool _menuLoadStarted;

    public void FillAmountValueToMenu(float value)
    {
        if (value < 1f || _menuLoadStarted) return;
        _menuLoadStarted = true;
        var op = SceneManager.LoadSceneAsync("Menu");
        op.completed += MenuLoadEnded;
        var bar = ProgressBar.Instance;
        if (bar != null) bar.AsyncOperationObj = op;
    }

    /// <summary>A menu that could not be loaded leaves the player on the page they left from.</summary>
    void MenuLoadEnded(AsyncOperation op)
    {
        if (op.error == null || IsDestroyed) return;
        _menuLoadStarted = false;
        StaticVariables.Is_LoadedFromGame = false;
        ProgressBar.CloseLoadingPage(LoadingBG, LoadingPageStuff);
    }

    // ------------------------------------------------------------------ effects at the ball

    /// <summary>Seconds an effect copy stays: every burst has played out by then, and copies must not pile up.</summary>
    const float EffectLifetime = 3f;

    public void ShowEffectTwo() => Effect(0, 0f, EffectLifetime);
    public void CoinEffect() => Effect(1, 0f, EffectLifetime);
    public void ShowGlassEffect() => Effect(2, 0f, EffectLifetime);
    public void ShowGlassEffectAtPlates() => Effect(2, -1f, EffectLifetime);
    public void ShowWoodEffectAtPlates() => Effect(3, -1f, EffectLifetime);

    void Effect(int index, float lower, float lifetime)
    {
        if (index >= AtBallEffect.Length || AtBallEffect[index] == null || my_playerBall == null) return;
        var template = AtBallEffect[index]!;
        template.SetActive(true);
        var at = my_playerBall.transform.position + new Vector3(0f, lower, 0f);
        for (int i = 0; i < AtBallEffect.Length; i++)
        {
            var copy = Instantiate(template, at, template.transform.rotation);
            Destroy(copy, lifetime);
        }
    }

    // ------------------------------------------------------------------ helpers

    internal static void SetText(Text? t, string value)
    {
        if (t != null) t.text = value;
    }

    static void FadeAudio(AudioSource? source, float volume, float duration, float delay)
    {
        if (source == null) return;
        Tween.AudioTo(source.gameObject, new TweenArgs { Volume = volume, Duration = duration, Delay = delay });
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static void Reset()
    {
        Instance = null;
        PresentLevel = targetKey = LEVELCOINS = LEVELKEYS = LEVELSCORE = TOTALSCORE = COINSSCORE = 0;
        AllKeysCollected = false;
        RunStartTime = 0f;
        BoardPlace = -1;
        FailReason = "fell off the course";
    }
}
