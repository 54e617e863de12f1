using System.Reflection;
using System.Text.RegularExpressions;
using Rollcourse.Platform;
using static Rollcourse.Game.Tests.Hazards.HazardSim;

namespace Rollcourse.Game.Tests.Hazards;

/// <summary>
/// The hazard gallery is the course designers' catalogue: it must load from the real content, run without
/// an error, and hold every hazard component that does something, so a new hazard cannot be left out.
/// </summary>
[Collection("Engine")]
public class GalleryTests
{
    public GalleryTests() => Engine.ResetAll();

    /// <summary>Component types declared in src/Game/hazards that have behaviour (members of their own).</summary>
    static List<Type> BehavingHazards()
    {
        var repo = Directory.GetParent(ContentPaths.Root)!.FullName;
        var folder = Path.Combine(repo, "src", "Game", "hazards");
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(folder, "*.cs"))
            foreach (Match m in Regex.Matches(File.ReadAllText(file), @"\bclass\s+(\w+)"))
                names.Add(m.Groups[1].Value);
        var types = new List<Type>();
        foreach (var name in names)
        {
            var t = GameAssembly.Assembly.GetType("Rollcourse.Game." + name);
            if (t == null || t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
            // The marker components content can name but that do nothing declare no member at all.
            const BindingFlags own = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
            bool behaves = t.GetFields(own).Length > 0 || t.GetProperties(own).Length > 0 || t.GetMethods(own).Length > 0;
            if (behaves) types.Add(t);
        }
        return types;
    }

    [Fact]
    public void The_gallery_runs_twenty_seconds_without_an_error_and_shows_every_behaving_hazard()
    {
        var sink = Log.Sink;
        var errors = new List<string>();
        Log.Sink = line => { if (line.Contains("error", StringComparison.OrdinalIgnoreCase)) errors.Add(line); };
        try
        {
            SceneManager.Provider = new ContentSceneProvider(ContentPaths.Root, GameAssembly.Assembly);
            SceneManager.LoadSceneImmediate("HazardGallery");
            Run(20f);
            Assert.True(Log.ErrorCount == 0, $"{Log.ErrorCount} error(s) logged, last: {Log.LastError}; {string.Join(" | ", errors)}");

            var present = new HashSet<Type>();
            foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
                foreach (var c in root.GetComponentsInChildren<Component>(true))
                    present.Add(c.GetType());
            var hazards = BehavingHazards();
            Assert.True(hazards.Count > 70, $"only {hazards.Count} hazard types found: is src/Game/hazards where it was?");
            var missing = hazards.Where(t => !present.Contains(t)).Select(t => t.Name).ToList();
            Assert.True(missing.Count == 0, "not in the gallery: " + string.Join(", ", missing));
            Assert.DoesNotContain(typeof(GateLevelOne), hazards);
        }
        finally
        {
            Log.Sink = sink;
        }
    }
}
