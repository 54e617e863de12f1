// TEMPORARY: stand-ins for classes of the hazards, menu and services issues that the race session calls.
// Each disappears when its real class lands.
namespace Rollcourse.Game;

/// <summary>Stand-in: the menu manager, only its coin text.</summary>
public class MenuManager : Rollcourse.Platform.Component
{
    public static MenuManager? Instance;
    public Rollcourse.Platform.Text? CoinsText;
    [Rollcourse.Platform.ResetStatics] internal static void Reset() => Instance = null;
}

/// <summary>Stand-in: remote configuration holder.</summary>
public class ServerDataHandler : Rollcourse.Platform.Component
{
    public static ServerDataHandler? Instance;
    public BaseData BaseData = new();
    [Rollcourse.Platform.ResetStatics] internal static void Reset() => Instance = null;
}

public class BaseData
{
    public RatePopUpData RatePopUp = new();
}

public class RatePopUpData
{
    public bool isEnabled;
    public List<int> levelNumbers = new();
}

/// <summary>Stand-in: local service record holder.</summary>
public class GameDataHandler : Rollcourse.Platform.Component
{
    public static GameDataHandler? Instance;
    public GameData GameData = new();
    [Rollcourse.Platform.ResetStatics] internal static void Reset() => Instance = null;
}

public class GameData
{
    public bool isRated;
}
