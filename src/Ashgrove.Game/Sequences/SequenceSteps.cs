using System.Globalization;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// Play-script steps of the scripted sequences: <c>wait-text NAME-or-PATH TEXT SECONDS</c> waits
/// until the interface text of that name is on screen holding exactly TEXT (a caption of the
/// level-change screen, say), and fails after SECONDS. It only watches; it gives no input.
/// </summary>
public static class SequenceSteps
{
    /// <summary>Declares the steps for every script.</summary>
    public static void Declare() => PlayScript.DeclareStep("wait-text", 3, 3, WaitText);

    private static PlayStepStatus WaitText(PlayStepContext c)
    {
        if (!float.TryParse(c.Args[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float limit) || limit <= 0f)
            return c.Fail("wait-text " + c.Args[0] + ": the time-out must be a number of seconds, got '" + c.Args[2] + "'");
        if (Shows(c.World, c.Args[0], c.Args[1])) return PlayStepStatus.Done;
        return c.Seconds >= limit
            ? c.Fail("wait-text " + c.Args[0] + " \"" + c.Args[1] + "\": not shown within " + c.Args[2] + " s (" + Describe(c.World, c.Args[0]) + ")")
            : PlayStepStatus.Running;
    }

    /// <summary>True when the text element is shown and holds exactly <paramref name="text"/>.</summary>
    public static bool Shows(World world, string name, string text)
    {
        ArgumentNullException.ThrowIfNull(world);
        var t = Element(world, name);
        return t != null && t.GameObject.ActiveInHierarchy && t.Value == text;
    }

    private static Text? Element(World world, string name)
    {
        var go = name.Contains('/', StringComparison.Ordinal) ? world.FindByPath(name) : world.UI.FindElement(name) ?? world.Find(name);
        return go?.GetComponent<Text>();
    }

    private static string Describe(World world, string name)
    {
        var t = Element(world, name);
        if (t == null) return "no text of that name";
        return (t.GameObject.ActiveInHierarchy ? "shown" : "hidden") + ", holding \"" + t.Value + "\"";
    }
}
