namespace Rollcourse.Game;

/// <summary>Marker for the game assembly (component scanning finds the game's types through it).</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
