/*
 * Gives the content tests one way to load a scene and one way to compare results. Load writes YAML
 * into a temporary folder and loads it into a new headless host; Member then reads a field by name
 * through reflection and Format turns it into culture-independent text. Expected values in the
 * tests are written in exactly that text form, so a change to Format changes what they must say.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Tests.Content;

/// <summary>Loading helpers and a stable text form of field values for the content tests.</summary>
internal static class ContentTestKit
{
    /// <summary>Writes the scene, loads it now into a fresh headless world, returns the host and the operation.</summary>
    public static (HeadlessHost Host, SceneLoadOperation Op) Load(TempContent content, string sceneName, string yaml)
    {
        content.Scene(sceneName, yaml);
        var host = new HeadlessHost();
        // Must be set before LoadScene, which finds the scene through it. The caller owns the
        // returned host and disposes it.
        host.World.Scenes.Content = content.Context();
        var op = host.World.Scenes.LoadScene(sceneName);
        return (host, op);
    }

    /// <summary>
    /// The order of cases matters. Strings come before IEnumerable, or they would be listed
    /// character by character. A bool is primitive but not IFormattable, so it passes the numeric
    /// case and reaches its own.
    /// </summary>
    public static string Format(object? v)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (v)
        {
            case null: return "null";
            case string s: return s;
            case float f: return f.ToString(inv);
            case double d: return d.ToString(inv);
            case IFormattable when v.GetType().IsPrimitive: return ((IFormattable)v).ToString(null, inv);
            case Enum e: return e.ToString();
            case bool b: return b ? "True" : "False";
            case Vector2 a: return F(a.X) + "," + F(a.Y);
            case Vector3 a: return F(a.X) + "," + F(a.Y) + "," + F(a.Z);
            case Vector4 a: return F(a.X) + "," + F(a.Y) + "," + F(a.Z) + "," + F(a.W);
            // Shown as Euler angles in degrees, the form content is written in. Rounding in F
            // hides the small error of the conversion.
            case Quaternion q: return Format(Rotations.ToEuler(q));
            case Colour c: return F(c.R) + "," + F(c.G) + "," + F(c.B) + "," + F(c.A);
            case LayerMask m: return m.Value.ToString(inv);
            case GameObject go: return go == null ? "missing" : go.Path;
            case Transform t: return t.GameObject.Path;
            case Component c: return c.ToString();
            case Curve c: return "curve(" + F(c.Evaluate(0)) + ".." + F(c.Evaluate(1)) + ")";
            case ActionList a: return "[" + string.Join(", ", a.Entries.Select(e => Format(e.Target) + "." + e.Message + "(" + Format(e.Argument) + ")")) + "]";
            case IEnumerable list: return "[" + string.Join(", ", list.Cast<object?>().Select(Format)) + "]";
        }
        var type = v.GetType();
        // Records declared in this test assembly are printed field by field, recursively, as in
        // {goTarget=null strMessage=OnLightOn}. Other types fall through to ToString.
        if (type.Assembly == typeof(ContentTestKit).Assembly && type.IsClass)
            return "{" + string.Join(" ", type.GetFields().Select(f => f.Name + "=" + Format(f.GetValue(v)))) + "}";
        return v.ToString() ?? "";
    }

    private static string F(float f) => MathF.Round(f, 3).ToString(CultureInfo.InvariantCulture);

    /// <summary>The value of a public field or property of <paramref name="target"/>, as text.</summary>
    public static string Member(object target, string name)
    {
        var t = target.GetType();
        var f = t.GetField(name);
        if (f != null) return Format(f.GetValue(target));
        // Tries the exact property name, then the same name with a capital first letter, so "size"
        // finds Size.
        var p = t.GetProperty(name) ?? t.GetProperty(char.ToUpperInvariant(name[0]) + name[1..]);
        return p == null ? "<no member " + name + ">" : Format(p.GetValue(target));
    }
}
