using Ashgrove.Platform.Content.Binding;
using Ashgrove.Platform.Content.Yaml;
using System.Reflection;
using System.Text.RegularExpressions;
using Binder = Ashgrove.Platform.Content.Binding.Binder;

namespace Ashgrove.Platform.Content;

/// <summary>
/// The game's data assets (notes, posters): <c>content/data/NAME.yaml</c> holding
/// <c>type: ClassName</c> and <c>fields:</c>, where the class carries <see cref="DataAssetAttribute"/>.
/// Each such class is an asset kind of the context's <see cref="AssetLibrary"/>, so fields of that
/// type name the asset by its file name, and the library caches one instance per name.
/// </summary>
public static partial class DataAssets
{
    [ThreadStatic] private static HashSet<(Type, string)>? loading;

    /// <summary>
    /// The problems of the scene being read on this thread, if any: a data asset first made while a
    /// scene names it reports its own problems with the scene's, rather than to whatever log the
    /// loader's thread has.
    /// </summary>
    [ThreadStatic] internal static ProblemSink? AmbientProblems;

    private static readonly MethodInfo RegisterOne = typeof(DataAssets).GetMethod(nameof(RegisterKind), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>Registers every data-asset type of the context's registry as an asset kind.</summary>
    internal static void RegisterKinds(ContentContext context)
    {
        foreach (var t in context.Types.DataAssetTypes)
            RegisterOne.MakeGenericMethod(t).Invoke(null, new object[] { context });
    }

    private static void RegisterKind<T>(ContentContext context) where T : class =>
        context.Assets.RegisterKind(name => Load(context, typeof(T), name, null) as T, () => NamesOf(context, typeof(T)));

    /// <summary>
    /// Reads the data asset <paramref name="name"/> of <paramref name="type"/>; null when there is no
    /// such file or it holds another type. Problems go to <paramref name="problems"/> when given, else to the log.
    /// </summary>
    public static object? Load(ContentContext context, Type type, string name, ICollection<ContentProblem>? problems)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(type);
        var file = context.DataPath(name);
        if (file == null) return null;
        var stack = loading ??= new HashSet<(Type, string)>();
        var sink = new ProblemSink();
        if (!stack.Add((type, name)))
        {
            Log.Line(context.LabelOf(file) + ":1:1: the data asset '" + name + "' refers to itself");
            return null;
        }
        try
        {
            return Read(context, file, type, sink);
        }
        finally
        {
            stack.Remove((type, name));
            foreach (var p in sink.Problems)
            {
                if (problems != null) problems.Add(p);
                else if (AmbientProblems != null) AmbientProblems.Add(p.File, p.Line, p.Column, p.ObjectPath, p.Field, p.Message);
                else Log.Line(p.ToString());
            }
        }
    }

    /// <summary>Checks a data file: its type is registered and every field fits.</summary>
    internal static void Check(ContentContext context, string file, ProblemSink problems) => Read(context, file, null, problems);

    private static object? Read(ContentContext context, string file, Type? expected, ProblemSink problems)
    {
        var source = new SourceFile(context.LabelOf(file));
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(source, 1, 1, "", "", "the file cannot be read: " + e.Message);
            return null;
        }
        if (!YamlReader.TryRead(text, source, problems, out var root)) return null;
        if (root is not YMapping map)
        {
            if (root == null) problems.Add(source, 1, 1, "", "", "the data file is empty");
            else problems.Add(root, "", "", "a data file is a map with type: and fields:, not " + root.Describe());
            return null;
        }
        YScalar? typeNode = null;
        YMapping? fields = null;
        foreach (var (key, value) in map.Entries)
        {
            switch (key.Value)
            {
                case "type":
                    if (value is YScalar { IsNull: false, Invalid: false } ts) typeNode = ts;
                    else if (!value.Invalid) problems.Add(value, "", "type", "expected a data type name, got " + value.Describe());
                    break;
                case "fields":
                    if (value is YMapping fm) fields = fm;
                    else if (!value.Invalid && value is not YScalar { IsNull: true }) problems.Add(value, "", "fields", "expected a map of fields, got " + value.Describe());
                    break;
                default:
                    problems.Add(key, "", "", "unknown key '" + key.Value + "' in a data file (type, fields)" + Suggest.Closest(key.Value, "type", "fields"));
                    break;
            }
        }
        if (typeNode == null)
        {
            if (!map.TryGetEntry("type", out _)) problems.Add(map, "", "", "a data file needs type: ClassName");
            return null;
        }
        var type = context.Types.FindDataAsset(typeNode.Value);
        if (type == null)
        {
            problems.Add(typeNode, "", "type", "unknown data type '" + typeNode.Value + "'" + Suggest.Closest(typeNode.Value, context.Types.DataAssetTypes.Select(t => t.Name)));
            return null;
        }
        if (expected != null && type != expected)
        {
            problems.Add(typeNode, "", "type", "the file holds " + type.Name + ", not " + expected.Name);
            return null;
        }
        var binder = new Binder(context, problems, new NoTemplates(problems));
        var members = new List<MemberAssignment>();
        if (fields != null) binder.BindMembers(type, fields, new BindSite(null, "", "", ""), members, type.Name, 0);
        object instance;
        try { instance = Activator.CreateInstance(type)!; }
        catch (Exception e)
        {
            problems.Add(typeNode, "", type.Name, "could not be created: " + (e.InnerException ?? e).Message);
            return null;
        }
        BuildContext.Fill(instance, members, problems);
        return instance;
    }

    private static IEnumerable<string> NamesOf(ContentContext context, Type type)
    {
        foreach (var name in context.DataNames())
        {
            var file = context.DataPath(name);
            if (file == null) continue;
            string text;
            try { text = File.ReadAllText(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            var m = TypeLine().Match(text);
            if (m.Success && m.Groups[1].Value == type.Name) yield return name;
        }
    }

    [GeneratedRegex(@"^type:\s*([A-Za-z0-9_]+)\s*$", RegexOptions.Multiline)]
    private static partial Regex TypeLine();

    /// <summary>Data assets live outside scenes: a template there would have no scene to be made in.</summary>
    private sealed class NoTemplates(ProblemSink problems) : IBindHost
    {
        public bool RequestTemplate(string name, YNode at, BindSite site)
        {
            problems.Add(at, site.ObjectPath, site.Label, "data assets cannot hold prefab templates");
            return false;
        }
    }
}
