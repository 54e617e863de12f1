using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>
/// Process-wide state that crosses scene changes without being stored: the chosen level and ball, the
/// next scene's name, the run flags, and the names of four preference keys.
/// </summary>
public static class StaticVariables
{
    public static string prefs_Lvls = PrefKeys.Levels;
    public static string TotalUnlocked_Balls = PrefKeys.UnlockedBalls;
    public static string MYCOINSCOLLECTED = PrefKeys.CoinsCollected;
    public static string LevelStarsNew = PrefKeys.LevelStars;

    public static int my_levelSelected;
    public static int my_ballSelected;
    public static string LoadScene = "";

    public static bool Is_LoadedFromMenu;
    public static bool Is_LoadedFromGame;
    public static bool Is_ShowLevels;
    public static bool Is_GameStart;
    public static bool Is_LevelFailed;
    public static bool Is_LevelComplete;
    public static bool Is_ResumedAtSavePoint;

    [ResetStatics]
    internal static void Reset()
    {
        prefs_Lvls = PrefKeys.Levels;
        TotalUnlocked_Balls = PrefKeys.UnlockedBalls;
        MYCOINSCOLLECTED = PrefKeys.CoinsCollected;
        LevelStarsNew = PrefKeys.LevelStars;
        my_levelSelected = 0;
        my_ballSelected = 0;
        LoadScene = "";
        Is_LoadedFromMenu = Is_LoadedFromGame = Is_ShowLevels = false;
        Is_GameStart = Is_LevelFailed = Is_LevelComplete = Is_ResumedAtSavePoint = false;
    }
}

/// <summary>Digit strings: one character per item, read by subtracting the code of '0'.</summary>
public static class TypeCasting
{
    /// <summary>The digit value of a flag character; no range check, so 'a' gives 49.</summary>
    public static int CharToInt(char c) => c - '0';

    /// <summary>
    /// The stars string, one digit per level. Absent or short (the game scene started directly, without
    /// the level screen that normally writes it) reads as zeros, so no caller indexes past its end.
    /// </summary>
    public static string StarsString()
    {
        var s = PlayerPrefs.GetString(StaticVariables.LevelStarsNew, "0000000000");
        if (s.Length < 10) s = s.PadRight(10, '0');
        return s;
    }
}
