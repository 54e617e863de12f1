namespace Rollcourse.Game;

/// <summary>
/// Every preference key the game stores, in one place. Players' files already hold these names, so they are
/// spelled exactly as they always were, odd ones included ("3DQUENDRIKS", the stars key that reads like a value).
/// </summary>
public static class PrefKeys
{
    /// <summary>Highest level unlocked, 1 to 10.</summary>
    public const string Levels = "Levels";
    /// <summary>One '0'/'1' per ball: which balls are unlocked.</summary>
    public const string UnlockedBalls = "TotalUnlocked_BallsB";
    /// <summary>Coins collected in the last completed run, before they join the wallet.</summary>
    public const string CoinsCollected = "TotalCoinsT";
    /// <summary>One digit per level: the stars earned.</summary>
    public const string LevelStars = "0000000000";
    /// <summary>The coin wallet.</summary>
    public const string Coins = "CoinsHave";
    public const string LanguageIndex = "LanguageIndex";
    /// <summary>"On" or "Off".</summary>
    public const string Sound = "Sound";
    /// <summary>Keys collected in the current run.</summary>
    public const string CollectedKeys = "CollectedKeys";
    /// <summary>Keys collected over every run.</summary>
    public const string TotalKeys = "TotalKeysA";
    public const string TotalScore = "3DQUENDRIKS";
    public const string SelectedBall = "StaticVariables.my_ballSelected";
    /// <summary>1 shows the ghost of the best run in the window (the default), 0 hides it.</summary>
    public const string GhostBall = "GhostBall";

    /// <summary>Videos still to watch to unlock balls 2 to 5, one key per ball.</summary>
    public static string[] UpgradeVideos() => new[] { "VideoForUpgrade1", "VideoForUpgrade2", "VideoForUpgrade3", "VideoForUpgrade4" };
}
