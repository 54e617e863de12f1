using System.Collections;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// The four follow buttons of the free-cash popup: each opens one of the maker's pages, is remembered as
/// used for good, and pays a one-time bonus a second later.
/// </summary>
public class SocialButtonEvents : Component
{
    public static SocialButtonEvents? Instance;

    public GameObject?[] socialButtons = new GameObject?[4];
    public string[] socialButtonStatus = { "liked", "subscribed", "followed", "instafollowed" };
    public int[] socialBonus = { 200, 200, 200, 200 };
    /// <summary>The page each button opens, in button order (configuration values of the scene).</summary>
    public string[] pageAddresses = new string[4];

    protected override void Awake()
    {
        Instance = this;
        SetBtnEnableStatus();
    }

    public void LikeGame() => Use(0);
    public void Subscribe() => Use(1);
    public void Follow() => Use(2);
    public void InstaFollow() => Use(3);

    void Use(int index)
    {
        var url = index < pageAddresses.Length ? pageAddresses[index] : null;
        Device.OpenAddress(url);
        if (index < socialButtonStatus.Length) SetStatus(socialButtonStatus[index], true);
        StartCoroutine(BonusCash(index < socialBonus.Length ? socialBonus[index] : 0));
    }

    public void SetStatus(string str, bool status)
    {
        PlayerPrefs.SetString(str, status.ToString());
        SetBtnEnableStatus();
    }

    /// <summary>A used button stops taking taps and loses its bonus picture; the others are shown.</summary>
    public void SetBtnEnableStatus()
    {
        for (int i = 0; i < socialButtons.Length; i++)
        {
            var go = socialButtons[i];
            if (go == null) continue;
            bool used = i < socialButtonStatus.Length && PlayerPrefs.HasKey(socialButtonStatus[i])
                && bool.TryParse(PlayerPrefs.GetString(socialButtonStatus[i]), out var b) && b;
            if (used)
            {
                var button = go.GetComponent<Button>();
                if (button != null) button.interactable = false;
                if (go.transform.Children.Count > 0) go.transform.Children[0].gameObject.SetActive(false);
            }
            else go.SetActive(true);
        }
    }

    public IEnumerator BonusCash(int coins)
    {
        yield return new WaitForSeconds(1f);
        BridgeManager_Zentorq.AddCoins(coins, true);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static void Reset() => Instance = null;
}

/// <summary>Offers the rating popup after level 3 when the configuration allows and the player has not rated.</summary>
public class RatePopHandler : Component
{
    public static RatePopHandler? Instance;
    public GameObject? RatePopObj;

    protected override void Awake() => Instance = this;

    protected override void Start() => ShowRatePopUp(3);

    public void ShowRatePopUp(int levelNumber)
    {
        var config = ServerDataHandler.Instance?.BaseData;
        var record = GameDataHandler.Instance?.GameData;
        if (config == null || record == null) return;
        if (!config.RatePopUp.isEnabled || !config.RatePopUp.levelNumbers.Contains(levelNumber) || record.isRated) return;
        RatePopObj?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static void Reset() => Instance = null;
}

/// <summary>
/// The rating popup: stars can only be raised; four or five lead to the store button, fewer to a thank-you.
/// Either button marks the player as having rated.
/// </summary>
public class RatePopUp_Zentorq : Component
{
    public static RatePopUp_Zentorq? Instance;

    [NonSerialized] public int selectedStars;
    public List<Transform> Stars = new();
    public GameObject? RateButton;
    public GameObject? ThankYouButton;

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        for (int i = 0; i < Stars.Count; i++) Lit(i, false);
        selectedStars = 0;
    }

    void Lit(int i, bool on)
    {
        var t = Stars[i];
        if (t != null && t.Children.Count > 0) t.Children[0].gameObject.SetActive(on);
    }

    /// <summary>A tap on star <paramref name="k"/> (0-based).</summary>
    public void StarTapped(int k)
    {
        if (selectedStars >= k + 1) return;
        selectedStars = k + 1;
        if (selectedStars < 4) EnableThankYou();
        else EnableRate();
        for (int i = 0; i < Stars.Count; i++) Lit(i, i < selectedStars);
    }

    public void EnableThankYou()
    {
        RateButton?.SetActive(false);
        ThankYouButton?.SetActive(true);
    }

    public void EnableRate()
    {
        ThankYouButton?.SetActive(false);
        RateButton?.SetActive(true);
    }

    public void RateButtonClicked(GameObject obj)
    {
        Rated(obj);
        PluginManager.Instance?.RateUS();
    }

    public void ThankYouButtonClicked(GameObject obj) => Rated(obj);

    // Click lists in content carry text arguments only; these pass the popup itself.
    public void RateButtonClicked() => RateButtonClicked(gameObject);
    public void ThankYouButtonClicked() => ThankYouButtonClicked(gameObject);

    static void Rated(GameObject? obj)
    {
        obj?.SetActive(false);
        var data = GameDataHandler.Instance;
        if (data?.GameData != null)
        {
            data.GameData.isRated = true;
            // Written at once: a rating must not be asked for again after a crash.
            data.CheckInItSave();
        }
        AnalyticsHandler_Zentorq.SetReachedPage("Star_Rating");
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    [ResetStatics]
    internal static void Reset() => Instance = null;
}

/// <summary>One star button of the rating popup; its position is the decimal index in its object's name.</summary>
public class OnClickRate : Component
{
    public Button? button;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        button?.onClick.AddListener(Tapped);
    }

    public void Tapped()
    {
        if (int.TryParse(gameObject.name, out var k)) RatePopUp_Zentorq.Instance?.StarTapped(k);
    }
}
