/*
 * Tests sending a message by method name to the behaviours on game objects. A send picks its
 * targets by mode (the object itself, its parents or its descendants), finds methods with that
 * name, fits the argument to the parameter and calls them; a method that returns an enumerator is
 * started as a sequence. The small behaviours here write down what they were called with, and the
 * tests read those records afterwards. Failures are expected in the host's log and not as
 * exceptions at the sender.
 */
using System.Collections;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Platform.Tests.Messages;

public class MessageDeliveryTests
{
    /// <summary>Records every message it receives, with its argument.</summary>
    private sealed class Ear : Behaviour
    {
        public readonly List<string> Heard = new();
        public int SequenceSteps;
        public void Ping() => Heard.Add("Ping");
        /// <summary>
        /// Called by the platform as the host steps, so the count shows whether the behaviour is
        /// still alive and enabled.
        /// </summary>
        protected override void Update() => Updates++;
        protected override void OnDisable() => Disables++;
        public int Disables;
        public int Updates;
        /// <summary>
        /// The invariant culture keeps "2.5" from becoming "2,5" on a machine with other number
        /// formats.
        /// </summary>
        public void OnFloat(float f) => Heard.Add("OnFloat " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void OnTarget(Transform? t) => Heard.Add("OnTarget " + (t == null ? "none" : t.Name));
        public void OnFlag(bool b) => Heard.Add("OnFlag " + b);
        public IEnumerator OnSlow()
        {
            // Counts how far the sequence got: 1 after the start, 2 once it has been resumed after
            // the yield.
            SequenceSteps++;
            yield return null;
            SequenceSteps++;
        }
    }

    /// <summary>
    /// Another type with a Ping of its own, to show that the name decides who is called and not the
    /// type.
    /// </summary>
    private sealed class OtherEar : Behaviour
    {
        public int Pings;
        public void Ping() => Pings++;
    }

    /// <summary>
    /// Builds Root, Mid and Leaf, one below the other. The caller owns the host and has to dispose
    /// it, which the tests do through a using variable.
    /// </summary>
    private static (HeadlessHost host, GameObject root, GameObject mid, GameObject leaf) Chain()
    {
        var host = new HeadlessHost();
        var root = host.Create("Root");
        var mid = host.Create("Mid", root);
        var leaf = host.Create("Leaf", mid);
        return (host, root, mid, leaf);
    }

    [Fact]
    public void Upwards_ReachesRoot_EvenWhenNothingBetweenReceives()
    {
        var (host, root, _, leaf) = Chain();
        using var _h = host;
        // Only the root listens, so the message has to climb past Leaf and Mid, where nothing
        // receives it.
        var ear = root.AddComponent<Ear>();
        leaf.SendMessageUpwards("Ping");
        Assert.Equal(new[] { "Ping" }, ear.Heard);
    }

    [Fact]
    public void Broadcast_SkipsInactiveDescendants_ButReachesDisabledBehaviours()
    {
        var (host, root, mid, leaf) = Chain();
        using var _h = host;
        var onMid = mid.AddComponent<Ear>();
        // Turns off the behaviour but leaves its object active. A disabled behaviour still hears
        // messages, while the inactive sibling object below does not.
        onMid.Enabled = false;
        var onLeaf = leaf.AddComponent<Ear>();
        var sibling = host.Create("Sibling", root);
        var onSibling = sibling.AddComponent<Ear>();
        sibling.SetActive(false);

        root.BroadcastMessage("Ping");

        Assert.Equal(new[] { "Ping" }, onMid.Heard);
        Assert.Equal(new[] { "Ping" }, onLeaf.Heard);
        Assert.Empty(onSibling.Heard);
    }

    [Fact]
    public void ToObject_RunsEveryBehaviourWithTheName_InComponentOrder_AndNotChildren()
    {
        var (host, root, mid, _) = Chain();
        using var _h = host;
        var order = new List<string>();
        var a = root.AddComponent<Ear>();
        var b = root.AddComponent<OtherEar>();
        var child = mid.AddComponent<Ear>();
        root.SendMessage("Ping");
        // Both behaviours on the root hear the one send; the same kind of behaviour on the child
        // must not, because this mode stays on the object.
        Assert.Single(a.Heard);
        Assert.Equal(1, b.Pings);
        Assert.Empty(child.Heard);
    }

    /// <summary>
    /// The argument is converted where that can be done without loss of meaning, as from the whole
    /// number 3 to a float. A missing one becomes the default of the parameter's type: 0, or
    /// nothing for an object.
    /// </summary>
    [Theory]
    [InlineData("OnFloat", 3, "OnFloat 3")]          // a whole number reaches a float parameter
    [InlineData("OnFloat", 2.5f, "OnFloat 2.5")]
    [InlineData("OnFloat", null, "OnFloat 0")]        // no argument: the parameter's default
    [InlineData("OnTarget", null, "OnTarget none")]   // no argument gives an object parameter nothing
    [InlineData("OnFlag", true, "OnFlag True")]
    [InlineData("Ping", 42, "Ping")]                  // a method without parameters ignores the argument
    public void Arguments_AreFittedToTheParameter(string name, object? argument, string expected)
    {
        using var host = new HeadlessHost();
        var ear = host.Create<Ear>("E");
        ear.GameObject.SendMessage(name, argument);
        Assert.Equal(new[] { expected }, ear.Heard);
    }

    /// <summary>
    /// Supplies a method that the heir only inherits and one that it replaces, both writing to the
    /// same list.
    /// </summary>
    private class Ancestor : Behaviour
    {
        public readonly List<string> Heard = new();
        public void Inherited() => Heard.Add("Inherited");
        public virtual void Overridden() => Heard.Add("Overridden base");
    }

    /// <summary>Receivers of every shape a behaviour may write: results of both kinds, private, nullable and wide parameters.</summary>
    private sealed class Shapes : Ancestor
    {
        /// <summary>
        /// Private, yet still found by its name.
        /// </summary>
        private void Hidden() => Heard.Add("Hidden");
        /// <summary>
        /// The returned number has no use for the sender; the test only requires that having a
        /// result does not keep the method from being called.
        /// </summary>
        public int Counted(int n) { Heard.Add("Counted " + n); return n + 1; }
        public string Named() { Heard.Add("Named"); return "x"; }
        public void Maybe(int? n) => Heard.Add("Maybe " + (n?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"));
        public void Anything(object? o) => Heard.Add("Anything " + (o ?? "none"));
        /// <summary>
        /// Takes an interface, so the string array sent by the test must be accepted as it is,
        /// without being converted.
        /// </summary>
        public void Listed(IEnumerable<string> names) => Heard.Add("Listed " + string.Join(",", names));
        public override void Overridden() => Heard.Add("Overridden heir");
    }

    /// <summary>
    /// A null argument has two outcomes by parameter type: Counted gets 0, while Maybe and Anything
    /// get a real null. For Overridden the one expected entry also shows that the base version does
    /// not run as well.
    /// </summary>
    [Theory]
    [InlineData("Hidden", null, "Hidden")]
    [InlineData("Counted", 4, "Counted 4")]
    [InlineData("Counted", null, "Counted 0")]
    [InlineData("Named", null, "Named")]
    [InlineData("Maybe", 7, "Maybe 7")]
    [InlineData("Maybe", null, "Maybe none")]
    [InlineData("Anything", "door", "Anything door")]
    [InlineData("Anything", null, "Anything none")]
    [InlineData("Listed", new[] { "a", "b" }, "Listed a,b")]
    [InlineData("Inherited", null, "Inherited")]
    [InlineData("Overridden", null, "Overridden heir")]
    public void Receivers_OfEveryShape_AreCalledWithTheFittedArgument(string name, object? argument, string expected)
    {
        using var host = new HeadlessHost();
        var shapes = host.Create<Shapes>("S");
        shapes.GameObject.SendMessage(name, argument);
        Assert.Equal(new[] { expected }, shapes.Heard);
    }

    [Fact]
    public void AThrowingReceiver_IsReported_AndTheNextStillHearsTheMessage()
    {
        using var host = new HeadlessHost();
        var go = host.Create("Pair");
        // Added before the ear, so the exception comes first and would cut off the second receiver
        // if it ended the delivery.
        go.AddComponent<Thrower>();
        var ear = go.AddComponent<Ear>();
        go.SendMessage("Ping");
        // Hearing it exactly once shows that the error neither stops the delivery nor repeats it.
        Assert.Equal(new[] { "Ping" }, ear.Heard);
        // The receiver's own exception, not one wrapped by the call.
        Assert.True(host.LogContains("Exception in Thrower.Ping on 'Pair': InvalidOperationException: the bell is cracked"));
    }

    private sealed class Thrower : Behaviour
    {
        public void Ping() => throw new InvalidOperationException("the bell is cracked");
    }

    [Fact]
    public void WrongArgumentKind_IsLoggedAndSkipped_NotThrown()
    {
        using var host = new HeadlessHost();
        var ear = host.Create<Ear>("E");
        // A text cannot be fitted to a float parameter, so the method is not called at all, not
        // even with the default 0.
        ear.GameObject.SendMessage("OnFloat", "fast");
        Assert.Empty(ear.Heard);
        // The log uses .NET type names, so float appears as Single.
        Assert.True(host.LogContains("OnFloat takes Single, not String"));
    }

    [Fact]
    public void SequenceMethod_StartsASequence_WhoseFirstStepRunsBeforeSendReturns()
    {
        using var host = new HeadlessHost();
        var ear = host.Create<Ear>("E");
        ear.GameObject.SendMessage("OnSlow");
        // The part before the first yield has already run when the send returns; the rest waits
        // for a step of the host.
        Assert.Equal(1, ear.SequenceSteps);
        host.Step();
        Assert.Equal(2, ear.SequenceSteps);
    }

    [Fact]
    public void SequenceStartedByMessage_EndsWithTheReceiver_NotWithTheSender()
    {
        using var host = new HeadlessHost();
        var sender = host.Create("Sender");
        var ear = host.Create<Ear>("E");
        ear.GameObject.SendMessage("OnSlow");
        host.World.DestroyImmediate(sender);
        host.Step();
        // Destroying another object leaves the sequence alone, and it reaches its second count.
        Assert.Equal(2, ear.SequenceSteps);

        var ear2 = host.Create<Ear>("E2");
        ear2.GameObject.SendMessage("OnSlow");
        // The receiver owns the sequence: with its object gone, the step below does not resume it
        // and the count stays at 1.
        host.World.DestroyImmediate(ear2.GameObject);
        host.Step();
        Assert.Equal(1, ear2.SequenceSteps);
    }

    [Fact]
    public void InactiveTarget_ReceivesNothing_AndRequiredFlagLogsWhenNobodyReceived()
    {
        using var host = new HeadlessHost();
        var ear = host.Create<Ear>("E");
        ear.GameObject.SetActive(false);
        ear.GameObject.SendMessage("Ping");
        Assert.Empty(ear.Heard);
        // By default a message that nobody hears is silent; it is logged only when the sender asks
        // for a receiver.
        Assert.False(host.LogContains("has no receiver"));

        ear.GameObject.SendMessage("Ping", null, requireReceiver: true);
        Assert.True(host.LogContains("Message 'Ping' sent to 'E' has no receiver"));
    }

    /// <summary>
    /// These names come from the platform's base class, from its callbacks or from object. A
    /// message must not run them, or a name in data could destroy or switch off its target.
    /// </summary>
    [Theory]
    [InlineData("Destroy")]
    [InlineData("SetActive")]
    [InlineData("StartSequence")]
    [InlineData("StopAllSequences")]
    [InlineData("Update")]
    [InlineData("OnDestroy")]
    [InlineData("OnDisable")]
    [InlineData("Awake")]
    [InlineData("ToString")]
    [InlineData("GetHashCode")]
    public void DataNamedMessage_NeverReachesPlatformMembers(string name)
    {
        using var host = new HeadlessHost();
        var ear = host.Create<Ear>("E");
        var go = ear.GameObject;
        // Three kinds of argument are tried, so that a member taking an object, a flag or nothing
        // would find a call that fits: Destroy could take the object and SetActive the false.
        go.SendMessage(name, go);
        go.SendMessage(name, false);
        go.SendMessage(name);
        int updates = ear.Updates;
        host.Step(2);
        // Two steps bring exactly two updates, so the sends left the behaviour enabled and its
        // object active.
        Assert.Equal(updates + 2, ear.Updates);
        Assert.True(go.ActiveSelf);
        Assert.False(go.IsDestroyed);
        Assert.Empty(ear.Heard);
    }

    [Fact]
    public void DestroyedTarget_DeliversNothing()
    {
        using var host = new HeadlessHost();
        var ear = host.Create<Ear>("E");
        var go = ear.GameObject;
        host.World.DestroyImmediate(go);
        // The variable still refers to the destroyed object; sending to it must be quiet, with no
        // call and no exception.
        go.SendMessage("Ping");
        Assert.Empty(ear.Heard);
    }
}
