using Rollcourse.Platform;

namespace Rollcourse.Hosting;

/// <summary>The scene a plain `rollcourse` (play) opens.</summary>
public static class StartScene
{
    public const string Menu = "Menu";
    public const string Demo = "Demo";

    /// <summary>The menu once the content has one, the engine demo until then.</summary>
    public static string Choose(ISceneProvider provider) => provider.Has(Menu) ? Menu : Demo;
}
