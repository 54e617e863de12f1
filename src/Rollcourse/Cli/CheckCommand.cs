using Rollcourse.Game;
using Rollcourse.Game.Localization;
using Rollcourse.Hosting;
using Rollcourse.Platform;
using Rollcourse.Scripting;

namespace Rollcourse.Cli;

/// <summary>
/// Reads every content file as the game would and prints every problem as compilers do
/// ("FILE(LINE,COL): error RCnnnn: message"), so an editor jumps to each one. Exit 0 when clean, 2 when not.
/// </summary>
public static class CheckCommand
{
    public static int Run(CliEnvironment env, string? contentDir)
    {
        var root = contentDir != null ? Path.GetFullPath(contentDir) : ContentPaths.Root;
        if (!Directory.Exists(Path.Combine(root, "scenes")))
            throw new UsageException($"'{contentDir ?? root}' is not a content folder (it has no 'scenes' folder)");
        foreach (var asm in Wiring.ComponentAssemblies) ComponentRegistry.Register(asm);

        var textKeys = new List<(string Key, string File, string Path)>();
        var problems = ContentChecker.Check(root, out int files, (roots, file) =>
        {
            foreach (var r in roots)
                foreach (var o in r.GetComponentsInChildren<Observer>(includeInactive: true))
                    if (o.key.Length > 0) textKeys.Add((o.key, file, o.transform.Path));
        });
        var scenes = SceneNames(root);

        foreach (var (rel, isRoute) in StepFiles(root))
        {
            files++;
            problems.AddRange(CheckSteps(root, rel, isRoute, scenes));
        }

        var table = Path.Combine(root, "MultiLanguageData.txt");
        const string tableFile = "content/MultiLanguageData.txt";
        if (File.Exists(table))
        {
            files++;
            var text = File.ReadAllText(table);
            problems.AddRange(LanguageTable.Problems(text, tableFile));
            var known = KeysOf(text);
            var reported = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (key, file, path) in textKeys)
                // Keys of the game's own list are the table check's business; this catches the others.
                if (!known.Contains(key) && !LanguageTable.BuiltInEnglish.ContainsKey(key) && reported.Add(key))
                    problems.Add(new ContentException($"{tableFile}: {LanguageTable.MissingKeys} '{key}' (shown by {file}: {path})", default, ContentErrorCode.LanguageTable));
        }
        else if (textKeys.Count > 0)
            problems.Add(new ContentException($"{tableFile}: no such file (the content shows {textKeys.Count} texts by key)", default, ContentErrorCode.LanguageTable));

        // Services: the packaged configuration copies and the device profile.
        problems.AddRange(ServiceContent.Problems(root, out int serviceFiles));
        files += serviceFiles;

        var prefix = DisplayPrefix(root);
        foreach (var p in problems) env.Out.WriteLine(Relocate(p.CompilerStyle(), prefix));
        env.Out.WriteLine(problems.Count == 0
            ? $"check: {files} files, no problems"
            : $"check: {files} files, {problems.Count} problem{(problems.Count == 1 ? "" : "s")}");
        return problems.Count == 0 ? 0 : 2;
    }

    /// <summary>Routes, then every script below content/scripts, in a stable order.</summary>
    static IEnumerable<(string Rel, bool IsRoute)> StepFiles(string root)
    {
        foreach (var (dir, isRoute, option) in new[] { ("routes", true, SearchOption.TopDirectoryOnly), ("scripts", false, SearchOption.AllDirectories) })
        {
            var full = Path.Combine(root, dir);
            if (!Directory.Exists(full)) continue;
            var list = Directory.GetFiles(full, "*.json", option)
                .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).ToList();
            list.Sort(StringComparer.Ordinal);
            foreach (var rel in list) yield return (rel, isRoute);
        }
    }

    /// <summary>
    /// The real parser's verdict on every step, and what can be known without running: a handler: target must
    /// name an operation some component has (taking the step's argument), a scene step must name a scene.
    /// text: and path: targets are left alone: what they find is made at run time (dialogs, translated texts).
    /// </summary>
    static List<ContentException> CheckSteps(string root, string rel, bool isRoute, HashSet<string> scenes)
    {
        var file = "content/" + rel;
        var problems = new List<ContentException>();
        IReadOnlyList<ScriptParser.StepRead> steps;
        try { steps = ScriptParser.ReadAll(File.ReadAllText(Path.Combine(root, rel)), file, RouteRunner.ParseRouteStep); }
        catch (ContentException ex)
        {
            problems.Add(ex);
            return problems;
        }
        if (isRoute && steps.Count == 0)
            problems.Add(new ContentException($"{file}: a route without steps", new TextPosition(1, 1), ContentErrorCode.BadStep));
        foreach (var s in steps)
        {
            if (s.Problem != null)
            {
                problems.Add(new ContentException($"{file}: {s.Problem}", s.At, ContentErrorCode.BadStep));
                continue;
            }
            var target = s.Step switch { TapStep t => t.Target, ExpectVisibleStep v => v.Target, _ => (ScriptTarget?)null };
            if (target is { Kind: TargetKind.Handler } h && !AnyComponentTakes(h.Value, h.Argument))
                problems.Add(new ContentException(
                    $"{file}: step {s.Number}: no component has an operation '{h.Value}'{(h.Argument != null ? $" taking '{h.Argument}'" : "")}",
                    s.At, ContentErrorCode.UnknownHandler));
            var scene = s.Step switch { WaitSceneStep w => w.Scene, ExpectSceneStep e => e.Scene, _ => null };
            if (scene != null && !scenes.Contains(scene))
                problems.Add(new ContentException($"{file}: step {s.Number}: no scene '{scene}'", s.At, ContentErrorCode.UnknownScene));
        }
        return problems;
    }

    static bool AnyComponentTakes(string operation, string? argument)
    {
        foreach (var name in ComponentRegistry.Names)
        {
            var type = ComponentRegistry.FindComponent(name);
            if (type != null && Operations.Has(type, operation)
                && (argument == null || Operations.TryConvertFor(type, operation, argument)))
                return true;
        }
        return false;
    }

    static HashSet<string> SceneNames(string root)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        var dir = Path.Combine(root, "scenes");
        foreach (var f in Directory.GetFiles(dir, "*.json"))
        {
            var n = Path.GetFileNameWithoutExtension(f);
            if (n != "build-order") set.Add(n);
        }
        return set;
    }

    static HashSet<string> KeysOf(string table)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var lines = table.Split('\n');
        for (int i = 1; i < lines.Length; i++)
        {
            int tab = lines[i].IndexOf('\t');
            if (tab > 0) keys.Add(lines[i][..tab]);
        }
        return keys;
    }

    /// <summary>Messages name files "content/..."; printed relative to where the command runs, so they can be opened.</summary>
    static string DisplayPrefix(string root)
    {
        var rel = Path.GetRelativePath(Directory.GetCurrentDirectory(), root).Replace('\\', '/');
        // A folder outside the current one is named in full: "../../tmp/x" helps nobody.
        if (rel.StartsWith("../", StringComparison.Ordinal) || Path.IsPathRooted(rel)) rel = root.Replace('\\', '/');
        return rel == "." ? "" : rel.TrimEnd('/') + "/";
    }

    static string Relocate(string line, string prefix) =>
        line.StartsWith("content/", StringComparison.Ordinal) ? prefix + line["content/".Length..] : line;
}
