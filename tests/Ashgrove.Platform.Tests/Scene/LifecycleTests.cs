/*
 * Pins down the order in which a world calls the moments of behaviours and world systems, by
 * stepping a headless host and comparing the recorded names. Test behaviours and systems append to
 * a list as they are called, and the tests compare the whole list, so a missing, extra or swapped
 * call fails. The label and system lists are static, to catch the order between objects, and must
 * be cleared before each use.
 */
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Tests.Scene;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Moments = new();
        protected override void Awake() => Moments.Add("Awake");
        protected override void OnEnable() => Moments.Add("OnEnable");
        protected override void Start() => Moments.Add("Start");
        protected override void Update() => Moments.Add("Update");
        protected override void LateUpdate() => Moments.Add("LateUpdate");
        protected override void FixedUpdate() => Moments.Add("FixedUpdate");
        protected override void OnDisable() => Moments.Add("OnDisable");
        protected override void OnDestroy() => Moments.Add("OnDestroy");
    }

    [Fact]
    public void Moments_RunInFrameOrder_FromCreationToDestruction()
    {
        // At 0.02 a frame, the second step holds exactly one FixedUpdate, which the last list
        // relies on.
        using var host = new HeadlessHost(frameTime: 0.02f);
        var r = host.Create<Recorder>("R");
        // Create runs Awake and OnEnable before it returns, while Start waits for the next step.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Moments);
        host.Step();
        // Physics steps come before the first-frame moment, so the first step is seen from frame two.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.Moments);
        r.Moments.Clear();
        host.World.Destroy(r.GameObject);
        Assert.Empty(r.Moments); // destruction waits for the end of the frame
        host.Step();
        // The object was already marked for destruction before this step, yet it still gets its
        // full frame before OnDisable and OnDestroy.
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Moments);
        Assert.True(r.GameObject == null);
    }
}

public class LabelPassTests
{
    private static readonly List<string> Drawn = new();

    private sealed class Label : Behaviour
    {
        /// <summary>
        /// When set, this label is woken from inside the running pass.
        /// </summary>
        public Label? WakeInPass;
        public bool Wants { get => WantsGui; set => WantsGui = value; }
        protected override void OnGUI()
        {
            Drawn.Add(GameObject.Name);
            if (WakeInPass != null) WakeInPass.Wants = true;
        }
    }

    /// <summary>
    /// Steps one frame and returns a copy of what it drew, because the next pass clears and refills
    /// the shared list.
    /// </summary>
    private static List<string> Pass(HeadlessHost host)
    {
        Drawn.Clear();
        host.Step();
        return Drawn.ToList();
    }

    [Fact]
    public void IdleLabels_AreSkipped_AndDrawInTheirOwnPlace_WhenTheyWantTheLabelPassAgain()
    {
        using var host = new HeadlessHost();
        var a = host.Create<Label>("A");
        var b = host.Create<Label>("B");
        var c = host.Create<Label>("C");
        Assert.Equal(["A", "B", "C"], Pass(host));

        // B goes idle before A and is woken before it, so the places expected below can't come
        // from the order of sleeping or waking.
        b.Wants = false;
        a.Wants = false;
        Assert.Equal(["C"], Pass(host));
        b.Wants = true;
        Assert.Equal(["B", "C"], Pass(host));
        a.Wants = true;
        a.Wants = true; // twice changes nothing
        Assert.Equal(["A", "B", "C"], Pass(host));

        // Woken during the pass itself: from the next pass on, still in its place.
        a.Wants = false;
        // C draws last, so A's place in this pass has already gone by when C wakes it.
        c.WakeInPass = a;
        Assert.Equal(["B", "C"], Pass(host));
        c.WakeInPass = null;
        Assert.Equal(["A", "B", "C"], Pass(host));

        // Idle before it ever ran, and a copy of an idle one starts wanting labels.
        var d = host.World.CreateObject("D");
        // Holding back the lifecycle lets Wants be turned off before D's first moment.
        host.World.SuspendLifecycle();
        var label = d.AddComponent<Label>();
        label.Wants = false;
        host.World.ResumeLifecycle([d]);
        Assert.Equal(["A", "B", "C"], Pass(host));
        // The copy draws although D is still idle, so the idle state isn't carried over.
        host.World.Instantiate(d).Name = "E";
        Assert.Equal(["A", "B", "C", "E"], Pass(host));
        label.Wants = true;
        Assert.Equal(["A", "B", "C", "D", "E"], Pass(host));

        host.World.Destroy(b.GameObject);
        host.Step();
        b.Wants = true; // destroyed: stays out
        Assert.Equal(["A", "C", "D", "E"], Pass(host));
    }
}

public class SystemMomentTests
{
    private abstract class Recording : WorldSystem
    {
        public static readonly List<string> Calls = new();
        /// <summary>
        /// GetType gives the runtime type, so a moment LateTicker inherits from Ticker is noted
        /// under LateTicker.
        /// </summary>
        protected void Note(string moment) => Calls.Add(GetType().Name + "." + moment);
    }

    // Its moments come from its base class, not its own type.
    private class Ticker : Recording
    {
        protected internal override void BeginFrame() => Note("BeginFrame");
        protected internal override void FixedStep(float dt) => Note("FixedStep");
        protected internal override void EndFrame() => Note("EndFrame");
    }

    private sealed class LateTicker : Ticker
    {
        public override int Order => 5;
        protected internal override void AfterLateUpdate() => Note("AfterLateUpdate");
    }

    private sealed class Sequencer : Recording
    {
        private bool added;
        public override int Order => -5;
        /// <summary>
        /// The flag keeps later frames from adding another Ticker.
        /// </summary>
        protected internal override void AfterSequences()
        {
            Note("AfterSequences");
            // Added during a moment: it runs from the next moment on, not in the walk under way.
            if (!added) World.AddSystem(new Ticker());
            added = true;
        }
    }

    [Fact]
    public void Systems_RunTheMomentsTheyHave_InOrder_InheritedMomentsToo()
    {
        Recording.Calls.Clear();
        using var host = new HeadlessHost(frameTime: 0.02f);
        host.World.AddSystem(new LateTicker());
        host.World.AddSystem(new Sequencer());
        host.Step();
        // Ticker joins during AfterSequences, too late for BeginFrame and FixedStep, so it first
        // shows in EndFrame. There it precedes LateTicker, whose order of 5 puts it last.
        Assert.Equal(["LateTicker.BeginFrame", "LateTicker.FixedStep", "Sequencer.AfterSequences", "LateTicker.AfterLateUpdate", "Ticker.EndFrame", "LateTicker.EndFrame"], Recording.Calls);
    }
}
