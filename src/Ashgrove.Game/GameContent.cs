using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Content.Generated;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game;

/// <summary>
/// Connects the game to its content: the game's behaviours and data assets become placeable by
/// name, the generated meshes, textures, materials, sounds and animators become named assets, the
/// validator checks the recipes too (and that clip events name marked message receivers).
/// </summary>
public static class GameContent
{
    private static readonly object Gate = new();
    private static bool installed;
    private static readonly Dictionary<string, Type> Hooks = typeof(GameContent).Assembly.GetTypes()
        .Where(t => typeof(AnimatorStateHook).IsAssignableFrom(t) && !t.IsAbstract)
        .ToDictionary(t => t.Name, StringComparer.Ordinal);

    /// <summary>Registers the game with the content system (once per process; later calls do nothing).</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (installed) return;
            installed = true;
            TypeRegistry.Default.RegisterAssembly(GameAssembly.Assembly);
            ContentValidator.RegisterChecker(root => GeneratedAssets.Validate(root, HookExists, TypeRegistry.Default.IsMarkedMessage));
            ContentContext.DefaultFactory = () => CreateContext(null);
        }
    }

    /// <summary>A content context over <paramref name="root"/> (or the content folder found from here) with every asset kind.</summary>
    public static ContentContext CreateContext(string? root)
    {
        Install();
        var folder = root ?? ContentPaths.Find() ?? throw new DirectoryNotFoundException("The game's content folder (content/scenes) was not found; set ASHGROVE_CONTENT.");
        var assets = new AssetLibrary();
        GeneratedAssets.Register(assets, folder);
        assets.StateHookResolver = name => Hooks.TryGetValue(name, out var t) ? (AnimatorStateHook?)Activator.CreateInstance(t) : null;
        return new ContentContext(folder, TypeRegistry.Default, assets);
    }

    private static bool HookExists(string name) => Hooks.ContainsKey(name) || typeof(AnimatorStateHook).Assembly.GetType("Ashgrove.Platform.Animation." + name) != null;

    /// <summary>
    /// Gives a world the game's content. The platform's scene loading gives each scene its look and
    /// its walkable mesh from the scene's settings.
    /// </summary>
    public static void Attach(World world, ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Content = context;
        PhysicsMover.Install(world);
    }
}
