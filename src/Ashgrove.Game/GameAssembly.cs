namespace Ashgrove.Game;

/// <summary>Marks the game's assembly (behaviours are found here by the content registry).</summary>
public static class GameAssembly
{
    /// <summary>The assembly holding every game behaviour.</summary>
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
