/*
 * Drives an Animator through its state machine and checks the current state name, the pose of a
 * Body child and the clip events that were recorded. The tests write clips and controllers as YAML
 * into an AnimationFixture, and Rig then puts a named controller on an object and returns the
 * animator, its body and an event recorder. Most tests pass time by hand with Evaluate(seconds),
 * while others let the fixture's host run frames. Where both could drive an animator, it is
 * disabled first so that time is not counted twice.
 */
using System.Numerics;
using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Maths;

namespace Ashgrove.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// A single key at time 0 makes the pose constant, so Body's X names the state: 0 for this
    /// clip, 10 for the next one. A value between them measures a blend, 2.5 being a quarter of the
    /// way.
    /// </summary>
    private const string AtZero = "length: 1\nloop: true\ncurves:\n  - { path: Body, position: [[0, 0, 0, 0]] }\n";
    private const string AtTen = "length: 1\nloop: true\ncurves:\n  - { path: Body, position: [[0, 10, 0, 0]] }\n";

    /// <summary>
    /// The $$ string keeps single braces as YAML and fills in the doubled ones. Extra transitions
    /// must bring their own two leading spaces, because they are inserted at the outer level and
    /// have to line up with the list above them.
    /// </summary>
    private static AnimationFixture TwoStates(string when, string extraTransitions = "")
    {
        return new AnimationFixture()
            .Clip("a", AtZero).Clip("b", AtTen)
            .Controller("c", $$"""
                parameters:
                  flag: bool
                  speed: { type: float, default: 1 }
                  count: { type: int, default: 5 }
                  go: trigger
                states:
                  - { name: a, clip: a }
                  - { name: b, clip: b }
                transitions:
                  - { from: a, to: b, when: "{{when}}", duration: 0 }
                {{extraTransitions}}
                """);
    }

    /// <summary>
    /// Rows with an empty parameter test the defaults: flag is false, speed is 1, count is 5 and go
    /// is unset. The rows at 0.5 and 2 sit on the boundary and show that &lt; and &gt; are strict.
    /// </summary>
    [Theory]
    [InlineData("flag", "flag", "true", true)]
    [InlineData("flag", "flag", "false", false)]
    [InlineData("!flag", "", "", true)]
    [InlineData("flag == false", "flag", "true", false)]
    [InlineData("speed > 0.5", "speed", "0.6", true)]
    [InlineData("speed > 0.5", "speed", "0.5", false)]
    [InlineData("speed < 0.5", "speed", "0.4", true)]
    [InlineData("speed < 0.5", "", "", false)]
    [InlineData("count == 2", "count", "2", true)]
    [InlineData("count == 2", "count", "3", false)]
    [InlineData("count > 2", "count", "2", false)]
    [InlineData("count < 2", "count", "1", true)]
    [InlineData("count != 5", "count", "4", true)]
    [InlineData("count != 5", "", "", false)]
    [InlineData("go", "go", "set", true)]
    [InlineData("go", "", "", false)]
    public void Transition_FollowsItsCondition(string when, string parameter, string value, bool moves)
    {
        using var f = TwoStates(when);
        var (anim, body, _) = f.Rig("c");
        // An empty parameter name matches no case, so the controller's default stays in force.
        switch (parameter)
        {
            case "flag": anim.SetBool("flag", bool.Parse(value)); break;
            // The invariant culture keeps "0.6" readable on machines whose decimal separator is a
            // comma.
            case "speed": anim.SetFloat("speed", float.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "count": anim.SetInteger("count", int.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "go": anim.SetTrigger("go"); break;
        }
        // A step of zero seconds still tries the transitions and writes the pose, so both checks
        // below see the result of one call.
        anim.Evaluate(0);
        Assert.Equal(moves ? "b" : "a", anim.CurrentStateName);
        Assert.Equal(moves ? 10f : 0f, body.LocalPosition.X);
    }

    [Fact]
    public void TransitionsAddedOrControllerSwapped_AfterPlaying_ReadTheirOwnParameters()
    {
        // The flag is not set anywhere in this test, so the built-in transition stays shut and a
        // move to b must come from the added one.
        using var f = TwoStates("flag");
        var (anim, _, _) = f.Rig("c");
        anim.Evaluate(0.1f);
        Assert.Equal("a", anim.CurrentStateName);
        // A transition added once the others have been tried is tried too, with its own parameter.
        anim.Controller!.AddTransition(new AnimatorTransition { From = "a", To = "b", Conditions = [new AnimatorCondition("count", AnimatorConditionMode.Less, 3)] });
        // The count is still at its default of 5, which is not less than 3. Setting it to 2 below
        // opens the transition.
        anim.Evaluate(0.1f);
        Assert.Equal("a", anim.CurrentStateName);
        anim.SetInteger("count", 2);
        anim.Evaluate(0.1f);
        Assert.Equal("b", anim.CurrentStateName);

        // Another controller of the same shape starts again from its own defaults.
        var other = new AnimatorController("other");
        // The default of 9 exposes a leftover value: if the 2 set on the first controller carried
        // over, 2 < 3 would move this one to b at once.
        other.AddParameter(new AnimatorParameter("count", AnimatorParameterType.Int, DefaultInt: 9));
        other.AddState(new AnimatorStateDef { Name = "a" });
        other.AddState(new AnimatorStateDef { Name = "b" });
        other.AddTransition(new AnimatorTransition { From = "a", To = "b", Conditions = [new AnimatorCondition("count", AnimatorConditionMode.Less, 3)] });
        anim.Controller = other;
        anim.Evaluate(0.1f);
        Assert.Equal("a", anim.CurrentStateName);
        anim.SetInteger("count", 1);
        anim.Evaluate(0.1f);
        Assert.Equal("b", anim.CurrentStateName);
    }

    [Fact]
    public void Trigger_IsUsedUpByTheTransitionItFires()
    {
        // The way back listens to the same trigger. If go stayed set after a to b, the second
        // Evaluate would return to a.
        using var f = TwoStates("go", "  - { from: b, to: a, when: go, duration: 0 }");
        var (anim, _, _) = f.Rig("c");
        anim.SetTrigger("go");
        anim.Evaluate(0);
        Assert.Equal("b", anim.CurrentStateName);
        Assert.False(anim.GetTrigger("go"));
        anim.Evaluate(0.1f);
        Assert.Equal("b", anim.CurrentStateName);
        anim.SetTrigger("go");
        // Resetting before the next Evaluate withdraws the trigger, so no transition gets to see
        // it.
        anim.ResetTrigger("go");
        anim.Evaluate(0.1f);
        Assert.Equal("b", anim.CurrentStateName);
    }

    [Fact]
    public void ExitTime_WaitsForTheStateToPlayThatFar()
    {
        // Clip a does not loop, and exit_time is measured in normalized time, so 1 means the end
        // of its one second.
        using var f = new AnimationFixture().Clip("a", "length: 1\ncurves: [{ path: Body, position: [[0, 0, 0, 0], [1, 1, 0, 0]] }]\n").Clip("b", AtTen)
            .Controller("c", "states: [{ name: a, clip: a }, { name: b, clip: b }]\ntransitions: [{ from: a, to: b, exit_time: 1, duration: 0 }]\n");
        var (anim, _, _) = f.Rig("c");
        // 0.6 + 0.3 gives 0.9, just short of the exit time.
        anim.Evaluate(0.6f);
        anim.Evaluate(0.3f);
        Assert.Equal("a", anim.CurrentStateName);
        Assert.Equal(0.9f, anim.NormalizedTime, 4);
        // This passes the exit time at 1.1. The zero step after it gives the transition another
        // chance to be tried, so the test does not depend on which of the two calls takes it.
        anim.Evaluate(0.2f);
        anim.Evaluate(0f);
        Assert.Equal("b", anim.CurrentStateName);
    }

    [Fact]
    public void CrossFade_BlendsThePoseOverItsDuration()
    {
        // The flag stays false, so the move to b can come from CrossFade alone.
        using var f = TwoStates("flag");
        var (anim, body, _) = f.Rig("c");
        anim.Evaluate(0);
        anim.CrossFade("b", 1f);
        // A quarter of the one-second fade gives 0 + 10 * 0.25 = 2.5. The target is already the
        // current state while the blend runs.
        anim.Evaluate(0.25f);
        Assert.True(anim.IsInTransition);
        Assert.Equal("b", anim.CurrentStateName);
        Assert.Equal(2.5f, body.LocalPosition.X, 3);
        anim.Evaluate(0.5f);
        Assert.Equal(7.5f, body.LocalPosition.X, 3);
        // The fade has now had 1.25 seconds. The weight must stop at 1, since running on would put
        // X at 12.5.
        anim.Evaluate(0.5f);
        Assert.False(anim.IsInTransition);
        Assert.Equal(10f, body.LocalPosition.X, 3);
    }

    [Fact]
    public void TransitionDuration_CrossFadesRotations()
    {
        // Rotation keys hold a time and then three angles in degrees, so the clips differ by 90
        // degrees about Y.
        using var f = new AnimationFixture()
            .Clip("a", "length: 1\nloop: true\ncurves: [{ path: Body, rotation: [[0, 0, 0, 0]] }]\n")
            .Clip("b", "length: 1\nloop: true\ncurves: [{ path: Body, rotation: [[0, 0, 90, 0]] }]\n")
            .Controller("c", "parameters: { flag: bool }\nstates: [{ name: a, clip: a }, { name: b, clip: b }]\ntransitions: [{ from: a, to: b, when: flag, duration: 0.5 }]\n");
        var (anim, body, _) = f.Rig("c");
        anim.SetBool("flag", true);
        // The zero step starts the transition without using up any of it. The next 0.25 seconds
        // are then exactly half of the 0.5 second fade, which gives 45 degrees.
        anim.Evaluate(0);
        anim.Evaluate(0.25f);
        Assert.Equal(45f, Rotations.ToEuler(body.LocalRotation).Y, 2);
    }

    [Fact]
    public void Event_FiresOnceAtItsTime_EvenWhenAFrameJumpsPastIt()
    {
        // The events are listed out of time order on purpose, and the clip does not loop, so
        // running for twice its length must not repeat them.
        using var f = new AnimationFixture()
            .Clip("e", "length: 1\nevents: [{ time: 0.5, handler: Hit, argument: 7 }, { time: 0, handler: Start0 }]\n")
            .Controller("c", "states: [{ name: e, clip: e }]\n");
        var (anim, _, ev) = f.Rig("c");
        f.Host.RunFor(2f);
        Assert.Equal(1, ev.Count("Hit"));
        Assert.Equal(1, ev.Count("Start0"));
        var hit = ev.Calls.Single(c => c.Name == "Hit");
        Assert.Equal(7, hit.Arg);
        // An event fires in the first frame that reaches its time, so it may come up to one 1/60
        // second frame late. The last term allows for float rounding.
        Assert.InRange(hit.Time, 0.5f, 0.5f + 1f / 60f + 1e-4f);

        var (jumper, _, jev) = f.Rig("c");
        jumper.Enabled = false; // driven by hand below
        // The first jump covers both events at 0 and 0.5. The next two run past the end, to 1.4
        // and 6.4, and must add nothing.
        jumper.Evaluate(0.7f);
        jumper.Evaluate(0.7f);
        jumper.Evaluate(5f);
        Assert.Equal(1, jev.Count("Hit"));
        Assert.Equal(1, jev.Count("Start0"));
    }

    [Fact]
    public void LoopingClip_FiresItsEventsOncePerPass()
    {
        using var f = new AnimationFixture()
            .Clip("l", "length: 1\nloop: true\nevents: [{ time: 0, handler: Start0 }, { time: 0.25, handler: Tick }]\n")
            .Controller("c", "states: [{ name: l, clip: l }]\n");
        var (anim, _, ev) = f.Rig("c");
        anim.Enabled = false;
        // An event at time 0 fires on the first evaluation, even when no time passes.
        anim.Evaluate(0);
        Assert.Equal(1, ev.Count("Start0"));
        anim.Evaluate(2.6f); // passes 0.25, 1, 1.25, 2, 2.25
        // Tick comes from 0.25, 1.25 and 2.25. Start0 comes from the zero step above and from the
        // loop points at 1 and 2.
        Assert.Equal(3, ev.Count("Tick"));
        Assert.Equal(3, ev.Count("Start0"));
        for (int i = 0; i < 60; i++) anim.Evaluate(1f / 60f); // 2.6 → 3.6: passes 3 and 3.25
        Assert.Equal(4, ev.Count("Tick"));
        Assert.Equal(4, ev.Count("Start0"));
    }

    [Fact]
    public void SubStateMachine_CallsItsEnterHook_WhichSteersTheEntry()
    {
        // On entering the machine, the hook writes its next value into pick before the entry
        // conditions are read, so the values 1, 0 lead to idle_b and then idle_a. The outer
        // transitions name the machine itself and apply whichever of its inner states is playing.
        using var f = new AnimationFixture()
            .Clip("a", AtZero).Clip("b", AtTen)
            .Controller("c", """
                parameters: { pick: int, away: trigger, back: trigger, next: trigger }
                default: idle
                states:
                  - machine: idle
                    hooks: [{ type: PickHook, fields: { strParmName: pick, values: [1, 0] } }]
                    entry:
                      - { to: idle_a, when: "pick == 0" }
                      - { to: idle_b, when: "pick == 1" }
                    states:
                      - { name: idle_a, clip: a }
                      - { name: idle_b, clip: b }
                    transitions:
                      - { from: idle_b, to: idle_a, when: next, duration: 0 }
                  - { name: other, clip: a }
                transitions:
                  - { from: idle, to: other, when: away, duration: 0 }
                  - { from: other, to: idle, when: back, duration: 0 }
                """);
        var (anim, _, _) = f.Rig("c");
        var hook = anim.GetHook<PickHook>()!;
        Assert.NotNull(hook);
        // The default machine has been entered by the time Rig returns, without an Evaluate.
        Assert.Equal((1, "idle_b"), (hook.Entered, anim.CurrentStateName));
        anim.SetTrigger("next");
        anim.Evaluate(0);
        Assert.Equal((1, "idle_a"), (hook.Entered, anim.CurrentStateName)); // moving inside the machine is no entry
        anim.SetTrigger("away");
        anim.Evaluate(0);
        Assert.Equal(("other", 1), (anim.CurrentStateName, hook.Exited));
        anim.SetTrigger("back");
        anim.Evaluate(0);
        Assert.Equal((2, "idle_a"), (hook.Entered, anim.CurrentStateName)); // second value picked: 0
        // Fading to the machine by name counts as an entry too. The hook has used both values and
        // begins again with 1, and the state changes inside the call itself.
        anim.CrossFade("idle", 0.1f);
        Assert.Equal((3, "idle_b"), (hook.Entered, anim.CurrentStateName));
        // Each animator has hooks of its own.
        var (other, _, _) = f.Rig("c");
        Assert.NotSame(hook, other.GetHook<PickHook>());
        Assert.Equal(1, other.GetHook<PickHook>()!.Entered);
    }

    [Fact]
    public void AnyStateTransition_DoesNotRestartItsOwnTarget()
    {
        // A transition from any also matches while its own target is playing, so the second kill
        // trigger would restart the clip if the target were not exempt.
        using var f = new AnimationFixture().Clip("a", AtZero).Clip("k", "length: 2\nevents: [{ time: 0, handler: Start0 }]\n")
            .Controller("c", "parameters: { kill: trigger }\nstates: [{ name: a, clip: a }, { name: kill, clip: k }]\ntransitions: [{ from: any, to: kill, when: kill, duration: 0 }]\n");
        var (anim, _, ev) = f.Rig("c");
        anim.SetTrigger("kill");
        anim.Evaluate(0.5f);
        anim.SetTrigger("kill");
        anim.Evaluate(0.5f);
        Assert.Equal(("kill", 1), (anim.CurrentStateName, ev.Count("Start0")));
        // Two half-second steps into a two-second clip give 0.5. A restart would leave 0.25 and a
        // second Start0.
        Assert.Equal(0.5f, anim.NormalizedTime, 3);
    }

    [Fact]
    public void AnimationSystem_RunsAnimatorsWithScaledTime()
    {
        using var f = new AnimationFixture()
            .Clip("m", "length: 1\ncurves: [{ path: Body, interpolation: linear, position: [[0, 0, 0, 0], [1, 10, 0, 0]] }]\n")
            .Controller("c", "states: [{ name: m, clip: m, speed: 2 }]\n");
        var (anim, body, _) = f.Rig("c");
        f.Host.World.Time.TimeScale = 0.25f;
        f.Host.Step(30); // half a second at a quarter speed, the state playing twice as fast: a quarter of the clip
        Assert.Equal(2.5f, body.LocalPosition.X, 1);
        // Once disabled, the animator ignores another thirty frames and the body keeps its last
        // pose.
        anim.Enabled = false;
        f.Host.Step(30);
        Assert.Equal(2.5f, body.LocalPosition.X, 1);
    }

    [Fact]
    public void SpeedParameter_ScalesTheState()
    {
        using var f = new AnimationFixture()
            .Clip("m", "length: 1\nloop: true\ncurves: [{ path: Body, interpolation: linear, position: [[0, 0, 0, 0], [1, 10, 0, 0]] }]\n")
            .Controller("c", "parameters: { mul: { type: float, default: 1 } }\nstates: [{ name: m, clip: m, speed_parameter: mul }]\n");
        var (anim, body, _) = f.Rig("c");
        // Half a second at a factor of 0.5 plays 0.25 of the clip, so X is 2.5. Ignoring the
        // parameter would give 5.
        anim.SetFloat("mul", 0.5f);
        anim.Evaluate(0.5f);
        Assert.Equal(2.5f, body.LocalPosition.X, 3);
    }

    [Fact]
    public void LookAt_TurnsTheHeadByItsWeight_WithoutPilingUp()
    {
        // The clip has no curves, so nothing in it puts the head back between evaluations.
        using var f = new AnimationFixture().Clip("s", "length: 1\nloop: true\n").Controller("c", "states: [{ name: s, clip: s }]\n");
        var (anim, body, _) = f.Rig("c");
        var head = body.Find("Head")!;
        anim.HeadBone = "Body/Head";
        anim.SetLookAtPosition(new Vector3(10, 0, 0));
        anim.SetLookAtWeight(1f, 0f, 1f, 0f, 0f);
        anim.Evaluate(0);
        Assert.Equal(1f, Vector3.Dot(head.Forward, Vector3.UnitX), 3);
        anim.SetLookAtWeight(0.5f, 0f, 1f, 0f, 0f);
        // Half weight toward a target 90 degrees away must hold at 45 degrees. If every pass
        // started from the last result, five of them would reach about 87.
        for (int i = 0; i < 5; i++) anim.Evaluate(0.1f);
        Assert.Equal(45f, Rotations.Angle(Vector3.UnitZ, head.Forward), 1);
        // With no weight left the head returns to its rest direction, along Z.
        anim.SetLookAtWeight(0f);
        anim.Evaluate(0.1f);
        Assert.Equal(1f, Vector3.Dot(head.Forward, Vector3.UnitZ), 3);
    }

    [Fact]
    public void IkPass_AsksTheObjectForItsLookAt()
    {
        using var f = new AnimationFixture().Clip("s", "length: 1\nloop: true\n").Controller("c", "states: [{ name: s, clip: s }]\n");
        var (anim, body, _) = f.Rig("c");
        anim.HeadBone = "Body/Head";
        // The test does not call the looker. Its pass count and the head's direction show that the
        // animator reached it during the host's frames.
        var looker = anim.GameObject.AddComponent<Looker>();
        f.Host.Step(2);
        Assert.True(looker.Passes >= 2);
        Assert.Equal(-1f, Vector3.Dot(body.Find("Head")!.Forward, Vector3.UnitY), 3);
    }

    /// <summary>
    /// Sets the look-at from inside the IK pass, as a game component would, and counts how often it
    /// is asked.
    /// </summary>
    public sealed class Looker : Ashgrove.Platform.Scene.Behaviour
    {
        public int Passes;
        public void OnAnimatorIK(int layer)
        {
            Passes++;
            var a = GetComponent<Animator>()!;
            a.SetLookAtWeight(1f, 0.25f, 1f, 1f, 0f);
            // The target is relative to the object, so the direction is straight down wherever the
            // rig stands.
            a.SetLookAtPosition(Transform.Position - Vector3.UnitY * 5);
        }
    }

    [Fact]
    public void MissingParameterOrState_IsLoggedOnce_AndIgnored()
    {
        using var f = TwoStates("flag");
        var (anim, _, _) = f.Rig("c");
        // Three rounds of an unknown parameter, a parameter of the wrong type and an unknown
        // state. The counts below must stay at one per message, not three.
        for (int i = 0; i < 3; i++) { anim.SetBool("nope", true); anim.SetFloat("flag", 1f); anim.CrossFade("glide", 0.1f); }
        Assert.False(anim.HasParameter("nope"));
        Assert.True(anim.HasParameter("flag"));
        Assert.Equal(1, f.Host.World.Logger.CountOf("no parameter 'nope'"));
        Assert.Equal(1, f.Host.World.Logger.CountOf("parameter 'flag' is a bool, not a float"));
        Assert.Equal(1, f.Host.World.Logger.CountOf("no state 'glide'"));
        Assert.Equal("a", anim.CurrentStateName);
    }

    [Fact]
    public void Copies_OfAnAnimatedObject_PlayOnTheirOwn()
    {
        using var f = TwoStates("flag");
        var (anim, _, _) = f.Rig("c");
        anim.SetBool("flag", true);
        anim.Evaluate(0);
        // The source is in b with its flag set and its body at X 10 when it is copied. The copy
        // must still start in a with default parameters.
        var copy = f.Host.World.Instantiate(anim.GameObject).GetComponent<Animator>()!;
        Assert.Equal("a", copy.CurrentStateName);
        Assert.False(copy.GetBool("flag"));
        copy.Evaluate(0);
        // The copied body could have kept the source's 10, so 0 shows that the copy wrote its own
        // pose.
        Assert.Equal(0f, copy.Transform.Find("Body")!.LocalPosition.X);
        Assert.Equal("b", anim.CurrentStateName);
    }
}
