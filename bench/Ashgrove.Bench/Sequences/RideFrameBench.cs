/*
 * Measures what a boat ride costs per frame by stepping headless worlds that differ in the boat
 * and the trigger volumes, then subtracting one from another. The set-up builds three worlds,
 * warms them and prints its own medians and byte counts before the harness starts timing. The
 * harness then steps the ride world on from where those loops left it, so the boat's progress
 * along the channel carries over between iterations. Timed frames go through one helper, which
 * gives each world the same input.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ashgrove.Game;
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Player;
using Ashgrove.Game.Sequences;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Ashgrove.Bench.Sequences;

/// <summary>
/// One headless frame of a ghost-train ride: a boat with its rider carried along a 200-unit
/// channel by its agent, through speed zones, goals and a sound volume, the rider's view turned by
/// the mouse every frame. The set-up times frames in a tight loop, beside the same world without
/// the boat, and prints the ride's share as a ratio of an 8.33 ms frame (goal ≤ 0.02) and the bytes
/// allocated per ride frame (goal 0).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 200, iterationCount: 2000, invocationCount: 1)]
[MemoryDiagnoser]
public class RideFrameBench
{
    /// <summary>The frame budget at 120 frames a second, in microseconds.</summary>
    public const double FrameBudgetMicroseconds = 8333.3;

    private HeadlessHost ride = null!;
    /// <summary>
    /// Has the boat but no speed zones or sound volumes, so its allocation figure leaves out the
    /// work of passing triggers.
    /// </summary>
    private HeadlessHost steady = null!;
    /// <summary>
    /// Has the volumes but no boat: the baseline taken away from the figures of the other two.
    /// </summary>
    private HeadlessHost bare = null!;
    /// <summary>
    /// The ride world's boat, kept so that the report can tell whether it was still riding once the
    /// timed loops ended.
    /// </summary>
    private KV_FunrideBoat boat = null!;

    /// <summary>Builds both worlds, boards the boat and prints the tight-loop figures.</summary>
    [GlobalSetup]
    public void Setup()
    {
        GameContent.Install();
        bare = World(withBoat: false, withVolumes: true, out _);
        ride = World(withBoat: true, withVolumes: true, out boat);
        steady = World(withBoat: true, withVolumes: false, out _);
        Print();
    }

    /// <summary>Releases both worlds.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        ride.Dispose();
        steady.Dispose();
        bare.Dispose();
    }

    /// <summary>One frame of the ride world (the harness's own overhead included).</summary>
    [Benchmark]
    public void RideFrame() => Frame(ride);

    /// <summary>
    /// The pointer moves in the world without the boat too, so the cost of handling it cancels out
    /// in the subtraction.
    /// </summary>
    private static void Frame(HeadlessHost host)
    {
        host.Input.AddPointerDelta(new Vector2(3f, -1f));
        host.Step();
    }

    /// <summary>
    /// Builds a world, boards the boat if there is one and warms it up. Without a boat the out
    /// value is null despite its type, so such callers must discard it.
    /// </summary>
    private static HeadlessHost World(bool withBoat, bool withVolumes, out KV_FunrideBoat boat)
    {
        var host = new HeadlessHost(frameTime: 1f / 120f);
        Box(host, "Floor", new Vector3(0, -0.5f, 100), new Vector3(30, 1, 220));
        var channel = host.Create("Channel");
        channel.Transform.Position = new Vector3(0, 0, 100);
        var area = channel.AddComponent<NavAreaVolume>();
        area.Size = new Vector3(4, 1, 210);
        // Zones and sounds alternate along z: pair 0 sits at 10 and 14, pair 1 at 19 and 23, pair
        // 19 at 181 and 185, all short of the goal at 205. The speeds set cycle through 4, 5 and
        // 6.
        for (int i = 0; i < (withVolumes ? 20 : 0); i++)
        {
            var zone = Trigger(host, "Speed_" + i, new Vector3(0, 0.5f, 10 + i * 9), new Vector3(3, 2, 1));
            zone.AddComponent(new KV_FunRideTrigger { fSetSpeed = 4f + (i % 3) });
            var sound = Trigger(host, "Sound_" + i, new Vector3(0, 0.5f, 14 + i * 9), new Vector3(3, 2, 1));
            sound.AddComponent<AudioSource>();
            // The tag must match the one given to the boat's object below.
            sound.AddComponent(new KV_Funride_AudTrig_Once { strTag = "FunRideBoat", aClip = new AudioClip("s", new float[441]) });
        }
        var end = host.Create("Goal_End");
        end.Transform.Position = new Vector3(0, 0, 205);
        var player = host.Create("Player");
        player.Tag = "Player";
        player.Layer = Layers.Player;
        player.Transform.Position = new Vector3(4, 0, 0);
        player.AddComponent<KV_Inventory>();
        var pivot = host.Create("transCamPivot", player);
        pivot.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var cam = host.Create("Main Camera", pivot);
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        var made = withBoat ? Boat(host, end.Transform) : null;
        boat = made!;
        // Baked once the floor, volumes and boat are all in place, and before the first step.
        PhysicsBake.Bake(host.World);
        host.Input.PointerLocked = true;
        host.Step(3);
        if (withBoat)
        {
            // Boarding starts from outside a frame while several worlds may exist, so this one is
            // made current first.
            host.World.MakeCurrent();
            made!.StartSequence(made.OnActivate(pivot.Transform));
            host.RunUntil(() => made.IsRiding, 5f);
        }
        // At 1/120 s a frame this is one simulated second, which keeps boarding and first-frame
        // costs out of the figures.
        for (int i = 0; i < 120; i++) Frame(host);
        return host;
    }

    /// <summary>
    /// Nests hull, bob, tilt, seat and camera mount, each the child of the one before, so a
    /// movement of an outer part carries the rider's view with it. The boat component goes on last,
    /// with its references already filled in.
    /// </summary>
    private static KV_FunrideBoat Boat(HeadlessHost host, Transform goal)
    {
        var go = host.Create("FunRideBoat");
        go.Tag = "FunRideBoat";
        go.Layer = Layers.Interaction;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.AreaMask = NavAreaTable.MaskOf(1);
        agent.AutoBraking = false;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.3f, 1f, 2.6f);
        box.Center = new Vector3(0, 0.3f, 0);
        go.AddComponent<AudioSource>();
        go.AddComponent<KV_Player_Input_Mobile>();
        go.AddComponent<KV_Highlight_Interactive>();
        var hull = host.Create("Hull", go).Transform;
        var bob = host.Create("Bob", hull.GameObject).Transform;
        var tilt = host.Create("Tilt", bob.GameObject).Transform;
        var seat = host.Create("transTractor", tilt.GameObject).Transform;
        seat.LocalPosition = new Vector3(0, 1f, -0.4f);
        var look = host.Create("transCam", seat.GameObject).Transform;
        var boat = new KV_FunrideBoat { transMesh = hull, transBob = bob, transTilt = tilt, transTractor = seat, transCam = look, transGoal = goal, fHeightOffset = 0f };
        go.AddComponent(boat);
        return boat;
    }

    private static GameObject Box(HeadlessHost host, string name, Vector3 at, Vector3 size)
    {
        var go = host.Create(name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    private static GameObject Trigger(HeadlessHost host, string name, Vector3 at, Vector3 size)
    {
        var go = Box(host, name, at, size);
        go.Layer = Layers.IgnoreRays;
        go.GetComponent<BoxCollider>()!.IsTrigger = true;
        return go;
    }

    private void Print()
    {
        // 1500 frames are 12.5 simulated seconds of travel, all spent before the harness takes its
        // first iteration.
        const int frames = 1500;
        var (bareMedian, bareBytes) = Measure(bare, frames);
        var (steadyMedian, steadyBytes) = Measure(steady, frames);
        var (rideMedian, rideBytes) = Measure(ride, frames);
        // Noise can put the ride's median below the baseline, hence the floor at zero. With
        // medians of 250 and 150 us the share is 100 us, and 100 / 8333.3 prints as 0.0120.
        double share = Math.Max(0, rideMedian - bareMedian);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("// Ride frame: median " + rideMedian.ToString("F1", inv) + " us, the same world without the boat "
            + bareMedian.ToString("F1", inv) + " us; the ride's share " + share.ToString("F1", inv) + " us = "
            + (share / FrameBudgetMicroseconds).ToString("F4", inv) + " of an 8.33 ms frame (goal <= 0.02); the whole ride frame "
            + (rideMedian / FrameBudgetMicroseconds).ToString("F4", inv) + " of it. Boat still riding: " + boat.IsRiding + ".");
        Console.WriteLine("// Ride allocation per frame, beyond the bare world's own " + bareBytes.ToString("F1", inv) + " bytes: "
            + Math.Max(0, steadyBytes - bareBytes).ToString("F1", inv) + " bytes on open water (goal 0; "
            + steadyMedian.ToString("F1", inv) + " us a frame there), " + Math.Max(0, rideBytes - bareBytes).ToString("F1", inv)
            + " bytes averaged over a stretch with a speed zone and a sound volume every 4.5 units (each volume passed costs the trigger bookkeeping and, for a sound, its voice).");
    }

    /// <summary>
    /// Needs at least one frame, since the median is read from the sorted array; for an even count
    /// it is the upper of the two middle values, index 750 of 1500.
    /// </summary>
    private static (double Median, double BytesPerFrame) Measure(HeadlessHost host, int frames)
    {
        var times = new double[frames];
        // Read after the array is made, so that the array is not counted. The counter covers the
        // calling thread, so allocations on other threads do not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Frame(host);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return (times[frames / 2], bytes / (double)frames);
    }
}
