using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// The level screen's list: one slot per course, locked above the stored number of unlocked levels, and
/// a tap on an unlocked slot becomes the chosen level before the ball screen comes in.
/// </summary>
public class LevelSelectionManager : Component
{
    public const int TOTAL_LEVELS = 15;

    public static LevelSelectionManager? Instance;
    public static int UnlockedLvlNumbr;

    public GameObject? Levelsobj;
    public List<GameObject> Allevels = new();
    public List<GameObject> Lockobj = new();
    public List<GameObject> StarsBlackobj = new();
    /// <summary>Each slot's "BestTime" text: the course's best time under an unlocked level.</summary>
    public List<Text> BestTimeTexts = new();
    public Scrollbar? levelsScrollbar;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (Levelsobj != null)
        {
            var slots = Levelsobj.transform.Children;
            for (int i = 0; i < slots.Count; i++)
            {
                var slot = slots[i].gameObject;
                Allevels.Add(slot);
                var number = slots[i].Find("Levelnumber");
                var label = number?.gameObject.GetComponentInChildren<Text>(true);
                if (label != null && slot.name.Length > 5) label.text = slot.name.Substring(5);
                var lockObj = slots[i].Find("Lock");
                if (lockObj != null) Lockobj.Add(lockObj.gameObject);
                var stars = slots[i].Find("BlackStarsBg");
                if (stars != null) StarsBlackobj.Add(stars.gameObject);
                if (slots[i].Find("BestTime")?.gameObject.GetComponent<Text>() is { } best) BestTimeTexts.Add(best);
            }
        }
        if (!PlayerPrefs.HasKey(StaticVariables.prefs_Lvls)) PlayerPrefs.SetInt(StaticVariables.prefs_Lvls, 1);
        UnlockedLvlNumbr = PlayerPrefs.GetInt(StaticVariables.prefs_Lvls);
        CheckLocksLevels();
    }

    public void CheckLocksLevels()
    {
        int u = PlayerPrefs.GetInt(StaticVariables.prefs_Lvls);
        for (int i = 0; i < Lockobj.Count; i++)
        {
            Lockobj[i].SetActive(i >= u);
            var button = i < Allevels.Count ? Allevels[i].GetComponent<Button>() : null;
            if (button != null) button.interactable = i < u;
            if (i < StarsBlackobj.Count) StarsBlackobj[i].SetActive(i < u);
        }
        ShowBestTimes(u);
        HighLight();
    }

    /// <summary>
    /// "BEST 42.13 s" under every unlocked level that was completed. Text only: the slots are the same
    /// objects whatever the boards hold, so runs and their replays never differ by the records file.
    /// </summary>
    public void ShowBestTimes(int unlocked)
    {
        var word = LevelCompletePage.Localized("board_best", "BEST");
        for (int i = 0; i < BestTimeTexts.Count; i++)
        {
            var board = i < unlocked ? BestTimes.Board(i + 1) : Array.Empty<BestRun>();
            BestTimeTexts[i].text = board.Count > 0 ? word + " " + BestTimes.TimeText(board[0].Seconds) : "";
        }
    }

    /// <summary>Glides the list from its start to the slot of the highest unlocked level.</summary>
    public void HighLight()
    {
        float to = (UnlockedLvlNumbr - 1) / (float)TOTAL_LEVELS;
        Tween.ValueTo(gameObject, new TweenArgs { From = 0f, To = to, OnUpdate = nameof(UpdateScrollVal) });
    }

    public void UpdateScrollVal(float val)
    {
        if (levelsScrollbar != null) levelsScrollbar.value = val;
    }

    public void GotoCarSelection(int LevelNo)
    {
        if (PlayerPrefs.GetInt(StaticVariables.prefs_Lvls) < LevelNo) return;
        StaticVariables.my_levelSelected = LevelNo;
        MenuManager.Instance?.BallSelect_Come();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static void Reset()
    {
        Instance = null;
        UnlockedLvlNumbr = 0;
    }
}

/// <summary>Lights one to three stars of a level slot from the stored star record.</summary>
public class StarsManageLS : Component
{
    public static StarsManageLS? Instance;

    public Image?[] Stars = new Image?[3];
    public int LevelNo;
    public int StarCount;
    [NonSerialized] public char[] tempstars = Array.Empty<char>();

    protected override void Awake()
    {
        Instance = this;
        if (!PlayerPrefs.HasKey(StaticVariables.LevelStarsNew)) PlayerPrefs.SetString(StaticVariables.LevelStarsNew, "0000000000");
    }

    protected override void Start()
    {
        tempstars = PlayerPrefs.GetString(StaticVariables.LevelStarsNew).ToCharArray();
        int i = LevelNo - 1;
        // Slots past the record (levels 11 to 15) carry no stars.
        StarCount = i >= 0 && i < tempstars.Length ? TypeCasting.CharToInt(tempstars[i]) : 0;
        SetStars();
    }

    public void SetStars()
    {
        bool all = StarCount == 3, two = StarCount != 0;
        Enable(0, two);
        Enable(1, two);
        Enable(2, all);
    }

    void Enable(int i, bool on)
    {
        if (i < Stars.Length && Stars[i] != null) Stars[i]!.enabled = on;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static void Reset() => Instance = null;
}
