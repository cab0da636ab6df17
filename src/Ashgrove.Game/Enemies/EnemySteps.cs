using System.Globalization;
using System.Numerics;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// The play-script steps of the enemies: <c>wait-until-far NAME DIST [TIMEOUT]</c> waits (touching
/// nothing, as a player who listens from a hiding place) until the object NAME (a name or a path)
/// is at least DIST units from the player's eyes, measured along the ground; it fails after TIMEOUT
/// seconds (30 by default).
/// </summary>
public static class EnemySteps
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Declares the steps for every script.</summary>
    public static void Declare() => PlayScript.DeclareStep("wait-until-far", 2, 3, WaitUntilFar);

    private static PlayStepStatus WaitUntilFar(PlayStepContext c)
    {
        if (!float.TryParse(c.Args[1], NumberStyles.Float, Inv, out float distance))
            return c.Fail("wait-until-far takes the name of an object, a distance and an optional time-out");
        float timeout = 30f;
        if (c.Args.Count > 2 && !float.TryParse(c.Args[2], NumberStyles.Float, Inv, out timeout))
            return c.Fail("wait-until-far: the time-out is not a number");
        string name = c.Args[0];
        var go = name.Contains('/', StringComparison.Ordinal) ? c.World.FindByPath(name) : c.World.Find(name);
        var cam = Camera.Main;
        if (go == null || go.IsDestroyed) return PlayStepStatus.Done; // gone is far enough
        if (cam == null) return c.Fail("wait-until-far: there is no camera to measure from");
        var d = go.Transform.Position - cam.Transform.Position;
        if (new Vector2(d.X, d.Z).Length() >= distance) return PlayStepStatus.Done;
        return c.Seconds >= timeout
            ? c.Fail("wait-until-far " + name + " " + c.Args[1] + ": still " + new Vector2(d.X, d.Z).Length().ToString("0.00", Inv) + " units away after " + timeout.ToString(Inv) + " s")
            : PlayStepStatus.Running;
    }
}
