using Rollcourse.Platform;

namespace Rollcourse.Hosting;

/// <summary>The scene a run opens when none is named.</summary>
public static class StartScene
{
    public const string Loader = "Loader";
    public const string Menu = "Menu";
    public const string Demo = "Demo";

    /// <summary>The loader (the services start-up) once the content has one; else the menu, else the engine demo.</summary>
    public static string Choose(ISceneProvider provider) =>
        provider.Has(Loader) ? Loader : provider.Has(Menu) ? Menu : Demo;
}
