using System.Reflection;
using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Content.Generated;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game;

/// <summary>
/// Connects the game to its content: the game's behaviours and data assets become placeable by
/// name, the generated meshes, textures, materials, sounds and animators become named assets, the
/// validator checks the recipes too, and every scene that loads gets its look (fog, ambient,
/// clear colour) and its walkable mesh baked from its colliders.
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
    /// Gives a world the game's content and the per-scene set-up: the scene's picture settings and,
    /// unless its settings say <c>navigation: false</c>, a walkable mesh baked from its colliders.
    /// </summary>
    public static void Attach(World world, ContentContext context)
    {
        var scenes = world.Scenes;
        scenes.Content = context;
        scenes.SceneLoaded += name => OnSceneLoaded(world, name);
        PhysicsMover.Install(world);
    }

    private static void OnSceneLoaded(World world, string name)
    {
        var s = world.Scenes.ActiveSettings;
        var r = world.Rendering.Settings;
        var defaults = new RenderSettings();
        r.FogEnabled = s.Has("fog");
        r.FogColour = s.GetColour("fog.colour", defaults.FogColour);
        r.FogStart = s.GetFloat("fog.start", defaults.FogStart);
        r.FogEnd = s.GetFloat("fog.end", defaults.FogEnd);
        r.AmbientColour = s.GetColour("ambient", defaults.AmbientColour);
        r.ClearColour = s.GetColour("clear", s.Has("fog") ? r.FogColour : defaults.ClearColour);

        if (name == SceneManager.BootSceneName || !s.GetBool("navigation", true)) return;
        var file = world.Scenes.Content?.ScenePath(name);
        string? hash = null;
        if (file != null && File.Exists(file))
            hash = name + ":" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(file)));
        PhysicsBake.Bake(world, hash);
    }
}
