/*
 * Gives animation tests a headless world whose clips and controllers are YAML written by the test.
 * A test chains Clip and Controller to write content, then calls Rig, which fetches the controller
 * through Library and puts it on a new object. Library is built on first use and then kept, so
 * write the content before anything reads it. EventRecorder and PickHook note the calls an
 * animation makes, for the test to assert on.
 */
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Tests.Assets;

namespace Ashgrove.Platform.Tests.Animation;

/// <summary>Records the named messages an animation sends to its object.</summary>
public sealed class EventRecorder : Behaviour
{
    /// <summary>
    /// Time is the world's clock at the moment of the call, so tests can check when an event fired
    /// as well as how often.
    /// </summary>
    public readonly List<(string Name, object? Arg, float Time)> Calls = new();
    [Message]
    public void Hit(int n) => Calls.Add(("Hit", n, World.Time.TimeSinceStart));
    [Message]
    public void Tick() => Calls.Add(("Tick", null, World.Time.TimeSinceStart));
    [Message]
    public void Start0() => Calls.Add(("Start0", null, World.Time.TimeSinceStart));
    [Message]
    public void Done() => Calls.Add(("Done", null, World.Time.TimeSinceStart));
    [Message]
    public void OnCreditsComplete() => Calls.Add(("OnCreditsComplete", null, World.Time.TimeSinceStart));
    public int Count(string name) => Calls.Count(c => c.Name == name);
}

/// <summary>A hook that picks the next value of an int parameter each time its machine is entered.</summary>
public sealed class PickHook : AnimatorStateHook
{
    public string strParmName = "pick";
    public int[] values = [0];
    public int Entered, Exited, StateEntered;

    public override void OnStateMachineEnter(Animator animator, int stateMachinePathHash)
    {
        // Cycles through the values by entry count: with [2, 0] successive entries pick 2, 0, 2.
        // The array must not be empty, since the remainder by zero would throw. Entered goes up
        // afterwards, so the first entry uses index 0.
        animator.SetInteger(strParmName, values[Entered % values.Length]);
        Entered++;
    }

    public override void OnStateMachineExit(Animator animator, int stateMachinePathHash) => Exited++;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo) => StateEntered++;
}

/// <summary>A headless world with content of its own: clips and controllers written by the test.</summary>
internal sealed class AnimationFixture : IDisposable
{
    public readonly TempContent Content = new();
    public readonly HeadlessHost Host;
    private AssetLibrary? library;

    public AnimationFixture(float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(frameTime: frameTime);
        Host.World.MakeCurrent();
    }

    public AnimationFixture Clip(string name, string yaml) { Content.With("clips/" + name + ".yaml", yaml); return this; }

    public AnimationFixture Controller(string name, string yaml) { Content.With("animators/" + name + ".yaml", yaml); return this; }

    public AssetLibrary Library
    {
        get
        {
            if (library != null) return library;
            library = Content.Library();
            // Each lookup creates a fresh hook, so counters are not shared between the places that
            // name it. Other names give null.
            library.StateHookResolver = n => n == nameof(PickHook) ? new PickHook() : null;
            return library;
        }
    }

    /// <summary>An object "Rig" with a child "Body" (and "Body/Head"), an event recorder and an animator playing the controller.</summary>
    public (Animator Anim, Transform Body, EventRecorder Events) Rig(string controller)
    {
        var go = Host.Create("Rig");
        var body = Host.Create("Body", go);
        Host.Create("Head", body);
        var events = go.AddComponent<EventRecorder>();
        var anim = go.AddComponent<Animator>();
        anim.Controller = Library.Get<AnimatorController>(controller);
        // Stops here when the controller failed to load, instead of letting the test fail later
        // for a less obvious reason.
        Assert.NotNull(anim.Controller);
        return (anim, body.Transform, events);
    }

    public void Dispose()
    {
        Host.Dispose();
        Content.Dispose();
    }
}
