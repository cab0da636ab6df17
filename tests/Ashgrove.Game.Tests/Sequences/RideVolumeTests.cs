/*
 * Drives tagged bodies through the ride's trigger volumes and checks what the switch, speed zones,
 * sound volume, doors and end volume do. Volume places a trigger box, Mover makes a kinematic body
 * and Through carries it along a line, one physics step at a time, so that entries and exits
 * happen as they would in play. The components tell a boat from other bodies by tag. Animated
 * parts need time to pass after a trigger, so the order of moves and RunFor waits is part of each
 * test.
 */
using System.Numerics;
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Sequences;
using Ashgrove.Game.Tests.Enemies;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Sequences;

/// <summary>The ride's volumes, the switch and the doors, met by a moving body tagged as the boat (or as something else).</summary>
public class RideVolumeTests
{
    /// <summary>
    /// The position is the centre of the box and the size is its full extent: a size of 4 at z = 0
    /// reaches from -2 to 2.
    /// </summary>
    private static GameObject Volume(EnemyKit kit, string name, Vector3 at, Vector3 size)
    {
        var go = kit.Host.Create(name);
        go.Layer = Layers.IgnoreRays;
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return go;
    }

    /// <summary>A kinematic trigger body with a tag, moved by hand through the volumes.</summary>
    private static GameObject Mover(EnemyKit kit, string tag, Vector3 at)
    {
        var go = kit.Host.Create("Mover_" + tag);
        go.Tag = tag;
        go.Transform.Position = at;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Two units long, so a mover touches a volume one unit before its centre gets there: a box
        // that begins at z = -2 is entered at z = -3.
        box.Size = new Vector3(1, 0.6f, 2);
        return go;
    }

    /// <summary>
    /// Carries the mover in equal steps from one point to the other. The time must be at least one
    /// frame, or the division by the frame count has no valid result.
    /// </summary>
    private static void Through(EnemyKit kit, GameObject mover, Vector3 from, Vector3 to, float seconds = 1f)
    {
        int frames = (int)(seconds / kit.Host.FrameTime);
        // The end is included, so that the last step has a factor of exactly 1 and leaves the
        // mover on its target. With frames of 1/64 second, half a second gives 33 steps.
        for (int i = 0; i <= frames; i++)
        {
            // The first step puts the mover at the start point wherever it was before, so a new
            // pass can begin far from where the last one ended.
            mover.Transform.Position = Vector3.Lerp(from, to, i / (float)frames);
            kit.Host.Step();
        }
    }

    private sealed class Switch
    {
        /// <summary>
        /// Left and Right stay null when the switch is made without obstacles.
        /// </summary>
        public KV_FunRide_Switcher Switcher = null!;
        public NavMeshObstacle Left = null!, Right = null!;
        public GameObject Panel = null!;
    }

    private static Switch MakeSwitch(EnemyKit kit, bool withObstacles = true)
    {
        var s = new Switch();
        var zone = Volume(kit, "Switcher", new Vector3(0, 1, 0), new Vector3(4, 4, 4));
        if (withObstacles)
        {
            s.Left = kit.Host.Create("Gate_Left").AddComponent<NavMeshObstacle>();
            s.Right = kit.Host.Create("Gate_Right").AddComponent<NavMeshObstacle>();
        }
        s.Panel = kit.Host.Create("goRouteChoice");
        // The zone's collider is handed over because the switch turns it on and off itself to open
        // and close its choice.
        s.Switcher = new KV_FunRide_Switcher { col = zone.GetComponent<BoxCollider>(), goRouteCanvas = s.Panel, nmoLeft = withObstacles ? s.Left : null, nmoRight = withObstacles ? s.Right : null };
        zone.AddComponent(s.Switcher);
        // Longer than the quarter of a second a swing takes, so the first setting is finished
        // before a test begins.
        kit.Host.RunFor(0.5f);
        return s;
    }

    private static void EnableChoice(EnemyKit kit, Switch s)
    {
        // The choice zone starts switched off, so without this message a boat would pass through
        // unnoticed and no panel would appear.
        s.Switcher.GameObject.SendMessage("ChangeRouterState", eRouterStateEnum.eRouteEnableUI);
        kit.Host.RunFor(0.4f);
    }

    [Fact]
    public void TheSwitch_StartsWithItsChoiceZoneOffAndHidden_OnOneBranch()
    {
        using var kit = new EnemyKit();
        var s = MakeSwitch(kit);
        Assert.False(s.Switcher.col!.Enabled);
        Assert.False(s.Panel.ActiveSelf);
        Assert.Contains(s.Switcher.State, new[] { eRouterStateEnum.eRouteLeft, eRouterStateEnum.eRouteRight });
        // Exactly one gate is closed: both open or both closed would fail.
        Assert.NotEqual(s.Left.Enabled, s.Right.Enabled);
    }

    [Fact]
    public void TheSwitchsFirstSetting_LeavesTheLevelsSharedChancesAlone()
    {
        using var with = new EnemyKit();
        using var without = new EnemyKit();
        MakeSwitch(with);
        // The same half second that MakeSwitch runs, so the two worlds differ by the switch alone.
        without.Host.RunFor(0.5f);
        // The next number matches only if the switch took none from the shared generator; one
        // extra draw would shift the random events of the whole level.
        Assert.Equal(without.World.Random.NextUInt(), with.World.Random.NextUInt());
    }

    /// <summary>
    /// An enabled obstacle blocks its branch, so choosing left closes the right gate and the other
    /// way round. The middle setting closes neither.
    /// </summary>
    [Theory]
    [InlineData(eRouterStateEnum.eRouteLeft, 180f, false, true)]
    [InlineData(eRouterStateEnum.eRouteRight, 0f, true, false)]
    [InlineData(eRouterStateEnum.eRouteNone, 90f, false, false)]
    public void ChangeRouterState_SwingsTheArm_AndClosesTheOtherBranch(eRouterStateEnum state, float roll, bool leftClosed, bool rightClosed)
    {
        using var kit = new EnemyKit();
        var s = MakeSwitch(kit);
        s.Switcher.GameObject.SendMessage("ChangeRouterState", state);
        Assert.True(s.Switcher.IsAnimating);
        kit.Host.RunFor(0.3f); // a quarter of a second at rate 4
        Assert.False(s.Switcher.IsAnimating);
        // The small addition keeps a roll of a hair below zero from wrapping to almost 360 and
        // failing against 0.
        Assert.Equal(roll, Rotations.Wrap360(Rotations.ToEuler(s.Switcher.Transform.LocalRotation).Z + 0.001f), 1);
        Assert.Equal(leftClosed, s.Left.Enabled);
        Assert.Equal(rightClosed, s.Right.Enabled);
    }

    [Fact]
    public void PassingTheSwitchWithoutAChoice_TakesTheRightHandBranch()
    {
        using var kit = new EnemyKit();
        var s = MakeSwitch(kit);
        // Set to the left first, so that ending on the right can come from nothing but the pass
        // itself.
        s.Switcher.GameObject.SendMessage("ChangeRouterState", eRouterStateEnum.eRouteLeft);
        kit.Host.RunFor(0.3f);
        EnableChoice(kit, s);
        var boat = Mover(kit, "FunRideBoat", new Vector3(0, 0.3f, -6));
        Through(kit, boat, new Vector3(0, 0.3f, -6), new Vector3(0, 0.3f, 0), 0.5f);
        Assert.True(s.Panel.ActiveSelf, "the choice shows while the boat is in the zone");
        // The boat's rear clears the zone, which ends at z = 2, when its centre passes z = 3;
        // leaving without a choice is what sets the branch.
        Through(kit, boat, new Vector3(0, 0.3f, 0), new Vector3(0, 0.3f, 8), 0.5f);
        Assert.False(s.Panel.ActiveSelf);
        kit.Host.RunFor(0.3f);
        Assert.Equal(eRouterStateEnum.eRouteRight, s.Switcher.State);
        Assert.True(s.Left.Enabled);
        Assert.False(s.Right.Enabled);
    }

    [Fact]
    public void TheRidersChoice_SetsTheBranch_ButNotWhileTheArmSwings_AndTheResetOffersItAgain()
    {
        using var kit = new EnemyKit();
        var s = MakeSwitch(kit);
        EnableChoice(kit, s);
        var boat = Mover(kit, "FunRideBoat", new Vector3(0, 0.3f, -6));
        Through(kit, boat, new Vector3(0, 0.3f, -6), new Vector3(0, 0.3f, 0), 0.5f);
        Assert.True(s.Panel.ActiveSelf);

        // Starts a swing while the boat is in the zone, which is the moment when a choice must not
        // be accepted.
        s.Switcher.GameObject.SendMessage("ChangeRouterState", eRouterStateEnum.eRouteNone);
        Assert.False(s.Panel.ActiveSelf); // the choice waits while the arm swings
        s.Switcher.OnRouteLeft(); // refused meanwhile
        Assert.False(s.Switcher.DirectionPicked);
        kit.Host.RunFor(0.3f);
        Assert.True(s.Panel.ActiveSelf, "offered again once the arm stands still");
        s.Switcher.OnRouteLeft();
        Assert.False(s.Panel.ActiveSelf);
        Assert.True(s.Switcher.DirectionPicked);
        // Lets the arm reach the left before the boat leaves, so that the exit is judged with the
        // switch at rest.
        kit.Host.RunFor(0.3f);
        Through(kit, boat, new Vector3(0, 0.3f, 0), new Vector3(0, 0.3f, 8), 0.5f);
        Assert.Equal(eRouterStateEnum.eRouteLeft, s.Switcher.State); // leaving after a choice keeps it
        Assert.False(s.Left.Enabled);
        Assert.True(s.Right.Enabled);

        // A reset volume ahead of the switch lets it ask again on the next pass.
        var reset = Volume(kit, "Reset", new Vector3(0, 1, -10), new Vector3(3, 2, 1));
        reset.AddComponent(new KV_FunRide_Switcher_Reset { goTarget = s.Switcher.GameObject });
        // From z = -14 the boat meets the reset volume around z = -10 first and the choice zone at
        // z = -3 after it, so the switch is ready to ask again when the boat arrives.
        Through(kit, boat, new Vector3(0, 0.3f, -14), new Vector3(0, 0.3f, 0), 1f);
        Assert.True(kit.Host.LogContains("switcher reset"));
        Assert.True(s.Panel.ActiveSelf);
    }

    [Fact]
    public void ThePlayerWalkingThroughTheZone_IsNotOfferedTheChoice()
    {
        using var kit = new EnemyKit();
        var s = MakeSwitch(kit);
        // Opens the zone first; otherwise the panel would stay hidden for a boat too and the check
        // would prove nothing.
        EnableChoice(kit, s);
        var other = Mover(kit, "Player", new Vector3(0, 0.3f, -6));
        Through(kit, other, new Vector3(0, 0.3f, -6), new Vector3(0, 0.3f, 0), 0.5f);
        Assert.False(s.Panel.ActiveSelf);
    }

    [Theory]
    [InlineData("FunRideBoat", 4f, true)]
    [InlineData("Player", 4f, false)]
    public void ASpeedZone_SetsTheSpeedOfABoatOnly(string tag, float speed, bool heard)
    {
        using var kit = new EnemyKit();
        var zone = Volume(kit, "Speed", new Vector3(0, 1, 0), new Vector3(3, 2, 1));
        zone.AddComponent(new KV_FunRideTrigger { fSetSpeed = speed });
        var mover = Mover(kit, tag, new Vector3(0, 0.3f, -4));
        // Both cases carry the boat component, so the tag alone decides whether the speed is set.
        var boat = new KV_FunrideBoat();
        mover.AddComponent(boat);
        Through(kit, mover, new Vector3(0, 0.3f, -4), new Vector3(0, 0.3f, 4));
        // A new boat moves at 2, which is what must remain when the zone ignores the mover.
        Assert.Equal(heard ? speed : 2f, boat.MoveSpeed);
    }

    [Fact]
    public void TheSoundVolume_PlaysAtEveryExitOfItsTag_NeverOnEntry()
    {
        using var kit = new EnemyKit();
        var zone = Volume(kit, "Scare", new Vector3(0, 1, 0), new Vector3(3, 2, 1));
        zone.GetComponent<BoxCollider>()!.IsTrigger = false; // the volume makes itself a trigger
        var source = zone.AddComponent<AudioSource>();
        // Set against what the volume needs, so that the checks below show it corrects the source
        // itself.
        source.Loop = true;
        var clip = new AudioClip("scream", new float[4410]);
        zone.AddComponent(new KV_Funride_AudTrig_Once { aClip = clip, strTag = "FunRideBoat" });
        kit.Host.Step();
        Assert.True(zone.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.False(source.Loop);
        Assert.False(source.PlayOnEnable);
        var heard = new HashSet<object>();
        // Collects the voices at the end of each frame, so a short sound is not missed. The set
        // keeps a voice that lasts many frames as one entry, which makes its count the number of
        // times the clip was started.
        kit.Host.FrameEnded += w => { foreach (var v in w.Audio.Voices) if (v.Clip == clip) heard.Add(v); };

        var boat = Mover(kit, "FunRideBoat", new Vector3(0, 0.3f, -4));
        var player = Mover(kit, "Player", new Vector3(2, 0.3f, -4));
        // Stops with the boat inside the volume: it has entered and not left, so nothing may have
        // played.
        Through(kit, boat, new Vector3(0, 0.3f, -4), new Vector3(0, 0.3f, 0), 0.5f);
        Assert.Empty(heard);
        Through(kit, boat, new Vector3(0, 0.3f, 0), new Vector3(0, 0.3f, 4), 0.5f);
        Assert.Single(heard);
        Through(kit, player, new Vector3(0, 0.3f, -4), new Vector3(0, 0.3f, 4), 0.5f);
        Assert.Single(heard);
        // The way back enters and leaves once more from the other side, which adds one voice and
        // not two.
        Through(kit, boat, new Vector3(0, 0.3f, 4), new Vector3(0, 0.3f, -4), 1f);
        Assert.Equal(2, heard.Count); // the second exit plays it again
    }

    [Fact]
    public void TheRideDoors_SwingOpenForTheBoatInASecond_AndStayOpen()
    {
        using var kit = new EnemyKit();
        var doors = Volume(kit, "RideDoors", new Vector3(0, 1, 0), new Vector3(3, 2, 1));
        var left = kit.Host.Create("Hinge_L", doors).Transform;
        var right = kit.Host.Create("Hinge_R", doors).Transform;
        var d = new KV_FunRideDoors { transHingeLeft = left, transHingeRight = right };
        doors.AddComponent(d);
        // Wrapped to between -180 and 180, so that a door turned to -100 does not read as 260.
        float Yaw(Transform t) => Rotations.Wrap180(Rotations.ToEuler(t.LocalRotation).Y);

        var player = Mover(kit, "Player", new Vector3(0, 0.3f, -4));
        // The player goes first, while the doors are still shut, because they stay open once a
        // boat has passed.
        Through(kit, player, new Vector3(0, 0.3f, -4), new Vector3(0, 0.3f, 4), 0.5f);
        Assert.Equal(0f, Yaw(left), 2);

        var boat = Mover(kit, "FunRideBoat", new Vector3(0, 0.3f, -4));
        // The boat touches the volume at z = -1.5, about 0.19 seconds into this move, so the swing
        // has run for roughly 0.11 seconds when it ends.
        Through(kit, boat, new Vector3(0, 0.3f, -4), new Vector3(0, 0.3f, 0), 0.3f);
        Assert.True(d.IsAnimating);
        kit.Host.RunFor(0.5f);
        // About 0.6 seconds into the swing, so the door must be clearly on its way but not yet at
        // -100. The range is wide because the exact moment depends on the frame of contact.
        Assert.InRange(Yaw(left), -90f, -10f);
        // Takes the swing to about 1.2 seconds, past its full second.
        kit.Host.RunFor(0.6f);
        Assert.False(d.IsAnimating);
        Assert.Equal(-100f, Yaw(left), 1);
        Assert.Equal(100f, Yaw(right), 1);
        Through(kit, boat, new Vector3(0, 0.3f, 0), new Vector3(0, 0.3f, 6), 0.5f);
        // Time enough for a closing swing, had the exit started one.
        kit.Host.RunFor(2f);
        Assert.Equal(-100f, Yaw(left), 1);
    }

    [Fact]
    public void TheEndVolume_LogsEveryEntry_AndEndsTheRideOfABoat()
    {
        using var kit = new EnemyKit();
        var end = Volume(kit, "End", new Vector3(0, 1, 0), new Vector3(3, 2, 1));
        end.AddComponent<KV_FunRideEndTrigger>();
        var crate = Mover(kit, "Untagged", new Vector3(3, 0.3f, -4));
        Through(kit, crate, new Vector3(0, 0.3f, -4), new Vector3(0, 0.3f, 4), 0.5f);
        Assert.True(kit.Host.LogContains("Hit Trigger End"));
        // The volume logs whatever enters, but a body that is no boat must not get the ride's end
        // message.
        Assert.False(kit.Host.LogContains("Boat OnRideEnd"));
        var boat = Mover(kit, "FunRideBoat", new Vector3(0, 0.3f, -4));
        // This boat was never boarded, so the log line shows that the message reaches it and not
        // that a running ride stops.
        boat.AddComponent<KV_FunrideBoat>();
        Through(kit, boat, new Vector3(0, 0.3f, -4), new Vector3(0, 0.3f, 0), 0.5f);
        Assert.True(kit.Host.LogContains("Boat OnRideEnd"));
    }
}
