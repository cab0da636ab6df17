/*
 * Drives trigger and relay behaviours in a headless world, then reads the state of the objects
 * they act on. TriggerKit supplies a trigger volume and a visitor: a test attaches a configured
 * behaviour through Add, which steps the host so that it can start, then moves the visitor with
 * Enter and Leave. Relays and a few other behaviours get their message by a direct SendMessage
 * instead. Target keeps what it hears in a list, so tests can check count, name and argument.
 * Destroyed objects are recognised by comparing them with null, and each test disposes the world
 * it builds.
 */
using Ashgrove.Platform.Messages;
using System.Numerics;
using Ashgrove.Game.Tests.Interactive;
using Ashgrove.Game.Triggers;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Tests.Triggers;

/// <summary>Counts the messages a target hears.</summary>
internal sealed class Target : Behaviour
{
    /// <summary>
    /// Entries stay in arrival order. A null Argument is recorded both for a message that takes no
    /// parameter and for one whose Transform came as null, so the list alone does not tell the two
    /// apart.
    /// </summary>
    public readonly List<(string Name, object? Argument)> Heard = new();

    [Message]

    public void OnActivate(Transform? who) => Heard.Add(("OnActivate", who));

    [Message]

    public void OnGhostOpened() => Heard.Add(("OnGhostOpened", null));

    [Message]

    public void OnDisableCollider() => Heard.Add(("OnDisableCollider", null));

    [Message]

    public void Knock(Transform? who) => Heard.Add(("Knock", who));
}

/// <summary>A trigger volume at the origin and a visitor walked in and out of it by code.</summary>
internal sealed class TriggerKit : IDisposable
{
    public readonly WorldKit Kit = new(withInventory: false);
    public readonly GameObject Volume;
    public GameObject Visitor = null!;

    /// <summary>
    /// The volume's box is 2 units wide on each axis, and the visitor starts 10 units away along z,
    /// so nothing is inside until Enter is called. The tag and layer are parameters because the
    /// triggers under test filter their visitors.
    /// </summary>
    public TriggerKit(string visitorTag = "Player", int visitorLayer = Layers.Player)
    {
        Volume = Kit.Host.Create("Volume");
        var box = Volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        box.IsTrigger = true;
        Visitor = Kit.Mover("Visitor", new Vector3(0, 0, -10), visitorTag, visitorLayer);
    }

    public HeadlessHost Host => Kit.Host;

    /// <summary>
    /// Takes a ready-made instance so that its fields are set before it joins the volume. The
    /// single step lets its start-up work run, which is why tests can assert starting states
    /// straight after this call.
    /// </summary>
    public T Add<T>(T behaviour) where T : Component
    {
        Volume.AddComponent(behaviour);
        Host.Step();
        return behaviour;
    }

    public GameObject Object(string name, bool active = true, GameObject? parent = null)
    {
        var go = Host.Create(name, parent);
        go.SetActive(active);
        return go;
    }

    public Target TargetOn(string name) => Host.Create(name).AddComponent<Target>();

    /// <summary>
    /// Jumps the visitor to the volume's centre and runs four frames so that the overlap is noticed
    /// and any stay handling runs. Calling it again without Leave moves nothing, so a fresh entry
    /// needs Leave first.
    /// </summary>
    public void Enter() { Visitor.Transform.Position = Vector3.Zero; Host.Step(4); }

    /// <summary>
    /// Returns the visitor to its starting place, again with four frames for the exit to be
    /// handled.
    /// </summary>
    public void Leave() { Visitor.Transform.Position = new Vector3(0, 0, -10); Host.Step(4); }

    public void Dispose() => Kit.Dispose();
}

public class TriggerTests
{
    /// <summary>
    /// Entries made during the wait must neither queue further messages nor cancel the pending one,
    /// and the volume must be destroyed once the message is out.
    /// </summary>
    [Fact]
    public void AOnceOnlyDelayedTrigger_EnteredThreeTimesDuringItsWait_SendsOneMessageAndGoes()
    {
        using var t = new TriggerKit(visitorTag: "Enemy", visitorLayer: Layers.Enemy);
        var target = t.TargetOn("Door");
        var trigger = t.Add(new KV_Trigger_Activate { goTarget = target.GameObject, eTriggerMode = KV_Trigger_Activate.eActivateTriggerMode.Delayed, fDelayRandomMin = 2f, fDelayRandomMax = 3f });
        // Three visits cost 24 frames, four in and four out each. They have to fit inside the
        // shortest delay of 2 seconds, or the empty check below would fail.
        for (int i = 0; i < 3; i++) { t.Enter(); t.Leave(); }
        Assert.Empty(target.Heard);
        // 3.1 seconds outlasts the longest delay of 3, so the message is due whatever delay was
        // drawn.
        t.Host.RunFor(3.1f);
        var heard = Assert.Single(target.Heard);
        Assert.Equal("OnActivate", heard.Name);
        // The argument is the volume's own transform, not that of the visitor who set it off.
        Assert.Same(t.Volume.Transform, heard.Argument);
        // The field still holds a reference, and it is the equality operator that reports the
        // destroyed object as null. Assert.Null looks at the reference itself and would fail here.
        Assert.True(t.Volume == null);
        Assert.True(trigger.bIsActivated);
    }

    /// <summary>
    /// A visit without a target must not use the trigger up, so that a target assigned later still
    /// works.
    /// </summary>
    [Fact]
    public void AnActivateTriggerWithoutATarget_StaysReady_AndRepeatsWhenNotOnceOnly()
    {
        using var t = new TriggerKit(visitorTag: "Untagged", visitorLayer: Layers.Default);
        var trigger = t.Add(new KV_Trigger_Activate { bTriggerOnlyOnce = false });
        t.Enter(); t.Leave();
        Assert.False(trigger.bIsActivated);
        var target = t.TargetOn("Prop");
        trigger.goTarget = target.GameObject;
        // Two entries with one exit between them give two messages: leaving sends nothing, and the
        // earlier visit without a target is not made up for.
        t.Enter(); t.Leave(); t.Enter();
        Assert.Equal(2, target.Heard.Count);
        Assert.False(t.Volume == null);
    }

    [Fact]
    public void ActivateMulti_ObjectsStartOff_AppearOnEnter_StayAlone_AndVanishOnLeave()
    {
        using var t = new TriggerKit();
        var lamp = t.Object("Lamp");
        var radio = t.Object("Radio");
        // The lamp entry relies on the default states, the null entry checks that a missing object
        // is passed over, and the radio entry overrides the start, stay and leave states.
        var multi = t.Add(new KV_Trigger_Activate_Multi
        {
            goControledObjects =
            [
                new KV_Trigger_Activate_Multi.cControlObjects { goObject = lamp },
                new KV_Trigger_Activate_Multi.cControlObjects { goObject = null },
                new KV_Trigger_Activate_Multi.cControlObjects { goObject = radio, eStartingState = KV_Trigger_Activate_Multi.eActiveStateEnum.eUnChanged, eStayState = KV_Trigger_Activate_Multi.eActiveStateEnum.eDisabled, eLeaveState = KV_Trigger_Activate_Multi.eActiveStateEnum.eActive },
            ],
        });
        Assert.False(lamp.ActiveSelf);
        Assert.True(radio.ActiveSelf);
        t.Enter();
        Assert.True(t.Host.LogContains("Player Triggered"));
        Assert.True(lamp.ActiveSelf);
        // Enter runs several frames, so the stay state has been applied by now. It turns the radio
        // off, while the lamp's default stay state leaves it on.
        Assert.False(radio.ActiveSelf);
        t.Leave();
        Assert.False(lamp.ActiveSelf);
        Assert.True(radio.ActiveSelf);
        // The entry's set flag is down again after the exit, which leaves it ready for another
        // visit.
        Assert.False(multi.goControledObjects[0].bObjectsSet);
    }

    [Fact]
    public void ActivateChildren_FiresForTheBoatOnce_SwitchingOnlyDirectChildren()
    {
        using var t = new TriggerKit(visitorTag: "FunRideBoat", visitorLayer: Layers.Default);
        var a = t.Object("A", false, t.Volume);
        var b = t.Object("B", false, t.Volume);
        var grandchild = t.Object("Deep", false, a);
        t.Add(new KV_Trigger_ActivateChildren());
        t.Enter();
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        // ActiveSelf is the object's own flag and does not follow its parent. Switching on A
        // leaves it false, so true here would mean the trigger had reached below the direct
        // children.
        Assert.False(grandchild.ActiveSelf);
        // The disabled collider is what keeps a second visit from firing the trigger.
        Assert.False(t.Volume.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void ActiveStay_ShowsItsTargetOnlyWhileThePlayerIsInside()
    {
        using var t = new TriggerKit();
        var glow = t.Object("Glow");
        t.Add(new KV_Trigger_Active_Stay { goTarget = glow });
        // The object was created active, so this shows that the trigger hid it on starting, before
        // anyone entered.
        Assert.False(glow.ActiveSelf);
        t.Enter();
        Assert.True(glow.ActiveSelf);
        t.Leave();
        Assert.False(glow.ActiveSelf);
    }

    /// <summary>
    /// Two separate worlds are used because the first case destroys its volume. With no targets the
    /// trigger removes its own object, while stay mode destroys the target and keeps the volume.
    /// </summary>
    [Fact]
    public void Destroy_WithNoTargets_RemovesItself_AndInStayModeKeepsRunningWithTargets()
    {
        using (var t = new TriggerKit())
        {
            t.Add(new KV_Trigger_Destroy());
            t.Enter();
            Assert.True(t.Volume == null);
        }
        using (var t = new TriggerKit())
        {
            var junk = t.Object("Junk");
            var d = t.Add(new KV_Trigger_Destroy { DestroyType = eDestroyTypeEnum.OnStay, goTargets = [junk] });
            t.Enter();
            // The visitor stays inside for four more frames, so stay handling keeps running over a
            // list whose object gets destroyed.
            t.Host.Step(4);
            Assert.True(junk == null);
            Assert.False(t.Volume == null);
        }
    }

    [Fact]
    public void FX_InExitMode_FiresAtEveryExitNeverOnEntry_AndCanUnparentItsTargets()
    {
        using var t = new TriggerKit();
        var holder = t.Object("Holder");
        holder.Transform.Position = new Vector3(3, 0, 0);
        var sign = t.Object("Sign", true, holder);
        sign.Transform.LocalPosition = new Vector3(0, 2, 0);
        var fx = t.Add(new KV_Trigger_FX { eActivateMode = KV_Trigger_FX.eActivateModeEnum.OnExit, eTriggerModeAction = KV_Trigger_FX.eTriggerModeEnum.Disable, goTargets = [sign], bDestroyOnActivation = false, bUnParentChildren = true });
        // Adding the trigger also moves its volume to the layer that rays ignore.
        Assert.Equal(Layers.IgnoreRays, t.Volume.Layer);
        t.Enter();
        Assert.True(sign.ActiveSelf);
        t.Leave();
        Assert.False(sign.ActiveSelf);
        Assert.Null(sign.Transform.Parent);
        // Unparenting keeps the world position: the holder at (3, 0, 0) plus the local offset (0,
        // 2, 0) gives (3, 2, 0).
        Assert.Equal(new Vector3(3, 2, 0), sign.Transform.Position);
        // Switched back on by hand so that the second exit has something visible to do. Without
        // this the last check on the sign would pass even if the trigger fired only once.
        sign.SetActive(true);
        t.Enter(); t.Leave();
        Assert.False(sign.ActiveSelf);
        Assert.False(t.Volume == null);
    }

    [Fact]
    public void OnOff_WithItsDefaultTag_IgnoresThePlayer()
    {
        using var t = new TriggerKit();
        var lights = t.Object("RideLights", false);
        t.Add(new KV_Trigger_OnOff { goOnOff = lights });
        t.Enter();
        Assert.False(lights.ActiveSelf);
        // The visitor is still inside, so after the tag changes it has to leave and come back to
        // cause a new entry.
        t.Visitor.Tag = "FunRideBoat";
        t.Leave(); t.Enter();
        Assert.True(lights.ActiveSelf);
    }

    [Fact]
    public void PlayerEnterHelpers_SwitchParentAndToggle()
    {
        using var t = new TriggerKit();
        var a = t.Object("Floor1_Lights", false);
        var b = t.Object("Floor0_Lights");
        var crate = t.Object("Crate", true, t.Object("Shelf"));
        crate.Transform.Position = new Vector3(1, 2, 3);
        // A second volume overlapping the first at the origin, so one Enter sets off both helpers.
        // Its behaviour is attached directly because Add works only on the kit's own volume, and
        // the step inside the later Add call starts both.
        var second = t.Host.Create("Second");
        var box = second.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        box.IsTrigger = true;
        second.AddComponent(new setParentOnPlayerEnter { parentObject = crate });
        t.Add(new toggleFloorLights { floorToActivate = a, floorToDeactivate = b });
        t.Enter();
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.Null(crate.Transform.Parent);
        // The crate has lost its parent but not its place in the world.
        Assert.Equal(new Vector3(1, 2, 3), crate.Transform.Position);
        Assert.True(second == null);
    }

    [Fact]
    public void SetActiveOnPlayerEnter_IgnoresOthers_ThenSetsItsListAndGoes()
    {
        // Only the tag is changed here and the layer stays that of the player, so the test shows
        // that the tag decides who counts.
        using var t = new TriggerKit(visitorTag: "Enemy");
        var a = t.Object("Candle_1", false);
        t.Add(new setActiveOnPlayerEnter { objectsToSet = [a] });
        t.Enter();
        Assert.False(a.ActiveSelf);
        t.Visitor.Tag = "Player";
        t.Leave(); t.Enter();
        Assert.True(a.ActiveSelf);
        Assert.True(t.Volume == null);
    }

    [Fact]
    public void SendMessageTriggers_ReachTheirTargetsAtEveryEntry()
    {
        using var t = new TriggerKit();
        var door = t.TargetOn("Door_Closet");
        var bell = t.TargetOn("Bell");
        t.Add(new KV_Trigger_SendMessage_Multi
        {
            cMessageTargets = [new() { goTarget = door.GameObject, strMessage = "OnGhostOpened" }, new() { goTarget = bell.GameObject, strMessage = "OnDisableCollider" }],
        });
        // Shares the volume with the multi trigger, so each entry sends the bell two messages.
        // With bSendParms set, Knock carries the visitor's transform.
        t.Add(new KV_SendMessage_OnTrigger { goTarget = bell.GameObject, strMessage = "Knock", bSendParms = true });
        t.Enter(); t.Leave(); t.Enter();
        Assert.Equal(2, door.Heard.Count(h => h.Name == "OnGhostOpened"));
        Assert.Equal(2, bell.Heard.Count(h => h.Name == "OnDisableCollider"));
        Assert.All(bell.Heard.Where(h => h.Name == "Knock"), h => Assert.Same(t.Visitor.Transform, h.Argument));
    }

    /// <summary>
    /// Picks which relay component a theory case builds. It is public because a public test method
    /// takes it as a parameter.
    /// </summary>
    public enum Relay { SendMessage, SendMessageDefault, EnableOn, EnableOff }

    [Theory]
    [InlineData(Relay.SendMessage, "Knock", true)]
    [InlineData(Relay.SendMessageDefault, "OnDisableCollider", true)]
    [InlineData(Relay.EnableOn, "", true)]
    [InlineData(Relay.EnableOff, "", false)]
    public void ActivationRelays_TurnOnActivateIntoTheirEffect(Relay kind, string heard, bool activeAfter)
    {
        using var kit = new WorldKit(withInventory: false);
        var target = kit.Host.Create("Target").AddComponent<Target>();
        // Both enable cases start in the state opposite to the expected one: EnableOn begins
        // inactive and EnableOff begins active. A relay that did nothing would therefore fail.
        target.GameObject.SetActive(kind != Relay.EnableOn);
        var relay = kit.Host.Create("Relay");
        switch (kind)
        {
            case Relay.SendMessage: relay.AddComponent(new KV_SendMessage_OnActivate { goTarget = target.GameObject, strMessage = "Knock" }); break;
            // strMessage is left alone here, so the case pins the default message name,
            // OnDisableCollider.
            case Relay.SendMessageDefault: relay.AddComponent(new KV_SendMessageOnActivate { goTarget = target.GameObject }); break;
            case Relay.EnableOn: relay.AddComponent(new KV_EnableObjectOnActivate { goTarget = target.GameObject, bActiveOn = true }); break;
            case Relay.EnableOff: relay.AddComponent(new KV_EnableObjectOnActivate { goTarget = target.GameObject, bActiveOn = false }); break;
        }
        kit.Host.Step();
        relay.SendMessage("OnActivate", kit.Player.Transform);
        Assert.Equal(activeAfter, target.GameObject.ActiveSelf);
        // The relay was handed the player's transform but does not pass it on, so even Knock,
        // which has a parameter, is recorded with null.
        if (heard.Length > 0) Assert.Equal((heard, (object?)null), Assert.Single(target.Heard));
    }

    [Fact]
    public void SaveBoolRelay_OnlyReports()
    {
        using var kit = new WorldKit(withInventory: false);
        var relay = kit.Host.Create("Relay");
        relay.AddComponent(new KV_SaveBoolOnActivate { strKeyName = "bSawTheGhost", bValue = true });
        relay.SendMessage("OnActivate", kit.Player.Transform);
        // The text is matched as an exact substring, spacing included, so rewording the log line
        // breaks this test.
        Assert.True(kit.Host.LogContains("Playeris trying to save key to registry Key:bSawTheGhost:Value:True"));
        // The behaviour logs the attempt and writes nothing to the stored preferences.
        Assert.False(Prefs.HasKey("bSawTheGhost"));
    }

    [Fact]
    public void LocalPosition_StartsAtItsStart_AndEasesToItsEndOnActivation()
    {
        using var kit = new WorldKit(withInventory: false);
        var hatch = kit.Host.Create("Hatch");
        hatch.AddComponent(new KV_Trigger_Local_Position { vLocalPosStart = new Vector3(0, 2, 0), vLocalPosEnd = new Vector3(0, 2, 1) });
        kit.Host.Step();
        Assert.Equal(new Vector3(0, 2, 0), hatch.Transform.LocalPosition);
        hatch.SendMessage("OnActivate", kit.Player.Transform);
        kit.Host.Step(2);
        var midway = hatch.Transform.LocalPosition;
        // After two frames the hatch must be well on its way but not there yet. The lower bound
        // catches a move that is too slow, the upper one a jump straight to the end.
        Assert.InRange(midway.Z, 0.3f, 0.999f);
        kit.Host.RunFor(0.2f);
        // An exact comparison, so the movement has to finish on the end position and not just
        // approach it.
        Assert.Equal(new Vector3(0, 2, 1), hatch.Transform.LocalPosition);
    }

    [Fact]
    public void DeactivateOnStartAndSetActiveOnAwake_SwitchTheirOwnObject()
    {
        using var kit = new WorldKit(withInventory: false);
        var a = kit.Host.Create("Later");
        a.AddComponent<KV_DeactivateOnStart>();
        var b = kit.Host.Create("Also");
        b.AddComponent(new setActiveOnAwake { active = false });
        kit.Host.Step();
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
    }

    /// <summary>
    /// The box collider is added as a solid one, and the behaviour turns it into a trigger by
    /// itself. Being seen is simulated by sending OnDetected by hand, and the collider switched off
    /// afterwards prevents a repeat.
    /// </summary>
    [Fact]
    public void Look_FiresOnceWhenSeen()
    {
        using var kit = new WorldKit(withInventory: false);
        var face = kit.Host.Create("Face");
        face.SetActive(false);
        var look = kit.Host.Create("LookSpot");
        look.AddComponent<BoxCollider>();
        look.AddComponent(new KV_Trigger_Look { goSetActiveOnLook = face });
        kit.Host.Step();
        Assert.True(look.GetComponent<BoxCollider>()!.IsTrigger);
        look.SendMessage("OnDetected", kit.Camera.Transform);
        Assert.True(face.ActiveSelf);
        Assert.False(look.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void PhysicsFall_LetsItsHangingPropsDrop()
    {
        using var t = new TriggerKit();
        var frame = t.Object("PictureFrame", true, t.Volume);
        // Three units out on x puts the frame clear of the volume, whose box reaches 1, so the
        // visitor does not touch it. It belongs to the trigger only as a child.
        frame.Transform.Position = new Vector3(3, 3, 0);
        frame.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.1f);
        var body = frame.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        // Added after the frame has its rigidbody, because the trigger collects the bodies below
        // it when it starts.
        var fall = t.Add(new KV_Trigger_Physics_Fall());
        Assert.Single(fall.Bodies);
        t.Host.RunFor(0.5f);
        // Half a second without a visitor proves that the kinematic body hangs still.
        Assert.Equal(3f, frame.Transform.Position.Y, 3);
        t.Enter();
        t.Host.RunFor(0.5f);
        Assert.False(body.IsKinematic);
        // With gravity near 9.81, half a second of falling covers about 1.2 units, which takes the
        // frame from 3 to well under 2.5.
        Assert.True(frame.Transform.Position.Y < 2.5f);
    }

    [Fact]
    public void PhysicsPush_KicksTheBodiesFoundAtTheStart_ThenGoes()
    {
        using var t = new TriggerKit();
        var chair = t.Host.Create("Chair");
        chair.Layer = Layers.Pushable;
        chair.Transform.Position = new Vector3(4, 1, 0);
        chair.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var body = chair.AddComponent<Rigidbody>();
        // Gravity is off so that the push alone moves the chair.
        body.UseGravity = false;
        var stray = t.Host.Create("Stray");
        stray.Transform.Position = new Vector3(4, 1, 2);
        // The stray is out of reach twice over: its nearest face is at z = 1.75, beyond the
        // sphere's radius of 1, and it is never put on the pushable layer.
        stray.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var pusher = t.Host.Create("Pusher");
        pusher.Transform.Position = new Vector3(4, 1, 0);
        var sphere = pusher.AddComponent<SphereCollider>();
        sphere.Radius = 1f;
        sphere.IsTrigger = true;
        var push = (KV_Trigger_Physics_Push)pusher.AddComponent(new KV_Trigger_Physics_Push { lmPushable = 1 << Layers.Pushable, fPushPower = 3f });
        t.Host.Step();
        // The bodies are gathered in the first step, before any push is asked for.
        Assert.Equal(new Collider[] { chair.GetComponent<BoxCollider>()! }, push.hitColliders);
        pusher.SendMessage("OnPushObjects");
        t.Host.RunFor(0.5f);
        // The chair starts at z = 0, so passing -1 in half a second takes an average speed above 2
        // units per second towards negative z.
        Assert.True(chair.Transform.Position.Z < -1f);
        Assert.True(pusher == null);
    }
}
