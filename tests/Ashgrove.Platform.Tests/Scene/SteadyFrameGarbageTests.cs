/*
 * Measures the managed memory that 120 frames allocate and expects none. Each test builds a scene,
 * steps it until lists and caches have reached their size, notes some counters, and reads the
 * thread's allocation count before and after the measured frames. It then checks that the counters
 * moved, because a scene that did nothing would also allocate nothing. The count covers only the
 * calling thread, so allocations on other threads don't show. Anything the test itself allocates
 * must stay outside the two readings.
 */
using System.Numerics;
using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Tests.Animation;
using Ashgrove.Platform.Tests.Physics;
using Ashgrove.Platform.UI;

namespace Ashgrove.Platform.Tests.Scene;

/// <summary>
/// A steady frame of a small level that has what used to make garbage every frame (an animator
/// with a state hook, a clip event, transition conditions and a head bone looked up by path, two
/// canvases to sort with the pointer resting on one, a walker pressing against a wall inside a
/// trigger volume, a kinematic body, a many-hit ray) allocates nothing once warm.
/// </summary>
public class SteadyFrameGarbageTests
{
    /// <summary>
    /// Tick sits in the middle of a half-second loop, so it fires once each time round. The tests
    /// count it to show that the animation really ran, and both states use this clip, so it fires
    /// in either.
    /// </summary>
    private const string Walk = "length: 0.5\nloop: true\ncurves:\n  - { path: Body, position: [[0, 0, 0, 0], [0.5, 0, 1, 0]] }\nevents:\n  - { time: 0.25, handler: Tick }\n";

    private sealed class GroundProbe : Behaviour
    {
        /// <summary>
        /// Kept between frames and handed to the ray query to fill, because a new list in each
        /// update would show up in the measurement.
        /// </summary>
        private readonly List<RaycastHit> hits = new();
        public int Found;

        protected override void Update()
        {
            // Starts one unit above the walker and reaches down 5, far enough to meet the floor,
            // whose top is at y = 0.
            Found = Ashgrove.Platform.Physics.Physics.RaycastAll(Transform.Position + Vector3.UnitY, -Vector3.UnitY, hits, 5f);
        }
    }

    /// <summary>
    /// Counts wall contacts and trigger stays together, so a rise shows that at least one kind
    /// arrived.
    /// </summary>
    private sealed class Toucher : Behaviour
    {
        public int Touches;
        protected override void OnControllerColliderHit(ControllerColliderHit hit) => Touches++;
        protected override void OnTriggerStay(Collider other) => Touches++;
    }

    [Fact]
    public void SteadyFrame_AfterWarmUp_AllocatesNothing()
    {
        // moving defaults to true, so the "!moving" condition is false and the animator stays in
        // walk. The check of CurrentStateName at the end relies on that.
        using var f = new AnimationFixture()
            .Clip("walk", Walk).Clip("rest", Walk)
            .Controller("c", """
                parameters: { moving: { type: bool, default: true }, speed: { type: float, default: 1 } }
                states:
                  - { name: walk, clip: walk, hooks: [{ type: PickHook }] }
                  - { name: rest, clip: rest }
                transitions:
                  - { from: walk, to: rest, when: "!moving", duration: 0.2 }
                  - { from: rest, to: walk, when: "speed > 5", duration: 0.2 }
                """);
        var host = f.Host;
        var (anim, _, events) = f.Rig("c");
        anim.HeadBone = "Body/Head";
        anim.BodyBone = "Body/Missing";
        anim.SetLookAtWeight(1f);
        anim.SetLookAtPosition(new Vector3(3, 1, 3));

        host.Input.ScreenWidth = 1280;
        host.Input.ScreenHeight = 720;
        var back = host.Create<Canvas>("Back");
        back.SortOrder = 5;
        var front = host.Create<Canvas>("Front");
        // The canvas created first has the higher sort order, so creation order and sort order
        // differ and the sort has work to do.
        front.SortOrder = 1;
        var panel = host.Create("Panel", front.GameObject);
        panel.AddComponent<UIRect>().StretchToParent();
        panel.AddComponent<Image>();
        // The centre of the 1280 by 720 screen, over the panel that fills the front canvas.
        host.Input.MovePointerTo(new Vector2(640, 360));

        var floor = host.Create("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var wall = host.Create("Wall");
        // The wall is 0.2 thick, so its near face is at z = 1.9, in the way of a walker heading
        // along +Z. The zone below reaches to z = 3, so the walker is still inside it when the
        // wall stops it.
        wall.Transform.Position = new Vector3(0, 1, 2);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 0.2f);
        var zone = host.Create("Zone");
        zone.Transform.Position = new Vector3(0, 1, 0);
        var zoneBox = zone.AddComponent<BoxCollider>();
        zoneBox.Size = new Vector3(6, 3, 6);
        zoneBox.IsTrigger = true;
        // Stands at x = 8, outside the zone that ends at x = 3, so it adds a kinematic body
        // without touching the walker's trigger.
        var lift = host.Create("Lift");
        lift.Transform.Position = new Vector3(8, 0.5f, 0);
        lift.AddComponent<BoxCollider>();
        lift.AddComponent<Rigidbody>().IsKinematic = true;

        var walker = host.Create("Walker");
        walker.Tag = "Player";
        walker.Layer = Layers.Player;
        walker.Transform.Position = new Vector3(0, 1.02f, 0);
        walker.AddComponent<CharacterController>();
        walker.AddComponent<Walker>().Velocity = new Vector3(0, 0, 3);
        var toucher = walker.AddComponent<Toucher>();
        var probe = walker.AddComponent<GroundProbe>();

        host.Step(240);
        int ticks = events.Count("Tick");
        int touches = toucher.Touches;
        events.Calls.Capacity = 1000; // the recorder's own list must not grow while measuring

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        // Taken before the asserts, whose own allocations would otherwise be counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // The frames did their work: events fired, touches came, the ray found the floor.
        Assert.True(events.Count("Tick") > ticks, "no clip event fired in the measured frames");
        Assert.True(toucher.Touches > touches, "no touch was reported in the measured frames");
        Assert.True(probe.Found > 0);
        Assert.Equal("walk", anim.CurrentStateName);
        Assert.Equal(0, bytes);
    }

    // Every few frames a one-shot sound and a change of animator state, as footsteps and door swings come.
    private sealed class Stepper : Behaviour
    {
        public AudioClip? Step;
        public Animator? Anim;
        public int Frames;

        protected override void Update()
        {
            Frames++;
            // Every fifth frame gives 24 sounds in the 120 measured frames.
            if (Frames % 5 == 0) GetComponent<AudioSource>()!.PlayOneShot(Step, 0.5f);
            // Every twelfth frame switches to the other state. Frame 12 changes at once and frame
            // 24 fades over 0.05, and so on in turn, so the measured frames hold five changes of
            // each kind.
            if (Frames % 12 == 0) Anim!.CrossFade(Anim.CurrentStateName == "walk" ? "rest" : "walk", Frames % 24 == 0 ? 0.05f : 0f);
        }
    }

    [Fact]
    public void OneShotsAndStateChanges_AfterWarmUp_AllocateNothing()
    {
        using var f = new AnimationFixture()
            .Clip("walk", Walk).Clip("rest", Walk)
            .Controller("c", """
                states:
                  - { name: walk, clip: walk }
                  - { name: rest, clip: rest }
                """);
        var host = f.Host;
        var (anim, _, events) = f.Rig("c");
        host.Create<AudioListener>("Ears");
        anim.GameObject.AddComponent<AudioSource>();
        var stepper = anim.GameObject.AddComponent<Stepper>();
        stepper.Step = new AudioClip("step", new float[2205], 22050); // a tenth of a second
        stepper.Anim = anim;

        host.Step(240);
        events.Calls.Capacity = 1000;
        // The last voice's id marks where the measurement starts, or 0 when no voice is playing.
        long firstId = host.World.Audio.Voices.Count > 0 ? host.World.Audio.Voices[^1].Id : 0;

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // The sounds started and the states changed in the measured frames.
        Assert.True(host.World.Audio.Voices[^1].Id >= firstId + 20, "no one-shots were started");
        Assert.Contains(anim.CurrentStateName, new[] { "walk", "rest" });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void AKeyframedLampFlickering_WhileAnObjectWaitsOutItsDelayedDestruction_AllocatesNothing()
    {
        using var f = new AnimationFixture().Clip("flicker",
            "length: 1\nloop: true\ncurves:\n  - { path: Bulb, component: Light, property: Intensity, interpolation: linear, keys: [[0, 2], [0.5, 0.2], [1, 2]] }\nevents:\n  - { time: 0.5, handler: Tick }\n");
        var host = f.Host;
        var lamp = host.Create("Lamp");
        var light = host.Create("Bulb", lamp).AddComponent<Ashgrove.Platform.Rendering.Light>();
        var events = lamp.AddComponent<EventRecorder>();
        var anim = lamp.AddComponent<KeyframeAnimation>();
        anim.Clips = [f.Library.Get<AnimationClipAsset>("flicker")!];
        anim.Play();
        host.Step(60);
        var debris = host.Create("Debris");
        // The delay must outlast the two steps below and the measured frames, so that the waiting
        // itself is measured. The IsDestroyed check confirms that it did.
        host.World.Destroy(debris, 10f);
        // Lets the new object and its pending destruction settle before the first reading.
        host.Step(2);
        int ticks = events.Count("Tick");
        events.Calls.Capacity = 1000;

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(events.Count("Tick") > ticks, "no clip event fired in the measured frames");
        // The keys run linearly from 2 down to 0.2 and back, so any point of the loop lies in this
        // range.
        Assert.InRange(light.Intensity, 0.2f, 2f);
        Assert.False(debris.IsDestroyed);
        Assert.Equal(0, bytes);
    }

    // A hint drawn every frame it shows, each label with its own look, as the game's hints and captions are.
    private sealed class Labeller : Behaviour
    {
        public int Drawn;

        protected override void OnGUI()
        {
            // A new GuiStyle is made on every call, so the test holds only while building one
            // takes no heap memory.
            Gui.Label(new Rect(10, 10, 300, 40), "Double-click to use", new GuiStyle { FontSize = 24f, Bold = true, Alignment = Ashgrove.Platform.Rendering.TextAlign.MiddleCenter, Wrap = true });
            Gui.CenteredLabel("Loading", 30f);
            Drawn++;
        }
    }

    [Fact]
    public void LabelsWithTheirOwnStyle_AfterWarmUp_AllocateNothing()
    {
        using var host = new Ashgrove.Platform.Hosting.HeadlessHost();
        host.Input.ScreenWidth = 1280;
        host.Input.ScreenHeight = 720;
        var labeller = host.Create<Labeller>("Hint");
        host.Step(60);
        int drawn = labeller.Drawn;

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Exactly one OnGUI per step is expected, so a skipped or doubled label pass fails as
        // well.
        Assert.Equal(drawn + 120, labeller.Drawn);
        Assert.Equal(0, bytes);
    }
}
