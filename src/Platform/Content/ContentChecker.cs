namespace Rollcourse.Platform;

/// <summary>
/// Reads and builds everything in a content folder the way the game would, without running any of it:
/// every asset file, every scene (built, with its lazy includes built too, so references and named
/// operations resolve against the real tree), every course and prefab file. Components are created but
/// never woken (no Awake, no Start), so checking has no effect on anything. Every problem is collected,
/// not just the first. Resets the engine before and after.
/// </summary>
public static class ContentChecker
{
    /// <summary>The problems found, in file order, each once.</summary>
    /// <param name="inspect">Shown each built scene's root objects (courses built in) with the scene file, before they go.</param>
    public static List<ContentException> Check(string contentRoot, out int filesRead, Action<IReadOnlyList<GameObject>, string>? inspect = null)
    {
        var problems = new List<ContentException>();
        var root = Path.GetFullPath(contentRoot);
        var lib = new ContentLibrary(root);
        var files = new List<string>();
        Engine.ResetAll();
        try
        {
            using (ContentProblems.Collect(problems))
            {
                Guard(() => new ContentSceneProvider(root));
                foreach (var rel in Files(root, "scenes"))
                {
                    if (rel == "scenes/build-order.json") continue;
                    files.Add(rel);
                    Guard(() => BuildScene(lib, root, Path.GetFileNameWithoutExtension(rel), inspect, ContentLibrary.Display(rel)));
                    Engine.ResetAll();
                }
                // Courses and prefabs nothing names yet are read all the same: a file is checked where it lies.
                foreach (var dir in new[] { "courses", "prefabs" })
                    foreach (var rel in Files(root, dir))
                    {
                        files.Add(rel);
                        Guard(() => lib.ExpandFile(rel));
                    }
                files.AddRange(Files(root, "assets"));
            }
        }
        finally { Engine.ResetAll(); }
        filesRead = files.Count;
        return Distinct(problems);
    }

    static void BuildScene(ContentLibrary lib, string root, string sceneName, Action<IReadOnlyList<GameObject>, string>? inspect, string file)
    {
        var nodes = lib.ExpandScene(sceneName);
        // Never ended: the batch keeps every component asleep, and the reset after the scene discards it.
        Engine.BeginBatch();
        var b = new ContentBuilder(null, root);
        var made = new List<GameObject>();
        foreach (var n in nodes) made.Add(b.Create(n, null));
        b.ApplyFields();
        // Lazy includes (the courses) are built into the finished scene, as choosing them would; theirs too.
        var lazies = new Queue<LazyInclude>();
        foreach (var go in made) Enqueue(go, lazies);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (lazies.Count > 0)
        {
            var lazy = lazies.Dequeue();
            lazy.built = true;
            if (!seen.Add(lazy.file + "\n" + lazy.transform.Path)) continue;
            ObjNode node;
            try { node = lib.ExpandFile(lazy.file); }
            catch (ContentException ex) when (ContentProblems.Absorb(ex)) { continue; }
            int before = lazy.transform.childCount;
            b.AddContents(lazy.gameObject, node);
            b.ApplyFields();
            for (int i = before; i < lazy.transform.childCount; i++) Enqueue(lazy.transform.GetChild(i).gameObject, lazies);
        }
        inspect?.Invoke(made, file);
    }

    static void Enqueue(GameObject go, Queue<LazyInclude> into)
    {
        var lazy = go.GetComponent<LazyInclude>();
        if (lazy != null && !lazy.built) into.Enqueue(lazy);
        for (int i = 0; i < go.transform.childCount; i++) Enqueue(go.transform.GetChild(i).gameObject, into);
    }

    static void Guard(Action a)
    {
        try { a(); }
        catch (ContentException ex) when (ContentProblems.Absorb(ex)) { }
    }

    static IEnumerable<string> Files(string root, string dir)
    {
        var full = Path.Combine(root, dir);
        if (!Directory.Exists(full)) return Array.Empty<string>();
        var list = Directory.GetFiles(full, "*.json").Select(f => dir + "/" + Path.GetFileName(f)).ToList();
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>A prefab used in many places fails in each of them the same way: say it once.</summary>
    static List<ContentException> Distinct(List<ContentException> all)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<ContentException>();
        foreach (var p in all)
            if (seen.Add(p.CompilerStyle())) list.Add(p);
        return list;
    }
}
