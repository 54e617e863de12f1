using System.Globalization;
using System.Text.Json;
using Rollcourse.Platform;

namespace Rollcourse.Game;

/// <summary>The current run: its number in the process, course, ball, clock, outcome (null while live) and the ball's position.</summary>
public readonly record struct RunSnapshot(int Number, int Level, int Ball, float Seconds, string? Outcome,
    float CompletedSeconds, int Coins, int Stars, System.Numerics.Vector3? BallPosition, float BallRadius);

/// <summary>
/// What the hosts need from the game: one start-up call, setting the chosen level and ball from the
/// command line, and the outcome of the current run as a single line.
/// </summary>
public static class GameBootstrap
{
    static bool _installed;
    static string? _outcome;

    /// <summary>Called once by the executable before the first scene loads.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        // Content and code name the game's synthesised sounds without defining them.
        AudioClips.Bank = GameSounds.Instance;
        // The window draws its own parts (icons, lists, bars) in the game's palette.
        UiTheme.Install();
        // The player keeps playing; they are told once (until saving works again) that progress is not kept.
        PlayerPrefs.SaveFailed = static _ => Toast.Show(SaveFailedToast);
        SceneManager.sceneLoadFailed += static (scene, _) => Toast.Show(LoadFailedToast(scene));
    }

    /// <summary>What the player reads when a scene could not be loaded (the log has the file and the reason).</summary>
    public static string LoadFailedToast(string scene) => scene == "BallGame_Iron"
        ? $"Level {StaticVariables.my_levelSelected} could not be loaded"
        : $"The {(scene == "Menu" ? "menu" : scene)} could not be loaded";

    public const string SaveFailedToast = "Progress is not being saved: the game cannot write its files";

    /// <summary>Sets the level and ball a run will use, as the menu would; null leaves a value as it is.</summary>
    public static void ApplyLevelAndBall(int? level, int? ball)
    {
        if (level.HasValue) StaticVariables.my_levelSelected = level.Value;
        if (ball.HasValue) StaticVariables.my_ballSelected = ball.Value;
    }

    /// <summary>
    /// The levels and balls the game scene offers (the length of GameManager's Levels and mat_Ball as the
    /// content sets them), or null when the content folder in use has no game scene.
    /// </summary>
    public static (int Levels, int Balls)? ChoiceRanges()
    {
        var root = ContentLoader.DefaultRoot;
        if (root == null) return null;
        var path = Path.Combine(root, "scenes", GameScene + ".json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return FindManager(doc.RootElement);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException) { return null; }
    }

    const string GameScene = "BallGame_Iron";

    static (int Levels, int Balls)? FindManager(JsonElement el)
    {
        switch (el.ValueKind)
        {
            case JsonValueKind.Object:
                if (el.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == nameof(GameManager)
                    && el.TryGetProperty(nameof(GameManager.Levels), out var levels) && levels.ValueKind == JsonValueKind.Array
                    && el.TryGetProperty(nameof(GameManager.mat_Ball), out var balls) && balls.ValueKind == JsonValueKind.Array)
                    return (levels.GetArrayLength(), balls.GetArrayLength());
                foreach (var p in el.EnumerateObject())
                    if (FindManager(p.Value) is { } found) return found;
                return null;
            case JsonValueKind.Array:
                foreach (var item in el.EnumerateArray())
                    if (FindManager(item) is { } found) return found;
                return null;
            default: return null;
        }
    }

    /// <summary>
    /// Null while a run is live; "completed level N in T s (coins C, keys K, stars S)" once the complete
    /// page opened; "failed: why" once the fail page opened.
    /// </summary>
    public static string? RaceOutcome() => _outcome;

    /// <summary>Counts the runs of this process (1 for the first); replays tell runs apart by it.</summary>
    public static int RunNumber { get; private set; }

    /// <summary>The current run as replays see it; null before the first run of the process.</summary>
    public static RunSnapshot? CurrentRun()
    {
        if (RunNumber == 0) return null;
        var ball = PlayerController.Instance;
        bool live = ball != null && !ball.gameObject.IsDestroyed;
        System.Numerics.Vector3? at = live ? ball!.transform.position : null;
        float radius = live && ball!.GetComponent<SphereCollider>() is { } sphere ? sphere.radius * System.Math.Abs(ball.transform.lossyScale.X) : 0.15f;
        return new RunSnapshot(RunNumber, StaticVariables.my_levelSelected, StaticVariables.my_ballSelected,
            Time.time - GameManager.RunStartTime, _outcome, _completedSeconds, _completedCoins, _completedStars, at, radius);
    }

    static float _completedSeconds;
    static int _completedCoins, _completedStars;

    internal static void RunStarted()
    {
        RunNumber++;
        _outcome = null;
        GameManager.RunStartTime = Time.time;
        GameManager.FailReason = "fell off the course";
    }

    internal static void NoteCompleted(int level, int coins, int keys, int stars)
    {
        float seconds = Time.time - GameManager.RunStartTime;
        _completedSeconds = seconds;
        _completedCoins = coins;
        _completedStars = stars;
        _outcome = string.Create(CultureInfo.InvariantCulture,
            $"completed level {level} in {seconds:0.0} s (coins {coins}, keys {keys}, stars {stars})");
    }

    internal static void NoteFailed(string why) => _outcome = "failed: " + why;

    [ResetStatics]
    internal static void Reset()
    {
        _installed = false;
        _outcome = null;
        RunNumber = 0;
        _completedSeconds = 0f;
        _completedCoins = _completedStars = 0;
    }
}
