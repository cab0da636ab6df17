/*
 * Reads mesh shapes from YAML, checks them and builds them with MeshKit. MeshRecipes.Parse turns a
 * node into a tree of MeshRecipe objects, recursing through parts and adding each problem to the
 * shared error list. MeshRecipes.Check comes next, once the other recipes can be looked up by
 * name: it verifies the named meshes and does a trial build. MeshRecipes.Make does the real build
 * from the inside out, first the shape, then its deforms, then its placement. Limits on nesting,
 * coordinates and vertex count are enforced along the way.
 */
using System.Numerics;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Rendering;
using YamlDotNet.RepresentationModel;

namespace Ashgrove.Platform.Content.Generated;

/// <summary>One shape of a mesh recipe: a lathe, an extrusion, a tube, a primitive or a group of parts, placed and deformed.</summary>
internal sealed class MeshRecipe
{
    /// <summary>
    /// One of MeshRecipes.Kinds. It decides which of the fields below carry meaning; the others
    /// keep their defaults.
    /// </summary>
    public string Kind = "";
    /// <summary>
    /// Points of [radius, height] for a lathe, or the [x, y] outline of an extrusion, stored
    /// without a closing point that repeats the first.
    /// </summary>
    public List<Vector2> Profile = new();
    public List<Vector3> Path = new();
    /// <summary>
    /// Runs parallel to Path, one radius for each point; ParseTube adds to both lists together, and
    /// they must stay the same length.
    /// </summary>
    public List<float> Radii = new();
    public int Segments;
    public float Depth = 0.1f;
    public string Primitive = "";
    public string Ref = "";
    /// <summary>
    /// The node that named Ref. It is set whenever Kind is "mesh", which CheckRefs relies on when
    /// it reports a missing name.
    /// </summary>
    public YamlNode? RefAt;
    public List<MeshRecipe> Parts = new();
    public Vector3 Position;
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
    public List<MeshDeform> Deforms = new();

    /// <summary>The place of this shape inside its parent (scale, then rotation, then position).</summary>
    public Matrix4x4 Placement => Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotations.Euler(Rotation)) * Matrix4x4.CreateTranslation(Position);
}

/// <summary>
/// Mesh recipes from content/meshes.yaml: NAME: { one of lathe, extrude, tube, primitive, mesh (another recipe), parts;
/// segments, depth, radius, position, rotation, scale, deform }. Read with every problem located;
/// made into a <see cref="Mesh"/> with <see cref="MeshKit"/>.
/// </summary>
internal static class MeshRecipes
{
    /// <summary>
    /// The order here is also the order used in error messages. "parts" has no case of its own in
    /// ParseShape or MakeShape but falls to their default branches, so a kind added here needs a
    /// case in both, or it will be treated as parts.
    /// </summary>
    private static readonly string[] Kinds = ["lathe", "extrude", "tube", "primitive", "mesh", "parts"];
    private const float MaxCoordinate = 100f;
    /// <summary>
    /// The outermost shape is at depth 0, so groups may sit at depths 0 to 3, and a shape at depth
    /// 4 may be of another kind but not parts.
    /// </summary>
    private const int MaxDepth = 4;

    /// <summary>The recipe as written, or null (and located errors) when it cannot be read; <see cref="Check"/> then builds it.</summary>
    public static MeshRecipe? Parse(string name, YamlNode node, string file, RecipeErrors errors)
    {
        int before = errors.Items.Count;
        // ParseShape can return a shape even after reporting errors, with defaults or gaps in
        // place of the bad values, so the error count is compared as well as the null.
        var recipe = ParseShape(node, file, "mesh '" + name + "'", errors, 0);
        return recipe == null || errors.Items.Count > before ? null : recipe;
    }

    /// <summary>
    /// Builds a recipe once with the others of its file, so that what only building shows (a named
    /// mesh that is missing or that leads back to itself, too many vertices) is found on loading,
    /// not in play. False, with a located error, when it cannot be made.
    /// </summary>
    public static bool Check(string name, MeshRecipe recipe, YamlNode node, Func<string, MeshRecipe?> others, string file, RecipeErrors errors)
    {
        int before = errors.Items.Count;
        // Goes before the trial build so that a missing name is reported at the node that wrote
        // it; the build could only point to the start of the whole recipe.
        CheckRefs(name, recipe, others, file, errors);
        if (errors.Items.Count > before) return false;
        // The mesh is thrown away; only the ArgumentException matters. Other exception types are
        // not caught here.
        try { Make(recipe, name, others); }
        catch (ArgumentException e)
        {
            errors.Add(file, node.Start, "mesh '" + name + "': " + e.Message);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Walks this recipe and its nested parts but does not follow a name into the other recipe.
    /// Trouble further along, such as a loop, is left to the build in Check.
    /// </summary>
    private static void CheckRefs(string name, MeshRecipe r, Func<string, MeshRecipe?> others, string file, RecipeErrors errors)
    {
        if (r.Kind == "mesh" && others(r.Ref) == null)
            errors.Add(file, r.RefAt!.Start, "mesh '" + name + "': no mesh '" + r.Ref + "' in this file" + (Primitives.Names.Contains(r.Ref) ? " (for a primitive write primitive: " + r.Ref + ")" : ""));
        foreach (var p in r.Parts) CheckRefs(name, p, others, file, errors);
    }

    /// <summary>The mesh of a recipe read by <see cref="Parse"/>: its shape, deformed, then placed by its position, rotation and scale.</summary>
    public static Mesh Make(MeshRecipe r, string name, Func<string, MeshRecipe?> others) => Make(r, name, others, 0);

    /// <summary>
    /// Used for the outermost recipe and for named meshes, whose own placement must be baked in.
    /// Parts go through MakeShape instead, since their parent's merge places them; calling this for
    /// them would place them twice.
    /// </summary>
    private static Mesh Make(MeshRecipe r, string name, Func<string, MeshRecipe?> others, int depth)
    {
        var mesh = MakeShape(r, name, others, depth);
        // With nothing to move, turn or scale, the extra merge is skipped.
        if (r.Placement.IsIdentity) return mesh;
        return MeshKit.Merge(name, [(mesh, r.Placement)]);
    }

    /// <summary>The shape of a recipe, deformed, in its own frame (a part's placement is its parent's business).</summary>
    private static Mesh MakeShape(MeshRecipe r, string name, Func<string, MeshRecipe?> others, int depth)
    {
        // Depth rises by one for each named mesh and each level of parts. A recipe that names
        // itself goes 0, 1, 2 and so on, and stops here at 9; a chain without a loop that reaches
        // 9 is refused as well.
        if (depth > 8) throw new ArgumentException("its named meshes lead back to themselves");
        // The last arm is "parts": each part is built in its own frame and given to the merge with
        // its placement. A named mesh arrives already placed by its own recipe, and the placement
        // of the shape that names it is added on top.
        var mesh = r.Kind switch
        {
            "lathe" => MeshKit.Lathe(r.Profile, r.Segments, name),
            "extrude" => MeshKit.Extrude(r.Profile, r.Depth, name),
            "tube" => MeshKit.Tube(r.Path, r.Radii, r.Segments, name),
            "primitive" => Primitives.Create(r.Primitive) ?? throw new ArgumentException("no primitive '" + r.Primitive + "'"),
            "mesh" => Make(others(r.Ref) ?? throw new ArgumentException("no mesh '" + r.Ref + "'"), name, others, depth + 1),
            _ => MeshKit.Merge(name, r.Parts.Select(p => (MakeShape(p, name, others, depth + 1), p.Placement))),
        };
        // Deforms act before this shape's own placement but after its parts are merged, so a bend
        // on a group curves the group as one body.
        if (r.Deforms.Count > 0) mesh = MeshKit.Deform(mesh, r.Deforms, name);
        // Checked at each level of the recursion, so an oversized part is refused before its
        // parent merges it.
        if (mesh.Positions.Length > MeshKit.MaxVertices) throw new ArgumentException("the mesh has " + mesh.Positions.Length + " vertices; at most " + MeshKit.MaxVertices);
        return mesh;
    }

    /// <summary>
    /// Null means there is no usable shape; a result that is not null may still have come with
    /// errors. After most bad values reading goes on, so that one load shows as many problems as it
    /// can.
    /// </summary>
    private static MeshRecipe? ParseShape(YamlNode node, string file, string context, RecipeErrors errors, int depth)
    {
        var r = RecipeNode.Of(node, file, context, errors);
        if (r == null) return null;
        var kinds = Kinds.Where(r.Has).ToList();
        if (kinds.Count != 1)
        {
            r.Error(null, kinds.Count == 0 ? "needs one of " + string.Join(", ", Kinds) : "has both " + kinds[0] + " and " + kinds[1] + "; a shape is one of them (put several under parts)");
            r.Allow(Kinds);
            r.Allow("segments", "depth", "radius", "position", "rotation", "scale", "deform");
            return null;
        }
        var m = new MeshRecipe { Kind = kinds[0] };
        switch (m.Kind)
        {
            case "lathe":
                // Remembered so that the "at least two" message is left out when something was
                // already reported. With two points of which one is bad, only the bad one is
                // named.
                int was = errors.Items.Count;
                m.Profile = Points2(r, "lathe", "[radius, height]", radiusFirst: true);
                m.Segments = r.Int("segments", 12, 3, 64);
                if (m.Profile.Count < 2 && errors.Items.Count == was) r.Error(r.Raw("lathe"), "'lathe' needs at least two [radius, height] points");
                break;
            case "extrude":
                int had = errors.Items.Count;
                m.Profile = Points2(r, "extrude", "[x, y]", radiusFirst: false);
                m.Depth = r.Float("depth", 0.1f, 0.0001f, 10f);
                // An outline may be written closed: [0,0], [1,0], [1,1], [0,0] becomes three
                // points. This comes before the count below, so [0,0], [1,0], [0,0] counts as two
                // and is refused.
                if (m.Profile.Count >= 2 && m.Profile[0] == m.Profile[^1]) m.Profile.RemoveAt(m.Profile.Count - 1);
                // Leaves only the switch: position, scale and the rest are still read. The outline
                // test is thus run only on points that were read without error.
                if (errors.Items.Count > had) break;
                if (m.Profile.Count < 3) r.Error(r.Raw("extrude"), "'extrude' needs at least three [x, y] points");
                else if (MeshKit.OutlineProblem(m.Profile) is { } problem) r.Error(r.Raw("extrude"), problem);
                break;
            case "tube":
                m.Segments = r.Int("segments", 8, 3, 64);
                ParseTube(r, m);
                break;
            case "primitive":
                m.Primitive = r.Choice("primitive", "box", Primitives.Names.ToArray());
                break;
            case "mesh":
                m.RefAt = r.Raw("mesh");
                // Trimmed first, so a name made only of spaces counts as empty and is refused.
                m.Ref = r.Str("mesh").Trim();
                if (m.Ref.Length == 0) r.Error(m.RefAt, "'mesh' must name another mesh of this file");
                break;
            default:
                if (depth >= MaxDepth) { r.Error(r.Raw("parts"), "parts nest at most " + MaxDepth + " deep"); return null; }
                var list = r.Raw("parts");
                if (list is not YamlSequenceNode seq || seq.Children.Count == 0) { r.Error(list, "'parts' must be a list of shapes"); return null; }
                foreach (var item in seq.Children)
                {
                    // A part that cannot be read is left out and the loop goes on to the next; the
                    // error it reported makes Parse refuse the whole recipe.
                    var part = ParseShape(item, file, context, errors, depth + 1);
                    if (part != null) m.Parts.Add(part);
                }
                break;
        }
        m.Position = Coordinate(r, "position", Vector3.Zero);
        m.Rotation = r.Vec3("rotation", Vector3.Zero);
        if (MathF.Abs(m.Rotation.X) > 3600 || MathF.Abs(m.Rotation.Y) > 3600 || MathF.Abs(m.Rotation.Z) > 3600) { r.Error(r.Raw("rotation"), "'rotation' must be degrees within 3600"); m.Rotation = Vector3.Zero; }
        m.Scale = ParseScale(r);
        ParseDeforms(r, m);
        r.CheckUnused();
        return m;
    }

    /// <summary>
    /// Does not return null: a bad point is reported and skipped, so the list can be shorter than
    /// what was written. Callers must look at the error count before trusting its length.
    /// </summary>
    private static List<Vector2> Points2(RecipeNode r, string key, string form, bool radiusFirst)
    {
        var list = new List<Vector2>();
        var n = r.Raw(key);
        if (n is not YamlSequenceNode seq) { r.Error(n, "'" + key + "' must be a list of " + form + " points"); return list; }
        if (seq.Children.Count > MeshKit.MaxPoints) { r.Error(n, "'" + key + "' has " + seq.Children.Count + " points; at most " + MeshKit.MaxPoints); return list; }
        foreach (var item in seq.Children)
        {
            var f = RecipeNode.FloatList(item);
            if (item is not YamlSequenceNode || f is not { Length: 2 }) { r.Error(item, "a point of '" + key + "' must be " + form); continue; }
            if (MathF.Abs(f[0]) > MaxCoordinate || MathF.Abs(f[1]) > MaxCoordinate) { r.Error(item, "a point of '" + key + "' must lie within " + MaxCoordinate + " units"); continue; }
            // Only a lathe has this limit. Zero is allowed, so a profile can touch the axis.
            if (radiusFirst && f[0] < 0) { r.Error(item, "a radius of '" + key + "' cannot be below 0"); continue; }
            list.Add(new Vector2(f[0], f[1]));
        }
        return list;
    }

    private static void ParseTube(RecipeNode r, MeshRecipe m)
    {
        var n = r.Raw("tube");
        // The default of -1 lies outside the allowed 0 to 10 and means that no shared radius was
        // written. A point [0, 1, 0] then gets -1 and is refused below; with radius: 0.2 it gets
        // 0.2, while [0, 1, 0, 0.5] keeps its own 0.5.
        float radius = r.Float("radius", -1f, 0f, 10f);
        if (n is not YamlSequenceNode seq) { r.Error(n, "'tube' must be a list of [x, y, z, radius] points"); return; }
        if (seq.Children.Count > MeshKit.MaxPoints) { r.Error(n, "'tube' has " + seq.Children.Count + " points; at most " + MeshKit.MaxPoints); return; }
        foreach (var item in seq.Children)
        {
            var f = RecipeNode.FloatList(item);
            if (item is not YamlSequenceNode || f is not { Length: 3 or 4 }) { r.Error(item, "a point of 'tube' must be [x, y, z, radius] (or [x, y, z] with radius: set)"); continue; }
            if (f.Take(3).Any(x => MathF.Abs(x) > MaxCoordinate)) { r.Error(item, "a point of 'tube' must lie within " + MaxCoordinate + " units"); continue; }
            float pr = f.Length == 4 ? f[3] : radius;
            if (pr < 0 || pr > 10) { r.Error(item, f.Length == 4 ? "a tube radius must be between 0 and 10" : "this point has no radius: write [x, y, z, radius] or set radius"); continue; }
            var p = new Vector3(f[0], f[1], f[2]);
            // The limit is on the squared distance, so points closer than 0.00001 units are
            // refused: a piece of no length has no direction. The comparison is with the last
            // accepted point, not the last one written.
            if (m.Path.Count > 0 && Vector3.DistanceSquared(p, m.Path[^1]) < 1e-10f) { r.Error(item, "this tube point is in the same place as the one before"); continue; }
            m.Path.Add(p);
            m.Radii.Add(pr);
        }
        // Equal counts mean that no point was skipped. One good point gives 1 and 1 and is
        // reported; one good and one bad gives 1 and 2, and the bad point's own error is enough.
        if (m.Path.Count < 2 && m.Path.Count == seq.Children.Count) r.Error(n, "'tube' needs at least two points");
    }

    private static Vector3 Coordinate(RecipeNode r, string key, Vector3 def)
    {
        var v = r.Vec3(key, def);
        if (MathF.Abs(v.X) > MaxCoordinate || MathF.Abs(v.Y) > MaxCoordinate || MathF.Abs(v.Z) > MaxCoordinate)
        {
            r.Error(r.Raw(key), "'" + key + "' must lie within " + MaxCoordinate + " units");
            return def;
        }
        return v;
    }

    /// <summary>
    /// One number scales the three axes alike, so 2 gives (2, 2, 2). A missing or refused scale
    /// gives one, not zero, which would flatten the shape.
    /// </summary>
    private static Vector3 ParseScale(RecipeNode r)
    {
        var n = r.Raw("scale");
        if (n == null) return Vector3.One;
        var f = RecipeNode.FloatList(n);
        Vector3 s;
        if (f is { Length: 1 }) s = new Vector3(f[0]);
        else if (f is { Length: 3 }) s = new Vector3(f[0], f[1], f[2]);
        else { r.Error(n, "'scale' must be a number or [x, y, z]"); return Vector3.One; }
        // Sizes are compared without their sign, so -1 passes as a mirror while 0 is refused.
        if (new[] { s.X, s.Y, s.Z }.Any(x => MathF.Abs(x) < 1e-4f || MathF.Abs(x) > 100f))
        {
            r.Error(n, "'scale' must be between 0.0001 and 100 each way (negative mirrors)");
            return Vector3.One;
        }
        return s;
    }

    /// <summary>
    /// Deforms are kept in the order written. Each list item must be a mapping with exactly one
    /// key, so two deforms need two items.
    /// </summary>
    private static void ParseDeforms(RecipeNode r, MeshRecipe m)
    {
        var n = r.Raw("deform");
        if (n == null) return;
        if (n is not YamlSequenceNode seq) { r.Error(n, "'deform' must be a list such as [{ taper: [1, 0.5] }, { bend: 20 }]"); return; }
        foreach (var item in seq.Children)
        {
            if (item is not YamlMappingNode map || map.Children.Count != 1 || map.Children.First().Key is not YamlScalarNode { Value: { } kind })
            {
                r.Error(item, "a deform is one of { taper: [bottom, top] }, { bend: degrees }, { twist: degrees }, { noise: { amount, scale, seed } }");
                continue;
            }
            var value = map.Children.First().Value;
            var d = ParseDeform(r, kind, value, item);
            if (d != null) m.Deforms.Add(d);
        }
    }

    /// <summary>
    /// Returns null only after an error has been reported, or when the settings of a noise cannot
    /// be read as a node.
    /// </summary>
    private static MeshDeform? ParseDeform(RecipeNode r, string kind, YamlNode value, YamlNode at)
    {
        switch (kind)
        {
            case "taper":
                var f = RecipeNode.FloatList(value);
                if (value is YamlSequenceNode && f is { Length: 2 } && f.All(x => x >= 0 && x <= 10)) return new TaperDeform(f[0], f[1]);
                r.Error(value, "'taper' must be [bottom, top] scales between 0 and 10");
                return null;
            case "bend":
            case "twist":
                // Both kinds share the 720 limit, and bend is then narrowed to 340. A twist of 700
                // passes; a bend of 400 passes the first test and fails the second, and a bend of
                // 800 is reported by the line after.
                if (RecipeNode.TryFloat(value, out var deg) && MathF.Abs(deg) <= 720)
                    return kind == "bend" ? (MathF.Abs(deg) <= 340 ? new BendDeform(deg) : Fail(r, value, "'bend' must be between -340 and 340 degrees")) : new TwistDeform(deg);
                r.Error(value, "'" + kind + "' must be an angle in degrees" + (kind == "bend" ? " between -340 and 340" : " within 720"));
                return null;
            case "noise":
                // The settings get a node of their own with the shape's file, context and error
                // list, so problems are reported against the same mesh and unused keys are checked
                // separately from the shape's.
                var nr = RecipeNode.Of(value, r.File, r.Context, r.Errors);
                if (nr == null) return null;
                var amount = nr.Float("amount", 0.02f, 0f, 1f);
                var scale = nr.Float("scale", 4f, 0.01f, 1000f);
                var seed = nr.Int("seed", 1, 0, 1_000_000);
                nr.CheckUnused();
                return new NoiseDeform(amount, scale, seed);
            default:
                r.Error(at, "no deform '" + kind + "' (taper, bend, twist, noise)");
                return null;
        }
    }

    /// <summary>
    /// Reports and gives null in one expression, so it can stand inside the conditional for bend.
    /// </summary>
    private static MeshDeform? Fail(RecipeNode r, YamlNode at, string message)
    {
        r.Error(at, message);
        return null;
    }
}
