using System.Runtime;

namespace Rollcourse.Platform;

/// <summary>
/// One full, compacting garbage collection on the frame after a scene (and the course built inside it)
/// has finished loading. A load leaves megabytes of garbage and freshly made objects scattered between
/// it; collected then, while the player still looks at the first frame, the heap is packed and small,
/// and the next collections in play are short, instead of a first one of 8 to 12 ms a few seconds into
/// the course. It changes nothing the game can see.
/// </summary>
public static class LoadCollector
{
    static Scene? _seen;

    /// <summary>Switched off for runs that measure the load itself.</summary>
    public static bool Enabled = true;

    public static int Collections { get; private set; }

    public static void Install() => Engine.AddFrameSystem("load collector", _ => Step());

    static void Step()
    {
        var scene = SceneManager.ActiveSceneInternal;
        if (ReferenceEquals(scene, _seen)) return;
        _seen = scene;
        if (scene == null || !Enabled) return;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        Collections++;
    }
}
