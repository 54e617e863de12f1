namespace Rollcourse.Platform;

internal static class TweenEngine
{
    public static void Start(GameObject target, TweenKind kind, in TweenArgs args) { }
    public static void Stop(GameObject target, TweenKind? kind) { }
    public static void Update(float dt) { }
    public static int CountOn(GameObject target) => 0;
    public static int RunningCount => 0;
    public static float Evaluate(Ease ease, float t) => t;

    [ResetStatics]
    internal static void Reset() { }
}
