using Ashgrove.Game.Shell;
using Ashgrove.Platform;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Content.Generated;
using SceneWorld = Ashgrove.Platform.Scene.World;

namespace Ashgrove.Game;

/// <summary>
/// Puts the game into a world: the game's behaviours and data assets become nameable in content,
/// the generated assets (textures, sounds, clips...) are made from their recipes on first use, and
/// the boot scene with the shell is loaded. The program and the tests start the game this way.
/// </summary>
public static class GameSetup
{
    /// <summary>The types content may name: the platform's components and every game behaviour and data asset.</summary>
    public static TypeRegistry CreateTypes() => new TypeRegistry().RegisterAssembly(GameAssembly.Assembly);

    /// <summary>The content of the folder <paramref name="contentRoot"/> with the game's types (or <paramref name="types"/>) and the generated assets.</summary>
    public static ContentContext CreateContent(string contentRoot, TypeRegistry? types = null)
    {
        var assets = new AssetLibrary();
        GeneratedAssets.Register(assets, contentRoot);
        return new ContentContext(contentRoot, types ?? CreateTypes(), assets);
    }

    /// <summary>
    /// Installs the game in <paramref name="world"/> and loads the boot scene. With
    /// <paramref name="startLevel"/> (the command line's --scene NAME) the shell skips its menus and
    /// enters that level; a name that is not a level goes to the main menu with a message. The
    /// stored window settings are applied only with <paramref name="applyStoredDisplay"/> (when the
    /// command line named none). False when the boot scene could not be loaded (logged).
    /// </summary>
    public static bool Install(SceneWorld world, ContentContext content, string? startLevel = null, bool applyStoredDisplay = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(content);
        world.MakeCurrent();
        world.Scenes.Content = content;
        ShellState.Of(world).strStartLevel = string.IsNullOrWhiteSpace(startLevel) ? null : startLevel.Trim();
        GameSettings.Apply(world, applyStoredDisplay);
        var boot = world.Scenes.LoadScene(ContentContext.BootSceneName);
        if (boot.Failed)
        {
            Log.Line("The game cannot start: " + boot.Error);
            return false;
        }
        return true;
    }
}
