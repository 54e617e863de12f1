// TEMPORARY: stand-ins for classes of the hazards and services issues that the race session calls.
// Each disappears when its real class lands.
namespace Rollcourse.Game;

/// <summary>Stand-in: restores the falling glass plates on a continue.</summary>
public class FallingPlatesReset : Rollcourse.Platform.Component
{
    public static FallingPlatesReset? Instance;
    public Rollcourse.Platform.GameObject[] Steps = Array.Empty<Rollcourse.Platform.GameObject>();
    public void StepsResett() { }
    [Rollcourse.Platform.ResetStatics] internal static void Reset() => Instance = null;
}

/// <summary>Stand-in: the waypoint follower of the cars.</summary>
#pragma warning disable CS8981 // the course files name this component in lower case
public class wpobstacle : Rollcourse.Platform.Component { }
#pragma warning restore CS8981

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
