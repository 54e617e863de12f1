namespace Rollcourse.Game;

/// <summary>Ad networks of a configuration list, and the run-time states of an ad slot (7 to 9).</summary>
public enum ADS
{
    ZENTORQ = 0, ENGINEADS = 1, ADMOB = 2, VUNGLE = 3, IRONSOURCE = 4, FACEBOOK = 5, APPLOVIN = 6,
    NONE = 7, LOADING = 8, NEWREQUEST = 9,
}

/// <summary>How a list of networks is walked from one request to the next.</summary>
public enum ADSHOWINGTYPE { NORMAL = 0, ROTATIONAL = 1, BACKUP_ROTATIONAL = 2 }

/// <summary>This game's own remote configuration: ad networks and order, delays, promo code, prompts, versions.</summary>
public class BaseData
{
    public ADSHOWINGTYPE InterstitialAdsShowingType = ADSHOWINGTYPE.ROTATIONAL;
    public ADSHOWINGTYPE RewardedAdsShowingType = ADSHOWINGTYPE.ROTATIONAL;
    public int BackupRotationalInterstitialAdsCount;
    public int BackupRotationalRewardedAdsCount;
    public List<ADS> MenuAds = new();
    public List<ADS> VideoAds = new();
    public List<ADS> RewardVideoAds = new();
    public List<ADS> InterstitialAds = new();
    public Promo Promo = new();
    public Share Share = new();
    public RatePopUp RatePopUp = new();
    public SharePopUp SharePopUp = new();
    public AdsDelay AdsDelay = new();
    public bool isBannerAdAvailable;
    public bool isMiniBannerAdAvailable;
    public Version version = new();
    public bool isalterAds;
}

public class Promo
{
    public bool isEnabled;
    public int PromoCoins;
    public string? PromoCode;
}

public class Share
{
    public string? FacebookShare;
    public string? WhatsAppShare;
    public string? TwitterShare;
}

public class RatePopUp
{
    public bool isEnabled;
    public List<int> levelNumbers = new();
    public string? message;
    public int Coins;
}

public class SharePopUp
{
    public List<int> levelNumbers = new();
    public string? message;
    public int Coins;
}

public class AdsDelay
{
    public float AdToAdDelay;
    public float LevelCompletedDelay;
    public float LevelFailedDelay;
}

/// <summary>Latest published app version per processor family.</summary>
public class Version
{
    public string? armv7;
    public string? x86;
}

/// <summary>The maker's configuration shared by all its games: house ad, exit page, more games, promotion icons.</summary>
public class CommonData
{
    public MenuAd MenuAd = new();
    public ExitPage ExitPage = new();
    public string? MoreGames;
    public MiniMoreGames MiniMoreGames = new();
}

public class MenuAd
{
    public List<string> excludeMenuAds = new();
    public Zentorq ZentorqAd = new();
}

public class Zentorq
{
    public string? Landscape_Link;
    public string? Portrait_Link;
    public string? PackageName;
}

public class ExitPage
{
    public string? Landscape_Link;
    public string? Portrait_Link;
}

public class MiniMoreGames
{
    public bool isEnabled;
    public string? folderLocation;
    public List<string> miniGamesPkg = new();
    public int version;
}
