// TEMPORARY: stand-ins for classes of the hazards and services issues that the race session calls.
// Each disappears when its real class lands.
namespace Rollcourse.Game;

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
    public PromoData Promo = new();
}

public class PromoData
{
    public bool isEnabled;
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
