using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Rendering;
using YamlDotNet.RepresentationModel;

namespace Ashgrove.Platform.Content.Generated;

/// <summary>
/// The generated assets of the game: primitive meshes and the shapes of content/meshes.yaml, textures from content/textures.yaml,
/// materials from content/materials.yaml, sounds from content/sounds.yaml, curves from
/// content/curves.yaml, clips from
/// content/clips/NAME.yaml and animator controllers from content/animators/NAME.yaml. Everything
/// is made the first time it is asked for and is the same for the same recipe.
/// </summary>
public static class GeneratedAssets
{
    /// <summary>The texture recipe file under the content folder.</summary>
    public const string TexturesFile = "textures.yaml";

    /// <summary>The material recipe file under the content folder.</summary>
    public const string MaterialsFile = "materials.yaml";

    /// <summary>The mesh recipe file under the content folder (shapes beyond the primitives).</summary>
    public const string MeshesFile = "meshes.yaml";

    /// <summary>The sound recipe file under the content folder.</summary>
    public const string SoundsFile = "sounds.yaml";

    /// <summary>The named curve file under the content folder.</summary>
    public const string CurvesFile = "curves.yaml";

    /// <summary>The folder of clip files under the content folder.</summary>
    public const string ClipsFolder = "clips";

    /// <summary>The folder of animator controller files under the content folder.</summary>
    public const string AnimatorsFolder = "animators";

    /// <summary>
    /// Registers the kinds <see cref="Mesh"/>, <see cref="Texture"/>, <see cref="Material"/>,
    /// <see cref="AudioClip"/>, <see cref="Curve"/>, <see cref="AnimationClipAsset"/> and <see cref="AnimatorController"/>
    /// with loaders reading the recipe files under <paramref name="contentRoot"/>. A broken recipe is
    /// logged with its file, line and column and gives no asset; nothing throws.
    /// </summary>
    public static void Register(AssetLibrary library, string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(library);
        var c = new Catalogue(library, contentRoot);
        library.RegisterKind<Mesh>(c.MakeMesh, () => Primitives.Names.Concat(c.Meshes.Value.Keys));
        library.RegisterKind<Texture>(c.MakeTexture, () => c.Textures.Value.Keys);
        library.RegisterKind<Material>(c.MakeMaterial, () => c.Materials.Value.Keys);
        library.RegisterKind<AudioClip>(c.MakeSound, () => c.Sounds.Value.Keys);
        library.RegisterKind<Curve>(c.MakeCurve, () => c.Curves.Value.Keys);
        library.RegisterKind<AnimationClipAsset>(c.MakeClip, () => FileNames(contentRoot, ClipsFolder));
        library.RegisterKind<AnimatorController>(c.MakeController, () => FileNames(contentRoot, AnimatorsFolder));
    }

    /// <summary>Every problem in the recipe files under <paramref name="contentRoot"/>, one "file:line:col: what" line each.</summary>
    public static IEnumerable<string> Validate(string contentRoot) => Validate(contentRoot, null);

    /// <summary>
    /// Every problem in the recipe files, one "file:line:col: what" line each; with
    /// <paramref name="hookTypeExists"/> the hook type names of the controllers are checked too.
    /// </summary>
    public static IEnumerable<string> Validate(string contentRoot, Func<string, bool>? hookTypeExists) => Validate(contentRoot, hookTypeExists, null);

    /// <summary>
    /// Every problem in the recipe files; with <paramref name="messageReceived"/> the handlers of
    /// clip events must be messages some behaviour receives (marked as receivers).
    /// </summary>
    public static IEnumerable<string> Validate(string contentRoot, Func<string, bool>? hookTypeExists, Func<string, bool>? messageReceived)
    {
        var errors = new RecipeErrors();
        var textures = new HashSet<string>(StringComparer.Ordinal);
        var tf = RecipeFile.Load(contentRoot, TexturesFile, errors);
        foreach (var (name, _, node) in tf.Entries(errors))
        {
            if (!textures.Add(name)) { errors.Add(tf.DisplayPath, node.Start, "texture '" + name + "' is defined twice"); continue; }
            var recipe = TextureRecipes.Parse(name, node, tf.DisplayPath, contentRoot, errors);
            // A picture file is decoded here so that a damaged one is found before the game needs it.
            if (recipe?.FilePath != null && PngReader.Read(recipe.FilePath, name, out var problem) == null)
                errors.Add(tf.DisplayPath, node.Start, "texture '" + name + "': " + problem);
        }

        var mf = RecipeFile.Load(contentRoot, MaterialsFile, errors);
        var seenMaterials = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, _, node) in mf.Entries(errors))
        {
            if (!seenMaterials.Add(name)) { errors.Add(mf.DisplayPath, node.Start, "material '" + name + "' is defined twice"); continue; }
            var m = MaterialRecipes.Parse(name, node, mf.DisplayPath, errors);
            if (m == null) continue;
            if (m.Texture != null && !textures.Contains(m.Texture))
                errors.Add(mf.DisplayPath, (m.TextureAt ?? node).Start, "material '" + name + "': no texture '" + m.Texture + "' in " + tf.DisplayPath);
            foreach (var (prop, (tex, at)) in m.Textures)
                if (!textures.Contains(tex)) errors.Add(mf.DisplayPath, at.Start, "material '" + name + "': " + prop + " names no texture '" + tex + "'");
        }

        var gf = RecipeFile.Load(contentRoot, MeshesFile, errors);
        var meshes = new Dictionary<string, (MeshRecipe? Recipe, YamlNode Node)>(StringComparer.Ordinal);
        foreach (var (name, key, node) in gf.Entries(errors))
        {
            if (Primitives.Names.Contains(name)) { errors.Add(gf.DisplayPath, key.Start, "mesh '" + name + "' is a primitive's name; give the shape a name of its own"); continue; }
            if (meshes.ContainsKey(name)) { errors.Add(gf.DisplayPath, key.Start, "mesh '" + name + "' is defined twice"); continue; }
            meshes[name] = (MeshRecipes.Parse(name, node, gf.DisplayPath, errors), node);
        }
        foreach (var (name, (recipe, node)) in meshes)
            if (recipe != null) MeshRecipes.Check(name, recipe, node, n => meshes.TryGetValue(n, out var o) ? o.Recipe : null, gf.DisplayPath, errors);

        var sf = RecipeFile.Load(contentRoot, SoundsFile, errors);
        var sounds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, _, node) in sf.Entries(errors))
        {
            foreach (var n in SoundRecipes.NamesOf(name, node))
                if (!sounds.Add(n)) errors.Add(sf.DisplayPath, node.Start, "sound '" + n + "' is defined twice");
            var recipe = SoundRecipes.Parse(name, node, 1, sf.DisplayPath, contentRoot, errors);
            if (recipe?.FilePath != null && SoundFiles.Read(recipe.FilePath, name, out var problem) == null)
                errors.Add(sf.DisplayPath, node.Start, "sound '" + name + "': " + problem);
        }

        var cf = RecipeFile.Load(contentRoot, CurvesFile, errors);
        var curves = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, _, node) in cf.Entries(errors))
        {
            if (!curves.Add(name)) errors.Add(cf.DisplayPath, node.Start, "curve '" + name + "' is defined twice");
            else AnimationRecipes.ParseCurve(name, node, cf.DisplayPath, errors);
        }

        var clipNames = FileNames(contentRoot, ClipsFolder).ToHashSet(StringComparer.Ordinal);
        // Only a clip the game can play fires its events: one named by a scene or prefab, or
        // played by an animator that one names. A clip made ahead of its behaviours is not held
        // to receivers that do not exist yet; once placed, its events must reach marked ones.
        var playable = messageReceived == null ? null : PlayableClips(contentRoot, clipNames);
        foreach (var clip in clipNames.Order(StringComparer.Ordinal))
        {
            var f = RecipeFile.Load(contentRoot, ClipsFolder + "/" + clip + ".yaml", errors);
            AnimationRecipes.ParseClip(clip, f.Root, f.DisplayPath, errors, playable != null && playable.Contains(clip) ? messageReceived : null);
        }
        foreach (var ctl in FileNames(contentRoot, AnimatorsFolder).Order(StringComparer.Ordinal))
        {
            var f = RecipeFile.Load(contentRoot, AnimatorsFolder + "/" + ctl + ".yaml", errors);
            AnimationRecipes.ParseController(ctl, f.Root, f.DisplayPath, errors, clipNames.Contains, hookTypeExists);
        }
        return errors.Items;
    }

    /// <summary>The clips that scenes and prefabs name, directly or through the animators they name.</summary>
    private static HashSet<string> PlayableClips(string contentRoot, HashSet<string> clipNames)
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in new[] { "scenes", "prefabs" })
        {
            var dir = Path.Combine(contentRoot, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*.yaml"))
            {
                try
                {
                    var stream = new YamlDotNet.RepresentationModel.YamlStream();
                    using (var reader = new StreamReader(file)) stream.Load(reader);
                    foreach (var doc in stream.Documents)
                        foreach (var node in doc.AllNodes)
                            if (node is YamlDotNet.RepresentationModel.YamlMappingNode map) AddAnimationNames(map, named);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or YamlDotNet.Core.YamlException)
                {
                    // A broken scene is reported by its own check.
                }
            }
        }
        var playable = new HashSet<string>(clipNames.Where(named.Contains), StringComparer.Ordinal);
        var quiet = new RecipeErrors();
        foreach (var ctl in FileNames(contentRoot, AnimatorsFolder).Where(named.Contains))
        {
            var f = RecipeFile.Load(contentRoot, AnimatorsFolder + "/" + ctl + ".yaml", quiet);
            var controller = AnimationRecipes.ParseController(ctl, f.Root, f.DisplayPath, quiet, clipNames.Contains, null);
            if (controller == null) continue;
            foreach (var state in controller.States.Values)
                if (state.ClipName.Length > 0) playable.Add(state.ClipName);
        }
        return playable;
    }

    // Only what an animator or a keyframed animation is given names a clip or an animator to play:
    // a material or a texture of the same name does not.
    private static readonly string[] AnimationKeys = ["controller", "clip", "clips"];

    private static void AddAnimationNames(YamlDotNet.RepresentationModel.YamlMappingNode map, HashSet<string> named)
    {
        foreach (var (key, value) in map.Children)
        {
            if (key is not YamlDotNet.RepresentationModel.YamlScalarNode { Value: { } k } || !AnimationKeys.Contains(k, StringComparer.OrdinalIgnoreCase)) continue;
            if (value is YamlDotNet.RepresentationModel.YamlScalarNode { Value: { } one }) named.Add(one);
            else if (value is YamlDotNet.RepresentationModel.YamlSequenceNode list)
                foreach (var item in list.Children)
                    if (item is YamlDotNet.RepresentationModel.YamlScalarNode { Value: { } v }) named.Add(v);
        }
    }

    /// <summary>The asset names of the .yaml files in a content sub-folder (file names without the extension).</summary>
    internal static IEnumerable<string> FileNames(string contentRoot, string folder)
    {
        var dir = Path.Combine(contentRoot, folder);
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir, "*.yaml").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>The parsed recipe files of one library, read once, and the loaders over them.</summary>
    private sealed class Catalogue
    {
        private readonly AssetLibrary library;
        private readonly string root;

        // The recipe nodes by asset name, filled once with the recipes (under their Lazy).
        private readonly Dictionary<string, YamlNode> textureNodes = new(StringComparer.Ordinal);
        private readonly Dictionary<string, YamlNode> soundNodes = new(StringComparer.Ordinal);

        public Catalogue(AssetLibrary library, string root)
        {
            this.library = library;
            this.root = root;
            Textures = new(() => Read<TextureRecipe>(TexturesFile, (n, node, file, errors) =>
            {
                textureNodes.TryAdd(n, node);
                return [(n, TextureRecipes.Parse(n, node, file, root, errors))];
            }));
            Materials = new(() => Read<MaterialRecipe>(MaterialsFile, (n, node, file, errors) => [(n, MaterialRecipes.Parse(n, node, file, errors))]));
            Meshes = new(ReadMeshes);
            Curves = new(() => Read<Curve>(CurvesFile, (n, node, file, errors) => [(n, AnimationRecipes.ParseCurve(n, node, file, errors))]));
            Sounds = new(() => Read<SoundRecipe>(SoundsFile, (n, node, file, errors) =>
            {
                var list = new List<(string, SoundRecipe?)>();
                int v = 0;
                foreach (var name in SoundRecipes.NamesOf(n, node))
                {
                    soundNodes.TryAdd(name, node);
                    // The plain name is the first variant; NAME_k is variant k.
                    int variant = v == 0 ? 1 : v;
                    list.Add((name, SoundRecipes.Parse(n, node, variant, file, root, v == 0 ? errors : new RecipeErrors())));
                    v++;
                }
                return list;
            }));
        }

        public Lazy<Dictionary<string, TextureRecipe?>> Textures { get; }
        public Lazy<Dictionary<string, MaterialRecipe?>> Materials { get; }
        public Lazy<Dictionary<string, SoundRecipe?>> Sounds { get; }
        public Lazy<Dictionary<string, Curve?>> Curves { get; }
        public Lazy<Dictionary<string, MeshRecipe?>> Meshes { get; }

        private delegate IEnumerable<(string Name, T? Recipe)> EntryReader<T>(string name, YamlNode node, string file, RecipeErrors errors);

        private Dictionary<string, T?> Read<T>(string relative, EntryReader<T> read) where T : class
        {
            var errors = new RecipeErrors();
            var file = RecipeFile.Load(root, relative, errors);
            var map = new Dictionary<string, T?>(StringComparer.Ordinal);
            foreach (var (name, _, node) in file.Entries(errors))
                foreach (var (n, recipe) in read(name, node, file.DisplayPath, errors))
                    map.TryAdd(n, recipe);
            foreach (var e in errors.Items) Log.Line(e);
            return map;
        }

        /// <summary>The mesh recipes, each checked with the others; a broken one is logged and stays as null.</summary>
        private Dictionary<string, MeshRecipe?> ReadMeshes()
        {
            var errors = new RecipeErrors();
            var file = RecipeFile.Load(root, MeshesFile, errors);
            var read = new Dictionary<string, (MeshRecipe? Recipe, YamlNode Node)>(StringComparer.Ordinal);
            foreach (var (name, _, node) in file.Entries(errors))
                if (!Primitives.Names.Contains(name)) read.TryAdd(name, (MeshRecipes.Parse(name, node, file.DisplayPath, errors), node));
            var map = new Dictionary<string, MeshRecipe?>(StringComparer.Ordinal);
            foreach (var (name, (recipe, node)) in read)
                map[name] = recipe != null && MeshRecipes.Check(name, recipe, node, n => read.TryGetValue(n, out var o) ? o.Recipe : null, file.DisplayPath, errors) ? recipe : null;
            foreach (var e in errors.Items) Log.Line(e);
            return map;
        }

        public Mesh? MakeMesh(string name)
        {
            var m = Primitives.Create(name);
            if (m != null) return m;
            if (!Meshes.Value.TryGetValue(name, out var recipe))
            {
                Log.Line("No mesh '" + name + "': meshes are the primitives " + string.Join(", ", Primitives.Names) + " and the shapes in " + RecipeFile.DisplayOf(root, MeshesFile));
                return null;
            }
            // A broken recipe was logged where it was read.
            return recipe == null ? null : MeshRecipes.Make(recipe, name, n => Meshes.Value.GetValueOrDefault(n));
        }

        public Texture? MakeTexture(string name)
        {
            if (!Textures.Value.TryGetValue(name, out var recipe))
            {
                Log.Line("No texture '" + name + "' in " + RecipeFile.DisplayOf(root, TexturesFile));
                return null;
            }
            if (recipe == null) return null;
            var (path, key) = Kept("texture", name, textureNodes);
            if (path != null && GeneratedCache.ReadTexture(path, key!, name) is { } kept) return kept;
            var errors = new RecipeErrors();
            var t = TextureRecipes.Make(recipe, errors, RecipeFile.DisplayOf(root, TexturesFile));
            foreach (var e in errors.Items) Log.Line(e);
            if (t != null && path != null) GeneratedCache.WriteTexture(path, key!, t);
            return t;
        }

        public Material? MakeMaterial(string name)
        {
            if (!Materials.Value.TryGetValue(name, out var recipe))
            {
                Log.Line("No material '" + name + "' in " + RecipeFile.DisplayOf(root, MaterialsFile));
                return null;
            }
            return recipe == null ? null : MaterialRecipes.Make(recipe, library.Get<Texture>);
        }

        public AudioClip? MakeSound(string name)
        {
            if (!Sounds.Value.TryGetValue(name, out var recipe))
            {
                Log.Line("No sound '" + name + "' in " + RecipeFile.DisplayOf(root, SoundsFile));
                return null;
            }
            if (recipe == null) return null;
            var (path, key) = Kept("sound", name, soundNodes);
            if (path != null && GeneratedCache.ReadSound(path, key!, name) is { } kept) return kept;
            var errors = new RecipeErrors();
            var clip = SoundRecipes.Make(recipe, name, errors, RecipeFile.DisplayOf(root, SoundsFile));
            foreach (var e in errors.Items) Log.Line(e);
            if (clip != null && path != null) GeneratedCache.WriteSound(path, key!, clip);
            return clip;
        }

        /// <summary>Where an asset is kept on disk and its content key, or (null, null) without a cache folder.</summary>
        private (string? Path, string? Key) Kept(string kind, string name, Dictionary<string, YamlNode> nodes)
        {
            var folder = library.CacheFolder;
            if (string.IsNullOrEmpty(folder) || !nodes.TryGetValue(name, out var node)) return (null, null);
            return (GeneratedCache.PathOf(folder, kind, name), GeneratedCache.KeyOf(kind, name, node, root));
        }

        public Curve? MakeCurve(string name)
        {
            if (Curves.Value.TryGetValue(name, out var curve)) return curve;
            Log.Line("No curve '" + name + "' in " + RecipeFile.DisplayOf(root, CurvesFile));
            return null;
        }

        public AnimationClipAsset? MakeClip(string name)
        {
            if (!SafeName(name)) return null;
            var errors = new RecipeErrors();
            var f = RecipeFile.Load(root, ClipsFolder + "/" + name + ".yaml", errors, required: true);
            var clip = AnimationRecipes.ParseClip(name, f.Root, f.DisplayPath, errors);
            foreach (var e in errors.Items) Log.Line(e);
            return clip;
        }

        public AnimatorController? MakeController(string name)
        {
            if (!SafeName(name)) return null;
            var errors = new RecipeErrors();
            var f = RecipeFile.Load(root, AnimatorsFolder + "/" + name + ".yaml", errors, required: true);
            var clips = FileNames(root, ClipsFolder).ToHashSet(StringComparer.Ordinal);
            var ctl = AnimationRecipes.ParseController(name, f.Root, f.DisplayPath, errors, clips.Contains, null);
            foreach (var e in errors.Items) Log.Line(e);
            if (ctl == null) return null;
            ctl.ResolveClips(library.Get<AnimationClipAsset>);
            ctl.HookResolver = type => library.StateHookResolver?.Invoke(type);
            return ctl;
        }

        /// <summary>Asset names become file names: keep them to plain names inside their folder.</summary>
        private static bool SafeName(string name)
        {
            bool ok = name.Length > 0 && name.IndexOfAny(['/', '\\']) < 0 && name != "." && name != ".." && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
            if (!ok) Log.Line("Not an asset name: '" + name + "'");
            return ok;
        }
    }
}
