using System.Reflection;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Content.Binding;

/// <summary>
/// Makes planned objects: on the main thread, with the world's lifecycle held back so that every
/// field is set and every reference resolved before any created moment runs. Templates named by
/// <c>prefab:NAME</c> are made outside any world, once per build.
/// </summary>
internal sealed class BuildContext
{
    private readonly ProblemSink problems;
    private readonly World? world;
    private readonly IReadOnlyDictionary<string, ObjectPlan?> templatePlans;
    private readonly Dictionary<string, GameObject?> templatesMade = new(StringComparer.Ordinal);
    private readonly string sceneName;
    private string currentPath = "";

    private BuildContext(ProblemSink problems, World? world, IReadOnlyDictionary<string, ObjectPlan?> templatePlans, string sceneName)
    {
        this.problems = problems;
        this.world = world;
        this.templatePlans = templatePlans;
        this.sceneName = sceneName;
    }

    /// <summary>Builds a scene's root objects into <paramref name="world"/>; their created and enabled moments run at the end.</summary>
    public static List<GameObject> BuildScene(ScenePlan plan, World world, ProblemSink problems)
    {
        var context = new BuildContext(problems, world, plan.Templates, plan.Name);
        var roots = new List<GameObject>(plan.Roots.Count);
        world.SuspendLifecycle();
        try
        {
            foreach (var r in plan.Roots) roots.Add(context.Create(r, null, world));
            foreach (var r in plan.Roots) context.Apply(r);
        }
        finally
        {
            world.ResumeLifecycle(roots);
        }
        return roots;
    }

    /// <summary>Makes an object tree outside any world (a template for instantiation).</summary>
    public static GameObject BuildTemplate(ObjectPlan plan, IReadOnlyDictionary<string, ObjectPlan?> templates, ProblemSink problems)
    {
        var context = new BuildContext(problems, null, templates, "");
        var go = context.Create(plan, null, null);
        context.Apply(plan);
        return go;
    }

    /// <summary>Fills a plain object (a data asset) from assignments.</summary>
    public static void Fill(object target, IEnumerable<MemberAssignment> members, ProblemSink problems)
    {
        var context = new BuildContext(problems, null, new Dictionary<string, ObjectPlan?>(), "");
        foreach (var m in members) context.Assign(target, m);
    }

    private GameObject Create(ObjectPlan p, Transform? parent, World? into)
    {
        var go = new GameObject(p.Name, into)
        {
            Tag = p.Tag,
            Layer = p.Layer,
            Scene = sceneName,
            KeepAlive = p.KeepAlive,
        };
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = p.Position;
        go.Transform.LocalRotation = p.Rotation;
        go.Transform.LocalScale = p.Scale;
        if (!p.Active) go.SetActive(false);
        p.Created = go;
        foreach (var cp in p.Components)
        {
            try
            {
                var c = (Component)Activator.CreateInstance(cp.Type)!;
                go.AddComponent(c);
                cp.Created = c;
            }
            catch (Exception e)
            {
                var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
                problems.Add(cp.Node, p.Path, cp.Type.Name, "could not be created: " + inner.GetType().Name + ": " + inner.Message);
            }
        }
        foreach (var child in p.Children) Create(child, go.Transform, into);
        return go;
    }

    private void Apply(ObjectPlan p)
    {
        foreach (var cp in p.Components)
        {
            if (cp.Created == null) continue;
            currentPath = p.Path;
            foreach (var m in cp.Members) Assign(cp.Created, m);
        }
        foreach (var child in p.Children) Apply(child);
    }

    /// <summary>Sets one member; a setter that throws is reported and the member keeps its default.</summary>
    public void Assign(object target, MemberAssignment m)
    {
        if (m.State is { Bad: true }) return;
        try
        {
            var current = m.Value is RecordValue ? m.Member.Get(target) : null;
            var value = m.Value.Make(current, this);
            if (value == null && m.Member.Type.IsValueType && Nullable.GetUnderlyingType(m.Member.Type) == null) return;
            m.Member.Set(target, value);
        }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            problems.Add(m.Value.Node, currentPath, m.Label, "could not be set: " + inner.GetType().Name + ": " + inner.Message);
        }
    }

    /// <summary>The template made from the named prefab (made on first use).</summary>
    public GameObject? Template(string name)
    {
        if (templatesMade.TryGetValue(name, out var made)) return made;
        if (!templatePlans.TryGetValue(name, out var plan) || plan == null)
        {
            templatesMade[name] = null;
            return null;
        }
        // Registered before its fields are set, so that a template naming itself gets itself.
        var saved = currentPath;
        var go = Create(plan, null, null);
        templatesMade[name] = go;
        Apply(plan);
        currentPath = saved;
        return go;
    }

    /// <summary>An absolute path to a root object outside the scene: one kept alive from an earlier scene.</summary>
    public object? ResolveExternal(RefValue r)
    {
        if (world != null)
        {
            var parts = r.Path[1..];
            int slash = parts.IndexOf('/', StringComparison.Ordinal);
            string first = slash < 0 ? parts : parts[..slash];
            foreach (var root in world.Roots)
            {
                if (root.IsDestroyed || !root.KeepAlive || root.Name != first) continue;
                var t = slash < 0 ? root.Transform : root.Transform.Find(parts[(slash + 1)..]);
                if (t == null) continue;
                switch (r.Kind)
                {
                    case RefKind.GameObject: return t.GameObject;
                    case RefKind.Transform: return t;
                    default:
                        var c = t.GameObject.GetComponent(r.WantedType);
                        if (c != null && r.TargetType.IsInstanceOfType(c)) return c;
                        break;
                }
            }
            problems.Add(r.Node, r.ObjectPath, r.Label, "unresolved reference '" + r.Path + "': no kept-alive object there");
        }
        return null;
    }
}
