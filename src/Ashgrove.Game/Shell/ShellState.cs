using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Shell;

/// <summary>
/// What the shell shares across every shell object of one run: the once-only guard and the
/// "a view that stops the game is open" flag. It lives on the world, not in a static, so that
/// worlds running side by side (tests) each have their own.
/// </summary>
public sealed class ShellState : WorldSystem
{
    /// <summary>A shell has been created in this run; a second one destroys itself.</summary>
    public bool bIsCreated;

    /// <summary>A view that stops the game (pause, journal, note, poster) is open.</summary>
    public bool bGamePaused;

    /// <summary>
    /// The level named on the command line (<c>--scene NAME</c>): the shell skips its menus and
    /// enters this level instead. Null for a normal start.
    /// </summary>
    public string? strStartLevel;

    /// <summary>The shell state of a world (made on first use).</summary>
    public static ShellState Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddSystem<ShellState>();
    }

    /// <summary>The shell state of the world running on this thread.</summary>
    public static ShellState Current => Of(World.Current);
}
