/*
 * Drives the zip line, ladders, lever, cottage door and porch light in small headless worlds,
 * where game time moves on when a test steps or runs the host. A test builds its objects, steps
 * the host so the components can set themselves up, then moves colliders, sets keys or sends taps,
 * and checks positions, angles, logs and stored flags. Stored flags and child objects have to be
 * in place before the component under test is added. The kits are disposed when a test ends, and
 * WorldKit then also checks the collected log lines.
 */
using System.Numerics;
using Ashgrove.Game.Fx;
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Player;
using Ashgrove.Game.Tests.Enemies;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Tests.Interactive;

/// <summary>Records what the player's side hears of a ride.</summary>
internal sealed class RideInbox : Behaviour
{
    /// <summary>
    /// Names in order of arrival, so a test can check both which message came first and how often
    /// one came.
    /// </summary>
    public readonly List<string> Heard = new();
    public void OnZipLine() => Heard.Add("OnZipLine");
    public void OnResetEye(Quaternion q) => Heard.Add("OnResetEye");
}

public class ZipLineTests
{
    /// <summary>
    /// Builds a line whose trigger box spans z -10.5 to -9.5 and height 0 to 2, with the player's
    /// feet at z -6, outside it. With withEnd false, endAt is ignored and the returned End is null,
    /// so callers must not touch it.
    /// </summary>
    private static (EnemyKit Kit, KV_ZipLine Line, Transform End, RideInbox Inbox) Scene(Vector3 endAt, bool withEnd = true)
    {
        var kit = new EnemyKit(playerFeet: new Vector3(0, 0, -6));
        var inbox = kit.Player.AddComponent<RideInbox>();
        var go = kit.Host.Create("Zip_Test");
        go.Transform.Position = new Vector3(0, 0, -10);
        var volume = go.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(2, 2, 1);
        volume.Center = new Vector3(0, 1, 0);
        var tractor = kit.Host.Create("transTractor", go);
        kit.Host.Create("transCam", tractor);
        Transform end = null!;
        if (withEnd)
        {
            end = kit.Host.Create("transEnd", go).Transform;
            end.Position = endAt;
        }
        // Added after the tractor, camera mount and end exist, so its setup can find them by name.
        // The two steps let that setup finish before a test looks at the result.
        var line = go.AddComponent<KV_ZipLine>();
        kit.Host.Step(2);
        return (kit, line, end, inbox);
    }

    [Fact]
    public void TheRide_HidesThePlayer_SetsItDownTwoBelowTheEnd_AndHappensOncePerVisit()
    {
        var (kit, line, end, inbox) = Scene(new Vector3(3, 12, 8));
        using var _ = kit;
        // The end was placed at height 12, so this shows that the line moved it to EndHeight above
        // the ground under it.
        Assert.Equal(KV_ZipLine.EndHeight, end.Position.Y, 4); // the floor's top is at 0
        Assert.NotNull(line.GetComponent<KV_Highlight_Interactive>()); // added when missing

        var activeDuringRide = new List<bool>();
        // Samples the player's active state at the end of each frame of the ride, which the checks
        // before and after it could not see.
        kit.Host.FrameEnded += w => { if (line.Riding) activeDuringRide.Add(kit.Player.ActiveSelf); };
        kit.PlaceFeet(new Vector3(0, 0, -10));
        Assert.True(kit.Host.RunUntil(() => line.Riding, 1f), "walking into the volume starts the ride");
        float start = kit.World.Time.TimeSinceStart;
        // The camera has to leave the player for the ride, because the player's object is switched
        // off.
        Assert.Equal(line.transform("transTractor/transCam"), kit.Camera.Transform.Parent);
        Assert.Equal(new[] { "OnZipLine" }, inbox.Heard.Take(1));
        Assert.Contains(kit.Inbox.Received, r => r.Name == "PlayerPaused" && r.Argument is true);
        Assert.True(kit.Host.RunUntil(() => !line.Riding, 4f));
        // The ride lasts two seconds; the extra tenth allows for the ride's end being noticed at a
        // frame boundary.
        Assert.InRange(kit.World.Time.TimeSinceStart - start, 2f, 2f + 0.1f);
        // Without this check an empty list would let the next one pass with nothing sampled.
        Assert.NotEmpty(activeDuringRide);
        Assert.DoesNotContain(true, activeDuringRide);

        Assert.True(kit.Player.ActiveSelf);
        Assert.Equal(kit.CameraPivot.Transform, kit.Camera.Transform.Parent);
        Assert.Contains("OnResetEye", inbox.Heard);
        Assert.Contains(kit.Inbox.Received, r => r.Name == "PlayerPaused" && r.Argument is false);
        var landed = kit.Player.Transform.Position;
        // The target is the end as the line moved it, so the player lands at about EndHeight - 2
        // and not at 12 - 2.
        Assert.True(Vector3.Distance(end.Position - new Vector3(0, 2, 0), landed) < 0.2f, "set down 2 below the end, at " + landed);

        // Walking into the volume again does nothing.
        kit.PlaceFeet(new Vector3(0, 0, -10));
        kit.Host.RunFor(0.5f);
        Assert.False(line.Riding);
        Assert.True(kit.Player.ActiveSelf);
        // Counts over the whole test, so a second ride that started and ended unseen would still
        // fail here.
        Assert.Single(inbox.Heard, h => h == "OnZipLine");
    }

    [Fact]
    public void ALineWithoutAnEndOrGround_IsNamedInTheLog_AndCarriesNobodyOrKeepsItsEnd()
    {
        var (kit, line, _, _) = Scene(Vector3.Zero, withEnd: false);
        // A block rather than a using declaration, so this world is disposed before the second one
        // is built.
        using (kit)
        {
            Assert.True(kit.Host.LogContains("KV_ZipLine on 'Zip_Test' has no transEnd"));
            kit.PlaceFeet(new Vector3(0, 0, -10));
            kit.Host.RunFor(0.5f);
            Assert.False(line.Riding);
            Assert.True(kit.Player.ActiveSelf);
        }
        // There is no floor this far out, so the line has nothing to measure from and the end must
        // stay at height 9.
        var (kit2, _, end, _) = Scene(new Vector3(100, 9, 100));
        using (kit2)
        {
            Assert.True(kit2.Host.LogContains("KV_ZipLine on 'Zip_Test' has no ground below its transEnd"));
            Assert.Equal(9f, end.Position.Y, 4);
        }
    }
}

internal static class TransformPaths
{
    /// <summary>
    /// Looks the path up from the behaviour's own transform, so "transTractor/transCam" means a
    /// grandchild of that object.
    /// </summary>
    public static Transform? transform(this Behaviour b, string path) => b.Transform.Find(path);
}

public class LadderTests
{
    /// <summary>
    /// An unset flag hangs the ladder at 5, a stored one at 0. The mount starts at (1, 2, 3), so
    /// the expected zeros in x and z show that the parent's whole local position is overwritten,
    /// not just its height.
    /// </summary>
    [Theory]
    [InlineData(false, 5f)]
    [InlineData(true, 0f)]
    public void TheLadder_HangsByTheStoredFlag(bool pulled, float height)
    {
        using var kit = new WorldKit();
        // Prefs is static and is given no world, so the kit's world is made current before the
        // flag is written.
        kit.World.MakeCurrent();
        if (pulled) Prefs.SetBool("LadderSwitch", true);
        var mount = kit.Host.Create("Mount");
        mount.Transform.LocalPosition = new Vector3(1, 2, 3);
        var ladder = kit.Host.Create("Ladder", mount);
        ladder.AddComponent<KV_Ladder>();
        kit.Host.Step(2);
        Assert.Equal(new Vector3(0, height, 0), mount.Transform.LocalPosition);
    }

    [Fact]
    public void ALadderAtTheSceneRoot_IsNamedInTheLog()
    {
        using var kit = new WorldKit();
        var ladder = kit.Host.Create("Ladder_Alone");
        ladder.Transform.Position = new Vector3(4, 0, 0);
        ladder.AddComponent<KV_Ladder>();
        kit.Host.Step(2);
        Assert.True(kit.Host.LogContains("KV_Ladder on 'Ladder_Alone' has no parent"));
        // With no parent to move, the ladder must leave its own position alone.
        Assert.Equal(new Vector3(4, 0, 0), ladder.Transform.Position);
    }

    [Fact]
    public void TheKeyboardLadder_LogsEveryCollider_ButOnlyThePlayerClimbs()
    {
        using var kit = new WorldKit();
        var volume = kit.Host.Create("Climb");
        volume.Transform.Position = new Vector3(0, 0, 10);
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 6, 2);
        var ladder = volume.AddComponent<Ladder>();
        kit.Host.Step();

        // Created at z 30 and moved in after a step, so the volume sees something enter. It keeps
        // the default "Untagged" tag, which is why it is logged but cannot climb.
        var crate = kit.Mover("Crate_Stray", new Vector3(0, 0, 30));
        kit.Host.Step();
        crate.Transform.Position = new Vector3(0, 0, 10);
        kit.Host.RunFor(0.1f);
        Assert.True(kit.Host.LogContains("Crate_Stray"));
        Assert.False(ladder.CanClimb);

        var climber = kit.Mover("Climber", new Vector3(0, 0, 30), tag: "Player");
        kit.Host.Step();
        climber.Transform.Position = new Vector3(0, 0, 10);
        kit.Host.RunFor(0.1f);
        Assert.True(ladder.CanClimb);
        float before = climber.Transform.Position.Y;
        kit.World.Input.SetKey(Key.W, true);
        kit.Host.RunFor(1f);
        kit.World.Input.SetKey(Key.W, false);
        // One second of W lifts the climber about one unit. The later checks measure from the same
        // starting height, so their ranges are running totals.
        Assert.InRange(climber.Transform.Position.Y - before, 0.9f, 1.1f);
        kit.World.Input.SetKey(Key.W, true);
        kit.World.Input.SetKey(Key.S, true);
        kit.Host.RunFor(0.5f);
        Assert.InRange(climber.Transform.Position.Y - before, 0.9f, 1.1f); // both keys cancel out
        kit.World.Input.SetKey(Key.W, false);
        kit.World.Input.SetKey(Key.S, false);

        // The climb follows its binding: rebound to R, W no longer climbs and R does.
        kit.World.Input.Bindings.Rebind(InputActions.ClimbUp, 0, Key.R);
        kit.World.Input.SetKey(Key.W, true);
        kit.Host.RunFor(0.5f);
        kit.World.Input.SetKey(Key.W, false);
        // Still about one unit in total: neither the two keys together nor W after the rebind
        // added any height.
        Assert.InRange(climber.Transform.Position.Y - before, 0.9f, 1.1f);
        kit.World.Input.SetKey(Key.R, true);
        kit.Host.RunFor(1f);
        kit.World.Input.SetKey(Key.R, false);
        // One unit from W earlier and one from R now make two.
        Assert.InRange(climber.Transform.Position.Y - before, 1.9f, 2.1f);
    }
}

public class LeverTests
{
    /// <summary>
    /// Builds a lever with its highlight and audio source, storing the flag first when asked, since
    /// the lever takes its starting pose from it.
    /// </summary>
    private static (WorldKit Kit, KV_SwitchLever Lever, KV_Highlight_Interactive Highlight) Scene(bool stored)
    {
        var kit = new WorldKit();
        kit.World.MakeCurrent();
        if (stored) Prefs.SetBool("LadderSwitch", true);
        var go = kit.Host.Create("Lever_Test");
        var highlight = go.AddComponent<KV_Highlight_Interactive>();
        go.AddComponent<AudioSource>();
        // Made by hand so that its clip is set before the component joins the object.
        var lever = new KV_SwitchLever { acSwitchOn = kit.Open };
        go.AddComponent(lever);
        kit.Host.Step(2);
        return (kit, lever, highlight);
    }

    /// <summary>
    /// Wrapping keeps the sign readable: an angle given as 300 comes out as -60, the lever's
    /// unpulled pose.
    /// </summary>
    private static float Pitch(KV_SwitchLever l) => Rotations.Wrap180(Rotations.ToEuler(l.Transform.LocalRotation).X);

    [Fact]
    public void AStoredLever_StartsPulled_AndIgnoresTaps()
    {
        var (kit, lever, highlight) = Scene(stored: true);
        using var _ = kit;
        Assert.Equal(60f, Pitch(lever), 2);
        highlight.bAllowHighlight = true;
        highlight.OnSetSelected(true);
        kit.DoubleTap(lever.GameObject);
        // Longer than the one-second swing. A pull would also end at 60 degrees, so the silent
        // clip is what shows that the taps were ignored.
        kit.Host.RunFor(1.2f);
        Assert.False(kit.Playing(kit.Open));
        Assert.Equal(60f, Pitch(lever), 2);
    }

    [Fact]
    public void AFreshPull_SwingsForASecond_AndStoresTheFlagOnlyAtTheEnd()
    {
        var (kit, lever, highlight) = Scene(stored: false);
        using var _ = kit;
        Assert.Equal(-60f, Pitch(lever), 2);
        highlight.OnSetSelected(true);
        kit.DoubleTap(lever.GameObject);
        // The second tap starts the pull and no frame runs after it, so this is the moment the
        // swing begins.
        float start = kit.World.Time.TimeSinceStart;
        Assert.True(lever.IsAnimating);
        Assert.True(kit.Playing(kit.Open));
        Assert.False(highlight.Enabled);
        Assert.False(highlight.bClickable);
        kit.Host.RunFor(0.05f);
        // A steady swing from -60 to 60 would be near -54 after 0.05 s; the wide range leaves room
        // for easing.
        Assert.InRange(Pitch(lever), -59f, 0f); // on its way, not there yet
        Assert.False(Prefs.GetBool("LadderSwitch", false));
        Assert.True(kit.Host.RunUntil(() => !lever.IsAnimating, 2f));
        Assert.InRange(kit.World.Time.TimeSinceStart - start, 1f - 0.04f, 1f + 0.06f);
        Assert.Equal(60f, Pitch(lever), 2);
        Assert.True(Prefs.GetBool("LadderSwitch", false));
    }
}

public class KeyboardControlTests
{
    /// <summary>
    /// Holds the key for a single step. The release is not stepped here, so the caller has to run
    /// the host before the key can be seen as up.
    /// </summary>
    private static void Press(WorldKit kit, Key key)
    {
        kit.World.Input.SetKey(key, true);
        kit.Host.Step();
        kit.World.Input.SetKey(key, false);
    }

    [Fact]
    public void TheCottageDoor_SwingsWithEOnlyInRange_AndWithADoubleTap()
    {
        using var kit = new WorldKit();
        var frame = kit.Host.Create("Frame");
        frame.Transform.Position = new Vector3(0, 0, 5);
        var go = kit.Host.Create("CottageDoor", frame);
        var highlight = go.AddComponent<KV_Highlight_Interactive>();
        var door = go.AddComponent<CottageDoor>();
        kit.Player.Transform.Position = new Vector3(0, 0, 0);
        kit.Host.Step(2);
        Assert.False(door.IsPlayerNear);
        Press(kit, Key.E);
        kit.Host.RunFor(1f);
        Assert.False(door.IsOpen);

        // The door stands at z 5, so the player is now 1.5 away instead of 5 and comes within
        // range.
        kit.Player.Transform.Position = new Vector3(0, 0, 3.5f);
        kit.Host.Step();
        Assert.True(door.IsPlayerNear);
        Press(kit, Key.E);
        Assert.True(kit.Host.RunUntil(() => door.IsOpen, 3f));
        Assert.True(Rotations.Angle(go.Transform.LocalRotation, Rotations.Euler(0, 90, 0)) <= 0.5f);

        // The highlight must be selected for the taps to count, as if the player were aiming at
        // the door.
        highlight.OnSetSelected(true);
        kit.DoubleTap(go);
        Assert.True(kit.Host.RunUntil(() => !door.IsOpen, 3f));
        Assert.True(Rotations.Angle(go.Transform.LocalRotation, Quaternion.Identity) <= 0.5f);

        // The door key follows its binding, and so does the prompt.
        var bindings = kit.World.Input.Bindings;
        Assert.Equal("Press E to open", CottageDoor.Prompt(bindings, false));
        bindings.Rebind(InputActions.Door, 0, Key.F);
        Assert.Equal("Press F to open", CottageDoor.Prompt(bindings, false));
        Assert.Equal("Press F to close", CottageDoor.Prompt(bindings, true));
        Press(kit, Key.E);
        kit.Host.RunFor(1f);
        Assert.False(door.IsOpen);
        Press(kit, Key.F);
        Assert.True(kit.Host.RunUntil(() => door.IsOpen, 3f));
    }

    [Fact]
    public void ThePorchLight_SwitchesWithEInItsVolume_AndWithADoubleTapOnTheSwitch()
    {
        using var kit = new WorldKit();
        var go = kit.Host.Create("Porch_Light");
        go.Transform.Position = new Vector3(0, 0, 10);
        var reach = go.AddComponent<BoxCollider>();
        reach.IsTrigger = true;
        // Reaches from z 9 to 11, so the kit's own player at the origin is outside it.
        reach.Size = new Vector3(2, 3, 2);
        var lamp = kit.Host.Create("Lamp", go);
        var light = lamp.AddComponent<Light>();
        var bulb = lamp.AddComponent<MeshRenderer>();
        bulb.SharedMaterial = new Material("bulb");
        var sw = kit.Host.Create("Switch", go);
        var highlight = sw.AddComponent<KV_Highlight_Interactive>();
        var porch = go.AddComponent<CottagePorchlight>();
        kit.Host.Step(2);
        Assert.True(porch.isOn);

        Press(kit, Key.E);
        kit.Host.Step();
        Assert.True(light.Enabled); // out of reach

        // A second object tagged "Player", with a box collider that the volume can notice when it
        // moves in.
        var visitor = kit.Mover("Visitor", new Vector3(0, 0, 30), tag: "Player");
        kit.Host.Step();
        visitor.Transform.Position = new Vector3(0, 0, 10);
        kit.Host.RunFor(0.1f);
        Assert.True(porch.playerInRange);
        Press(kit, Key.E);
        kit.Host.Step();
        Assert.False(light.Enabled);
        // The bulb's glow has to follow the light: red emission is near zero when off and above 2
        // when on.
        Assert.True(bulb.Material!.GetColour("_EmissionColor").R < 0.1f);

        highlight.OnSetSelected(true);
        kit.DoubleTap(go); // a tap on the switch goes up to the light (the world pointer's pick)
        // The light was off, so the two taps together toggled it once; a toggle on each tap would
        // have left it off.
        Assert.True(light.Enabled);
        Assert.True(bulb.Material!.GetColour("_EmissionColor").R > 2f);

        // The switch key follows its binding.
        kit.World.Input.Bindings.Rebind(InputActions.PorchLight, 0, Key.L);
        Press(kit, Key.E);
        kit.Host.Step();
        Assert.True(light.Enabled);
        Press(kit, Key.L);
        kit.Host.Step();
        Assert.False(light.Enabled);
    }
}
