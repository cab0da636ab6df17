/*
 * Tests two scares set off when the player walks into a trigger: ghosts that appear one after
 * another, and a double door that rattles. The ghost tests use WorldKit and move a walker in and
 * out of the volume. The door tests use Booth, a separate world over a store file; opening several
 * booths in turn on one file plays the part of loading the same saved game again.
 */
using System.Numerics;
using Ashgrove.Game.Enemies;
using Ashgrove.Game.Tests.Interactive;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Tests.Enemies;

public class GhostTests
{
    /// <summary>
    /// Sets up a ghost trigger at the origin with its spawn points two units apart at z = 10, each
    /// turned 90 degrees further than the last. The walker begins at z = -8, outside the volume, so
    /// nothing starts until a test moves it. The caller must dispose the returned kit.
    /// </summary>
    private static (WorldKit Kit, KV_TriggerGhost Trigger, GameObject Walker) Ghosts(int points)
    {
        var kit = new WorldKit(withInventory: false);
        var template = new GameObject("Ghost_Template", null);
        var list = new List<GameObject>();
        for (int i = 0; i < points; i++)
        {
            var p = kit.Host.Create("Point_" + i);
            p.Transform.SetPositionAndRotation(new Vector3(i * 2, 0.5f, 10), Rotations.Euler(0, 90 * i, 0));
            list.Add(p);
        }
        var go = kit.Host.Create("Trigger_Ghosts");
        go.Layer = Layers.IgnoreRays;
        var volume = go.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(3, 2, 3);
        // The fields are filled before the component is added, so they are set by the time it
        // starts.
        var trigger = new KV_TriggerGhost { goSpawnPoints = list, goSpawnTemplate = template };
        go.AddComponent(trigger);
        var walker = kit.Mover("Walker", new Vector3(0, 0.9f, -8), tag: "Player", layer: Layers.Player);
        kit.Host.Step();
        return (kit, trigger, walker);
    }

    [Fact]
    public void Ghosts_AreMadeHiddenAtTheirPoints_ThenAppearOneByOne_ThenTheTriggerGoes()
    {
        var (kit, trigger, walker) = Ghosts(3);
        // The kit comes out of a tuple, so this discard-like name is what gets it disposed at the
        // end of the test.
        using var _ = kit;
        Assert.Equal(3, trigger.goGhost.Length);
        for (int i = 0; i < 3; i++)
        {
            var g = trigger.goGhost[i]!;
            Assert.Equal("ghost", g.Name);
            Assert.False(g.ActiveSelf);
            // The ghosts have no parent, so they are not taken along when the trigger destroys
            // itself; the last check relies on this.
            Assert.Null(g.Transform.Parent);
            Assert.Equal(new Vector3(i * 2, 0.5f, 10), g.Transform.Position);
        }
        walker.Transform.Position = new Vector3(0, 0.9f, 0);
        kit.Host.Step(2);
        Assert.True(trigger.goGhost[0]!.ActiveSelf);
        Assert.False(trigger.goGhost[1]!.ActiveSelf);
        // Walking out and in again while they appear starts nothing new.
        walker.Transform.Position = new Vector3(0, 0.9f, -8);
        kit.Host.Step(2);
        walker.Transform.Position = new Vector3(0, 0.9f, 0);
        float third = kit.SecondsUntil(() => trigger.goGhost[2]!.ActiveSelf, 10f);
        // The bounds fit two waits of 1 to 3 seconds, one before the second ghost and one before
        // the third. The clock starts a few frames after the first ghost appeared, so the lower
        // bound gives up 0.1.
        Assert.InRange(third, 2f - 0.1f, 6f);
        float gone = kit.SecondsUntil(() => trigger.GameObject.IsDestroyed, 5f);
        // One more wait of the same length passes between the last ghost and the trigger's
        // removal.
        Assert.InRange(gone, 1f, 3.05f);
        Assert.All(trigger.goGhost, g => Assert.True(g!.ActiveSelf && !g.IsDestroyed));
    }

    [Fact]
    public void AGhostTriggerWithoutATemplate_SaysSo_AndStillRemovesItself()
    {
        using var kit = new WorldKit(withInventory: false);
        var go = kit.Host.Create("Trigger_Empty");
        var volume = go.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        go.AddComponent(new KV_TriggerGhost { goSpawnPoints = new() { kit.Host.Create("P") } });
        kit.Host.Step();
        // The log line must name both the object and the missing field, so that the faulty trigger
        // can be found in a level.
        Assert.Contains(kit.Host.Logs, l => l.Contains("Trigger_Empty", StringComparison.Ordinal) && l.Contains("goSpawnTemplate", StringComparison.Ordinal));
        var walker = kit.Mover("Walker", new Vector3(0, 0.9f, -8), tag: "Player", layer: Layers.Player);
        kit.Host.Step();
        walker.Transform.Position = new Vector3(0, 0.9f, 0);
        // With one spawn point and nothing to show, the trigger still goes through its run and
        // removes itself within four seconds.
        Assert.True(kit.Host.RunUntil(() => go.IsDestroyed, 4f));
    }

    /// <summary>A rattling double door in a world of its own over a store file, as one load of the level.</summary>
    private sealed class Booth : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly List<KV_Door_Ghost> Doors = new();
        public readonly GameObject Walker;

        /// <summary>
        /// Makes one door per name, in order, so that Doors[i] stands at x = 10 × i. Names may
        /// repeat, which is how the tests get two doors sharing one saved entry.
        /// </summary>
        public Booth(string storeFile, params string[] names)
        {
            // The store is put in place before any door exists, so the doors work with this file
            // from their start.
            Host.World.Store = KeyValueStore.Open(storeFile, Host.World.Logger);
            for (int i = 0; i < names.Length; i++)
            {
                var go = Host.Create(names[i]);
                // The volumes are 3 wide and 10 apart (-1.5 to 1.5, then 8.5 to 11.5), so the
                // walker is never inside two at once.
                go.Transform.Position = new Vector3(i * 10, 0, 0);
                var volume = go.AddComponent<BoxCollider>();
                volume.IsTrigger = true;
                volume.Size = new Vector3(3, 2, 3);
                var door = new KV_Door_Ghost { transHingeLeft = Host.Create("Left", go).Transform, transHingeRight = Host.Create("Right", go).Transform };
                go.AddComponent(door);
                Doors.Add(door);
            }
            Walker = Host.Create("Walker");
            Walker.Tag = "Player";
            Walker.Transform.Position = new Vector3(0, 0.9f, -8);
            Walker.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1.8f, 0.5f);
            Host.Step();
        }

        public void Visit(int door)
        {
            Walker.Transform.Position = new Vector3(door * 10, 0.9f, 0);
            Host.Step(2);
        }

        /// <summary>
        /// Takes the walker back outside the volumes. Call it between visits, since a door reacts
        /// to entering and a walker that stays inside does not enter again.
        /// </summary>
        public void Leave()
        {
            Walker.Transform.Position = new Vector3(0, 0.9f, -8);
            Host.Step(2);
        }

        /// <summary>
        /// The store file outlives the world, which lets a later booth open it as the next load.
        /// </summary>
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void TheWings_PeakAtFiveDegreesFourTimesInASecond_InOppositeDirections_AndRestShut()
    {
        // A new file name for each run, so no door has been disarmed by an earlier one.
        string file = Path.Combine(Path.GetTempPath(), "ashgrove-ghostdoor-" + Guid.NewGuid().ToString("N") + ".db");
        using var booth = new Booth(file, "Door_Ghost_Test");
        var door = booth.Doors[0];
        var left = door.transHingeLeft!;
        var right = door.transHingeRight!;
        booth.Visit(0);
        Assert.True(door.IsAnimating);
        var peaks = new List<float>();
        // Visit ran two frames, so the rattle is taken to have begun one frame before now.
        float start = booth.Host.World.Time.TimeSinceStart - booth.Host.FrameTime;
        float before = 0f, now = 0f;
        while (door.IsAnimating)
        {
            booth.Host.Step();
            float yaw = WorldKit.Yaw(left);
            Assert.Equal(-yaw, WorldKit.Yaw(right), 3);
            // A peak is seen one frame late: the previous yaw is above the one before it and not
            // below the new one, as in 4.7, 5.0, 4.8. One frame is therefore taken off its time. A
            // flat top counts once, as the rise must be strict, and the 4.9 limit leaves out
            // smaller bumps.
            if (now > before && now >= yaw && now > 4.9f) peaks.Add(booth.Host.World.Time.TimeSinceStart - start - booth.Host.FrameTime);
            before = now;
            now = yaw;
            // Ends the loop with a failure if the rattle does not stop by itself.
            Assert.True(booth.Host.World.Time.TimeSinceStart - start < 2.2f);
        }
        Assert.Equal(4, peaks.Count);
        // The peaks come 0.3 s apart, starting at 0.1, each with 0.04 s of tolerance for the frame
        // steps.
        foreach (var (peak, at) in peaks.Zip(new[] { 0.1f, 0.4f, 0.7f, 1f }))
            Assert.InRange(peak, at - 0.04f, at + 0.04f);
        Assert.Equal(0f, WorldKit.Yaw(left), 3);
        Assert.True(booth.Host.LogContains("player triggered double door"));
    }

    [Fact]
    public void TheRattle_HappensOncePerSavedGame_SharedByName_AndANewGameArmsItAgain()
    {
        string file = Path.Combine(Path.GetTempPath(), "ashgrove-ghostdoor-" + Guid.NewGuid().ToString("N") + ".db");
        using (var first = new Booth(file, "Door_Ghost_Store", "Door_Ghost_Store"))
        {
            first.Visit(0);
            Assert.True(first.Doors[0].IsAnimating);
            // Outlasts the rattle, so that a false IsAnimating after the next visit means no new
            // start.
            first.Host.RunFor(2.2f);
            first.Leave();
            first.Visit(0);
            Assert.False(first.Doors[0].IsAnimating);
            first.Leave();
            first.Visit(1); // the twin of the same name is disarmed too
            Assert.False(first.Doors[1].IsAnimating);
        }
        using (var reload = new Booth(file, "Door_Ghost_Store"))
        {
            reload.Visit(0);
            Assert.False(reload.Doors[0].IsAnimating);
            // The message is logged although the door stays still, which proves that the visit did
            // reach the trigger and that the saved entry held the rattle back.
            Assert.True(reload.Host.LogContains("player triggered double door"));
            reload.Host.World.Store.DeleteAll(); // a new game wipes the saved game
            reload.Host.Step();
        }
        // Opens the same file after the wipe, so the rattle can come only from the entry being
        // gone.
        using var fresh = new Booth(file, "Door_Ghost_Store");
        fresh.Visit(0);
        Assert.True(fresh.Doors[0].IsAnimating);
    }
}
