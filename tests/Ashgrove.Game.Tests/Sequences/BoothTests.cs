/*
 * Tests the fortune teller's booth in its two variants, the podium lock with its wheels, and the
 * ectoplasm that asks for another level. Booth, Podium and the Ectoplasm helper build the objects
 * on a WorldKit, fill in the references, add the component under test and step the host so that it
 * starts. The tests then double tap, move a visitor or call a handler directly, let time run, and
 * read back component state, log lines and stored flags. Flags that start-up is meant to see have
 * to be stored before the Booth is constructed. BoothEar sits on the objects that should receive
 * messages and keeps what arrives.
 */
using System.Numerics;
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Player;
using Ashgrove.Game.Sequences;
using Ashgrove.Game.Tests.Interactive;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Tests.Sequences;

/// <summary>Hears what the booth's objects are told.</summary>
internal sealed class BoothEar : Behaviour
{
    /// <summary>
    /// Each entry pairs the message's name with the world time of its arrival, so a test can count
    /// deliveries and also measure the delay between a tap and its result.
    /// </summary>
    public readonly List<(string Name, float Time)> Heard = new();

    [Ashgrove.Platform.Messages.Message]
    public void OnSlamAndLockDoor() => Heard.Add(("OnSlamAndLockDoor", World.Time.TimeSinceStart));

    [Ashgrove.Platform.Messages.Message]
    public void OnPuzzleSolved() => Heard.Add(("OnPuzzleSolved", World.Time.TimeSinceStart));

    [Ashgrove.Platform.Messages.Message]
    public void OnSolvedSeq() => Heard.Add(("OnSolvedSeq", World.Time.TimeSinceStart));
}

/// <summary>A fortune teller, her stand and her zone, built as content/prefabs/fortune_booth.yaml builds them.</summary>
internal sealed class Booth
{
    /// <summary>
    /// Both cloths are built for either variant, but only the full one is handed them, normal first
    /// and ecto second, so checks on them mean something only when the booth isn't simple.
    /// </summary>
    public readonly GameObject Root, Zone, Ecto, ClothNormal, ClothEcto, Stand;
    /// <summary>
    /// The same two instances go to the renderers as shared materials and to the sequence as its
    /// mats, which is why a fade the sequence writes can be read back through Fade. They are new
    /// for each Booth, so a second booth doesn't inherit the first one's fade.
    /// </summary>
    public readonly Material[] Mats = { new("gypsy_skin"), new("gypsy_dress") };
    public readonly MeshRenderer[] Rends;
    public readonly KV_Crystal_Ball_Puzzle Ball;
    public readonly Collider StandCollider, ZoneCollider;
    /// <summary>
    /// The constructor's simple flag decides which of these two is set; the other stays null.
    /// </summary>
    public readonly KV_GypsySequence? Full;
    public readonly KV_GypsySeq? Simple;

    /// <summary>
    /// Builds the whole tree before any step is taken, so the ball and the sequence start with
    /// their references assigned; the two steps at the end let that start-up finish. The item name
    /// can be replaced to test a stand that asks for something the inventory doesn't know.
    /// </summary>
    public Booth(WorldKit kit, bool simple, string item = "Crystal_Ball_Part")
    {
        var h = kit.Host;
        Root = h.Create("Booth");
        Zone = h.Create("Gypsy", Root);
        var zoneBox = Zone.AddComponent<BoxCollider>();
        ZoneCollider = zoneBox;
        ZoneCollider.IsTrigger = true;
        // With its centre at (0, 1, 5) the zone spans x -2 to 2, y 0 to 2 and z 4 to 6. WalkIn's
        // point (0, 0.9, 5) lies inside it and the visitor's starting point at z -10 well outside.
        zoneBox.Size = new Vector3(4, 2, 2);
        Zone.Transform.Position = new Vector3(0, 1, 5);
        Rends = new MeshRenderer[2];
        for (int i = 0; i < 2; i++)
        {
            var part = h.Create("Part_" + i, Zone);
            Rends[i] = part.AddComponent<MeshRenderer>();
            Rends[i].SharedMaterial = Mats[i];
        }
        Ecto = h.Create("Ecto", Root);
        // The ecto figure and the ecto cloth start switched off, so finding them active proves
        // that the sequence switched them on.
        Ecto.SetActive(false);
        ClothNormal = h.Create("Cloth_Normal", Root);
        ClothEcto = h.Create("Cloth_Ecto", Root);
        ClothEcto.SetActive(false);
        Stand = h.Create("Crystal_Stand", Root);
        Stand.AddComponent<KV_Highlight_Interactive>();
        StandCollider = Stand.AddComponent<BoxCollider>();
        StandCollider.IsTrigger = true;
        // Ball and sequence refer to each other: the ball holds the zone as its sequencer, and the
        // sequence added to the zone below gets the ball as cbp. The ball therefore has to exist
        // first.
        Ball = new KV_Crystal_Ball_Puzzle { goSequencer = Zone, strItemName = item };
        Stand.AddComponent(Ball);
        if (simple)
            Zone.AddComponent(Simple = new KV_GypsySeq { mats = Mats, rends = Rends, goEcto = Ecto, col = ZoneCollider, cbp = Ball });
        else
            Zone.AddComponent(Full = new KV_GypsySequence { mats = Mats, rends = Rends, goEcto = Ecto, goTableCloth = [ClothNormal, ClothEcto], col = ZoneCollider, cbp = Ball });
        h.Step(2);
    }

    /// <summary>
    /// Reads the first material only, and the tests take it as the level of the whole figure: 1 is
    /// fully there, 0 is gone.
    /// </summary>
    public float Fade => Mats[0].GetFloat("_Fade");
    /// <summary>
    /// Shown and Hidden are both false while the two renderers disagree, so a figure that is half
    /// switched fails either check.
    /// </summary>
    public bool Shown => Rends.All(r => r.Enabled);
    public bool Hidden => Rends.All(r => !r.Enabled);

    /// <summary>A double tap on the stand while the player aims at it.</summary>
    public void DoubleTapStand(WorldKit kit)
    {
        // Selection stands in for aiming. It is set on each call, so the tap doesn't depend on
        // what an earlier step left selected.
        Stand.GetComponent<KV_Highlight_Interactive>()!.OnSetSelected(true);
        kit.DoubleTap(Stand);
    }

    /// <summary>
    /// Removes the objects at once and steps once before the test builds the next booth. The stored
    /// flags survive, which is what makes removing and rebuilding count as a reload of the level.
    /// </summary>
    public void Remove(WorldKit kit)
    {
        kit.World.DestroyImmediate(Root);
        kit.Host.Step();
    }
}

public class FortuneTellerTests
{
    private static GameObject Visitor(WorldKit kit) => kit.Mover("Visitor", new Vector3(0, 0, -10), "Player", Layers.Player);

    /// <summary>
    /// Puts the visitor straight into the zone and steps three times so that the entry can be
    /// noticed; nothing moves through the space between. The fade has thus already run for a few
    /// frames when this returns.
    /// </summary>
    private static void WalkIn(WorldKit kit, GameObject visitor)
    {
        visitor.Transform.Position = new Vector3(0, 0.9f, 5);
        kit.Host.Step(3);
    }

    /// <summary>
    /// The variants differ once she has been seen: rows two and five both hide her, but the full
    /// variant also turns its zone off while the simple one leaves it on. Seen and solved together,
    /// in the full variant, bring her back with the ecto figure while the zone stays off.
    /// </summary>
    [Theory]
    // variant, stored "bSeqOneStarted", stored "CrystalBallPuzzleSolved": shown, zone on, ecto shown
    [InlineData(false, false, false, true, true, false)]
    [InlineData(false, true, false, false, false, false)]
    [InlineData(false, true, true, true, false, true)]
    [InlineData(true, false, false, true, true, false)]
    [InlineData(true, true, false, false, true, false)]
    public void ALevelLoad_ShowsHerAsTheStoredFlagsSay(bool simple, bool seen, bool solved, bool shown, bool zoneOn, bool ecto)
    {
        using var kit = new WorldKit();
        Prefs.SetBool("bSeqOneStarted", seen);
        Prefs.SetBool("CrystalBallPuzzleSolved", solved);
        var booth = new Booth(kit, simple);
        kit.Host.RunFor(1.2f); // the simple variant fades in when solved
        Assert.Equal(shown, booth.Shown);
        // The ends are compared exactly, since the 1.2 seconds outlast a one-second fade; a value
        // in between would mean a fade that is still running.
        Assert.Equal(shown ? 1f : 0f, booth.Fade);
        Assert.Equal(zoneOn, booth.ZoneCollider.Enabled);
        Assert.Equal(ecto, booth.Ecto.ActiveSelf);
        // The stand follows the solved flag alone: it can be tapped until the puzzle is solved,
        // whether or not she has been seen.
        Assert.Equal(!solved, booth.StandCollider.Enabled);
        if (!simple)
        {
            Assert.Equal(!solved, booth.ClothNormal.ActiveSelf);
            Assert.Equal(solved, booth.ClothEcto.ActiveSelf);
            // One stored flag stands behind two names in the expected line, so s appears twice.
            // The match is literal, including the two spaces before the last equals sign.
            string s = seen ? "True" : "False";
            Assert.True(kit.Host.LogContains("bPuzzleSolved = " + (solved ? "True" : "False") + ":bGypsySeen = " + s + ":bSeqOneStarted  = " + s));
        }
        else Assert.True(kit.Host.LogContains("bGypsySeen = " + (seen ? "True" : "False")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFirstApproach_FadesHerOutOverASecond_StoresIt_ThenTheStandWakes(bool simple)
    {
        using var kit = new WorldKit();
        var booth = new Booth(kit, simple);
        var visitor = Visitor(kit);
        booth.StandCollider.Enabled = false; // so that the fade's end is what wakes it
        WalkIn(kit, visitor);
        // The flag must already be stored a few steps after the entry, not when the fade ends, so
        // leaving the level in mid-fade still counts as having seen her.
        Assert.True(Prefs.GetBool("bSeqOneStarted", false));
        Assert.False(booth.ZoneCollider.Enabled);
        // Fading from 1 to 0 over a second, 0.45 seconds leave about 0.55, a little less for the
        // steps WalkIn took; the range allows for that. The renderers must stay on until the end,
        // and the stand must still be asleep.
        kit.Host.RunFor(0.45f);
        Assert.InRange(booth.Fade, 0.4f, 0.6f);
        Assert.True(booth.Shown);
        Assert.False(booth.StandCollider.Enabled);
        // Brings the total to 1.15 seconds, past the end of the fade, where the renderers go off
        // and the stand's collider comes on.
        kit.Host.RunFor(0.7f);
        Assert.Equal(0f, booth.Fade);
        Assert.True(booth.Hidden);
        Assert.True(booth.StandCollider.Enabled);
    }

    [Fact]
    public void AReloadAfterTheApproach_FullVariantKeepsTheZoneOff_SimpleOneShowsNothingButWakesTheStand()
    {
        using var kit = new WorldKit();
        var first = new Booth(kit, simple: false);
        var visitor = Visitor(kit);
        WalkIn(kit, visitor);
        kit.Host.RunFor(1.2f);
        first.Remove(kit);
        // The visitor has to leave before the next booth is built, or it would already be standing
        // in the new zone when that booth starts.
        visitor.Transform.Position = new Vector3(0, 0, -10);
        kit.Host.Step(2);

        var full = new Booth(kit, simple: false);
        Assert.True(full.Hidden);
        Assert.False(full.ZoneCollider.Enabled);
        full.Remove(kit);

        var simple = new Booth(kit, simple: true);
        Assert.True(simple.Hidden);
        Assert.True(simple.ZoneCollider.Enabled);
        // Turned off by hand, so that finding it on again can only come from the second entry into
        // the zone, which the simple variant still accepts.
        simple.StandCollider.Enabled = false;
        WalkIn(kit, visitor);
        kit.Host.RunFor(1.2f);
        Assert.True(simple.Hidden, "walking in again shows nothing");
        Assert.True(simple.StandCollider.Enabled, "but the stand is tappable again");
    }

    [Fact]
    public void TheStand_WithoutTheItem_DoesNothingAndStaysTappable()
    {
        using var kit = new WorldKit();
        var booth = new Booth(kit, simple: false);
        var ear = booth.Zone.AddComponent<BoothEar>();
        booth.DoubleTapStand(kit);
        // Gives a delayed message or fade time to show itself before the test claims that nothing
        // happened. The two log lines then prove that the tap arrived and was turned down for want
        // of the item.
        kit.Host.RunFor(1.5f);
        Assert.True(kit.Host.LogContains("Double CLick: Crystal_Stand"));
        Assert.True(kit.Host.LogContains("Crystal Ball Puzzle Player Has Part = False"));
        Assert.False(Prefs.GetBool("CrystalBallPuzzleSolved", false));
        Assert.True(booth.StandCollider.Enabled);
        Assert.Empty(ear.Heard);
        Assert.False(booth.Ecto.ActiveSelf);
    }

    [Fact]
    public void TheStand_WithTheItem_SolvesForGood_SlamsTheDoors_AndBringsHerBackInEctoForm()
    {
        using var kit = new WorldKit();
        // Stored as seen so that she starts hidden at 0, and the rise to 1 below is the effect of
        // solving.
        Prefs.SetBool("bSeqOneStarted", true);
        kit.Inventory.AddInventoryItem([null, "Crystal_Ball_Part"]);
        var booth = new Booth(kit, simple: false);
        Assert.True(booth.Hidden);
        var doors = new[] { kit.Host.Create("Door_A").AddComponent<BoothEar>(), kit.Host.Create("Door_B").AddComponent<BoothEar>() };
        // Assigned after the booth has started, so the ball must read its list of receivers when
        // it is solved and not at start-up.
        booth.Ball.goSendMsg = [doors[0].GameObject, doors[1].GameObject];
        booth.DoubleTapStand(kit);

        // No time is run between the double tap and these checks: the flag, the locked stand, the
        // slammed doors and the change to the ecto objects all belong to the tap itself. Only her
        // fade takes time.
        Assert.True(Prefs.GetBool("CrystalBallPuzzleSolved", false));
        Assert.False(booth.StandCollider.Enabled);
        Assert.All(doors, d => Assert.Equal("OnSlamAndLockDoor", Assert.Single(d.Heard).Name));
        Assert.True(kit.Host.LogContains("Called OnPuzzle Solved From Ball Insert"));
        Assert.True(booth.Ecto.ActiveSelf);
        Assert.True(booth.ClothEcto.ActiveSelf);
        Assert.False(booth.ClothNormal.ActiveSelf);
        // Half a second into a one-second fade gives about 0.5; the next 0.6 seconds carry it past
        // the end, to exactly 1.
        kit.Host.RunFor(0.5f);
        Assert.InRange(booth.Fade, 0.4f, 0.6f);
        Assert.True(booth.Shown);
        kit.Host.RunFor(0.6f);
        Assert.Equal(1f, booth.Fade);

        // Tapped again (made tappable by some other means): nothing is sent twice.
        booth.Ball.OnEnableCollider();
        booth.DoubleTapStand(kit);
        Assert.All(doors, d => Assert.Single(d.Heard));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SolvedWhileSheIsStillFadingAway_SheEndsShownInEctoForm(bool simple)
    {
        using var kit = new WorldKit();
        kit.Inventory.AddInventoryItem([null, "Crystal_Ball_Part"]);
        var booth = new Booth(kit, simple);
        WalkIn(kit, Visitor(kit));
        // Solves while the fade-out has more than half a second to go. Were that fade to run on,
        // its end would set the level to 0, turn the renderers off and wake the stand, so the
        // checks below each rule out one of those effects.
        kit.Host.RunFor(0.4f);
        booth.DoubleTapStand(kit);
        kit.Host.RunFor(1.5f);
        Assert.True(booth.Shown);
        Assert.Equal(1f, booth.Fade);
        Assert.True(booth.Ecto.ActiveSelf);
        Assert.False(booth.StandCollider.Enabled);
    }

    [Fact]
    public void AStandTakingAnUnknownItem_SaysSoNamingItself_AndCannotBeSolved()
    {
        using var kit = new WorldKit();
        // A flag is stored under the misspelt name too, so that a value which merely exists in the
        // store can't pass for a held item.
        Prefs.SetBool("Crystal_Bal_Part", true);
        var booth = new Booth(kit, simple: false, item: "Crystal_Bal_Part");
        Assert.Contains(kit.Host.Logs, l => l.Contains("'Booth/Crystal_Stand'") && l.Contains("'Crystal_Bal_Part'"));
        booth.DoubleTapStand(kit);
        Assert.False(Prefs.GetBool("CrystalBallPuzzleSolved", false));
        Assert.True(booth.StandCollider.Enabled);
    }
}

/// <summary>A podium with four wheels (or fewer), each with its part, and a receiver for "OnSolvedSeq".</summary>
internal sealed class Podium
{
    public readonly KV_Podium_Puzzle Puzzle;
    public readonly KV_Podium_Part[] Parts;
    public readonly BoothEar Target;

    /// <summary>
    /// A null solution keeps the puzzle's own default. The arrays are as long as the number of
    /// wheels asked for, so passing 3 gives a puzzle that really lacks its fourth wheel rather than
    /// one holding a null.
    /// </summary>
    public Podium(WorldKit kit, int wheels = 4, int[]? solution = null)
    {
        var go = kit.Host.Create("Podium");
        Target = kit.Host.Create("BackRoom").AddComponent<BoothEar>();
        var t = new Transform?[wheels];
        var c = new Collider?[wheels];
        Parts = new KV_Podium_Part[wheels];
        for (int i = 0; i < wheels; i++)
        {
            var w = kit.Host.Create("Wheel_" + i, go);
            var hl = w.AddComponent<KV_Highlight_Interactive>();
            c[i] = w.AddComponent<BoxCollider>();
            // intID must equal the wheel's index in transWheel and colWheel, because it ties a tap
            // on this part to its entry in the puzzle's intCurrent.
            Parts[i] = new KV_Podium_Part { KVHI = hl, intID = i };
            w.AddComponent(Parts[i]);
            t[i] = w.Transform;
        }
        Puzzle = new KV_Podium_Puzzle { transWheel = t, colWheel = c, goTarget = Target.GameObject };
        if (solution != null) Puzzle.intSolution = solution;
        go.AddComponent(Puzzle);
        kit.Host.Step(2);
        // Aims at all wheels at once, after start-up, so that tests can turn them in any order; a
        // test about aiming has to deselect its wheel again.
        foreach (var p in Parts) p.KVHI!.OnSetSelected(true);
    }

    /// <summary>Turns wheel <paramref name="w"/> by <paramref name="turns"/> double taps.</summary>
    public void Turn(WorldKit kit, int w, int turns)
    {
        for (int n = 0; n < turns; n++)
        {
            // One double tap is one step of the wheel, and the short run afterwards keeps it apart
            // from the next. The final run means that Turn returns a little after the last step
            // was made.
            kit.DoubleTap(Parts[w].GameObject);
            kit.Host.RunFor(0.1f);
        }
    }
}

public class PodiumTests
{
    [Theory]
    [InlineData(new[] { 5, 0, 7, 2 }, true)]
    [InlineData(new[] { 5, 8, 7, 10 }, true)]   // eight more taps come round to the same step
    [InlineData(new[] { 13, 0, 15, 2 }, true)]
    [InlineData(new[] { 5, 0, 7, 1 }, false)]   // one wheel one step short
    [InlineData(new[] { 5, 0, 6, 2 }, false)]
    [InlineData(new[] { 4, 0, 7, 2 }, false)]
    public void TheDefaultSolution_OpensAfter5_0_7_2Taps_AndANearMissDoesNot(int[] taps, bool opens)
    {
        using var kit = new WorldKit();
        var podium = new Podium(kit);
        // Wheels turn in index order, so a lock can open before the taps are used up. With 5, 8,
        // 7, 10 the first three stand at 5, 0 and 7, and wheel 3 opens the lock on its second tap;
        // the eight left over find it locked. It stays at 2, which is also 10 % 8, so the last
        // check holds either way.
        for (int w = 0; w < 4; w++) podium.Turn(kit, w, taps[w]);
        kit.Host.RunFor(1.2f);
        Assert.Equal(opens, podium.Puzzle.IsSolved);
        Assert.Equal(opens ? 1 : 0, podium.Target.Heard.Count(h => h.Name == "OnSolvedSeq"));
        Assert.Equal(taps.Select(t => t % 8), podium.Puzzle.intCurrent);
    }

    [Fact]
    public void TheLock_OpensAtTheTapThatBringsTheLastWheelHome_AndTellsItsTargetASecondLater()
    {
        using var kit = new WorldKit();
        var podium = new Podium(kit);
        // Wheels in any order; the last wheel brought home is 0.
        podium.Turn(kit, 3, 2);
        podium.Turn(kit, 2, 7);
        podium.Turn(kit, 0, 4);
        Assert.False(podium.Puzzle.IsSolved);
        // Wheel 1 counts as home without being touched, because its step in the solution is 0.
        // Wheel 0 stands at 4 and needs 5, so one more tap decides.
        Assert.Equal(new[] { false, true, true, true }, podium.Puzzle.bLockSolved);
        float before = kit.World.Time.TimeSinceStart;
        // Taps directly instead of through Turn, whose extra 0.1 seconds would fall between the
        // solving and the reading of solvedAt.
        kit.DoubleTap(podium.Parts[0].GameObject);
        float solvedAt = kit.World.Time.TimeSinceStart;
        Assert.True(podium.Puzzle.IsSolved);
        Assert.All(podium.Puzzle.colWheel, c => Assert.False(c!.Enabled));
        // Solving and telling are separate moments: the colliders go off with the tap, while the
        // target hears of it about a second later.
        Assert.Empty(podium.Target.Heard);
        kit.Host.RunFor(1.2f);
        var heard = Assert.Single(podium.Target.Heard);
        Assert.InRange(heard.Time - solvedAt, 0.95f, 1.1f);
        Assert.True(before <= solvedAt);

        // Locked: more taps turn nothing.
        podium.Puzzle.OnSelectButton(1);
        Assert.Equal(0, podium.Puzzle.intCurrent[1]);
    }

    [Fact]
    public void AWheelTap_TurnsItAnEighthBackAboutItsOwnX_WithItsLogLines()
    {
        using var kit = new WorldKit();
        var podium = new Podium(kit);
        var wheel = podium.Parts[1].Transform;
        // Remembers how many lines the log already has, so that the counts below cover these three
        // turns and not the start-up.
        int mark = kit.Host.Logs.Count;
        podium.Turn(kit, 1, 3);
        var logs = kit.Host.Logs.Skip(mark).ToList();
        Assert.Equal(3, podium.Puzzle.intCurrent[1]);
        // Three steps of -45 degrees about X make -135. The rotations are compared by the angle
        // between them, because Euler angles read back from a rotation needn't be the ones that
        // were put in.
        Assert.True(Ashgrove.Platform.Maths.Rotations.Angle(wheel.LocalRotation, Ashgrove.Platform.Maths.Rotations.Euler(-135, 0, 0)) < 0.1f);
        // Each double tap is two presses, so three turns give six "Pointer Down" lines but three
        // double clicks and three selections.
        Assert.Equal(6, logs.Count(l => l == "Pointer Down"));
        Assert.Equal(3, logs.Count(l => l == "Pointer Double Click"));
        Assert.Equal(3, logs.Count(l => l == "POdium Select BUtton"));
    }

    [Fact]
    public void AWheelNotAimedAt_TakesNoTaps()
    {
        using var kit = new WorldKit();
        var podium = new Podium(kit);
        podium.Parts[2].KVHI!.OnSetSelected(false);
        podium.Turn(kit, 2, 2);
        Assert.Equal(0, podium.Puzzle.intCurrent[2]);
        // Not even the first press is logged, so the wheel drops the tap before it looks for a
        // double click.
        Assert.DoesNotContain("Pointer Down", kit.Host.Logs);
    }

    [Fact]
    public void APodiumWithFewerWheelsOrABadSolution_SaysSoNamingItself_AndTheGameGoesOn()
    {
        using var kit = new WorldKit();
        // Sets up three complaints at once: a missing wheel, a solution one step short, and a step
        // 9 outside the range 0 to 7.
        var podium = new Podium(kit, wheels: 3, solution: [5, 0, 9]);
        Assert.Contains(kit.Host.Logs, l => l.Contains("'Podium'") && l.Contains("3 of its 4 wheels"));
        Assert.Contains(kit.Host.Logs, l => l.Contains("'Podium'") && l.Contains("solution of 3 steps"));
        Assert.Contains(kit.Host.Logs, l => l.Contains("'Podium'") && l.Contains("step 9"));
        podium.Puzzle.OnSelectButton(7);
        Assert.Contains(kit.Host.Logs, l => l.Contains("has no wheel 7"));
        // The missing wheel (its step to reach is 0) still turns, unseen: one turn takes it off
        // its step, seven more bring it round again.
        podium.Puzzle.OnSelectButton(3);
        podium.Turn(kit, 0, 5);
        podium.Turn(kit, 2, 1); // 9 counts as 1
        // Wheel 0 at 5, wheel 1 at 0 and wheel 2 at 1 (9 % 8) are all home, so the missing wheel
        // 3, standing at 1, is what keeps the lock shut.
        kit.Host.RunFor(1.2f);
        Assert.False(podium.Puzzle.IsSolved);
        for (int n = 0; n < 7; n++) podium.Puzzle.OnSelectButton(3);
        kit.Host.RunFor(1.2f);
        Assert.True(podium.Puzzle.IsSolved);
        Assert.Single(podium.Target.Heard);
    }
}

public class EctoplasmTests
{
    /// <summary>
    /// Selects the object only after the two steps that let it start, so a test can double tap what
    /// this returns straight away.
    /// </summary>
    private static GameObject Ectoplasm(WorldKit kit)
    {
        var go = kit.Host.Create("Ectoplasm");
        go.AddComponent<KV_Highlight_Interactive>();
        go.AddComponent<BoxCollider>().IsTrigger = true;
        go.AddComponent<KV_EctoPlasma>();
        kit.Host.Step(2);
        go.GetComponent<KV_Highlight_Interactive>()!.OnSetSelected(true);
        return go;
    }

    [Fact]
    public void ADoubleTap_AsksTheShellForTheSpiritWorld_OnceAndFromStartLocation0()
    {
        using var kit = new WorldKit();
        var shell = kit.Host.Create("Canvas").AddComponent<MessageLog>();
        // Stored as 2 first, so that reading 0 after the tap shows that the tap reset it.
        Prefs.SetInt("PlayerStartLocation", 2);
        var ecto = Ectoplasm(kit);
        kit.DoubleTap(ecto);
        kit.Host.Step();
        Assert.True(kit.Host.LogContains("Double CLick: Ectoplasm"));
        Assert.Equal(0, Prefs.GetInt("PlayerStartLocation"));
        var (name, arg) = Assert.Single(shell.Received);
        Assert.Equal("ChangeLevel", name);
        Assert.Equal(new object[] { "agr_spirit_world", "The Spirit World", true }, (object[])arg!);

        // Leaves a gap so that the next two presses form a double tap of their own; the log must
        // still hold a single request.
        kit.Host.RunFor(0.7f);
        kit.DoubleTap(ecto);
        kit.Host.Step();
        Assert.Single(shell.Received);
    }

    [Fact]
    public void WithoutTheShell_ALevelThatIsNotThere_IsSaidAndNothingLoads()
    {
        using var kit = new WorldKit();
        var ecto = Ectoplasm(kit);
        // Changed after start-up, so the name is read when the tap comes. No "Canvas" exists here,
        // which leaves the ectoplasm to find out by itself that the level is missing and to report
        // it under its own name.
        ecto.GetComponent<KV_EctoPlasma>()!.strNextLevel = "agr_nowhere";
        kit.DoubleTap(ecto);
        kit.Host.Step();
        Assert.Contains(kit.Host.Logs, l => l.Contains("'Ectoplasm'") && l.Contains("'agr_nowhere'"));
    }
}
