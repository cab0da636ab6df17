/*
 * Plays the booth in the real "agr_beach" level, starting from whatever progress a test writes
 * into the store. Start waits for the level to be playable, At finds objects by path, and
 * DoubleTap acts on them as the player would. Two tests follow the crystal ball, one by solving it
 * and one by loading a store where it is already solved. The others check that the posters match
 * the podium and that solving the podium opens the back door for good.
 */
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Player;
using Ashgrove.Game.Sequences;
using Ashgrove.Game.Shell;
using Ashgrove.Game.Tests.Harness;
using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Tests.Sequences;

/// <summary>The fortune teller's booth as shipped in "agr_beach", from a returning player's store.</summary>
public class BoothContentTests
{
    /// <summary>
    /// The seed is handed over with the start options, so the level comes up with that progress in
    /// place. The screen, the running flag and the player are all awaited, because a test needs
    /// every one of them. The caller disposes the harness.
    /// </summary>
    private static GameHarness Start(Action<KeyValueStore> seed)
    {
        var g = GameHarness.Start(new HarnessOptions { StartLevel = "agr_beach", Seed = seed });
        Assert.True(g.RunUntil(() => g.State == eMenuStateEnum.Hud && g.Shell.IsGameRunning && g.World.Find("Player") != null, 40f),
            "the level did not start (screen " + g.State + ")");
        return g;
    }

    /// <summary>
    /// Throws with the path in the message, so a renamed or moved object is reported by name.
    /// </summary>
    private static GameObject At(GameHarness g, string path) => g.World.FindByPath(path) ?? throw new InvalidOperationException("no " + path);

    /// <summary>The player aims at the object and double-taps it (the world pointer hands the taps to it).</summary>
    private static void DoubleTap(GameHarness g, GameObject target)
    {
        // The object is marked as selected before the taps, standing in for the player's aim.
        target.GetComponent<KV_Highlight_Interactive>()!.OnSetSelected(true);
        g.World.MakeCurrent();
        // No frame runs between the two presses, so no time passes that could split them into
        // single taps.
        PointerPicking.SendPointerDown(target, new PointerEventData());
        PointerPicking.SendPointerDown(target, new PointerEventData());
    }

    private static KV_GypsySequence Gypsy(GameHarness g) => At(g, "Fortune_Booth/Gypsy").GetComponent<KV_GypsySequence>()!;

    /// <summary>
    /// Follows the chain from stand to next level. The stored flag and the log line must be there
    /// straight after the double tap, while the door, the ectoplasm and her return are given 1.5
    /// seconds. The front door goes from unlocked to locked, the reverse of what the podium does to
    /// the back door.
    /// </summary>
    [Fact]
    public void WithTheBallFromTheRide_TheStandSolves_SheReturns_AndTheEctoplasmLeadsToTheSpiritWorld()
    {
        using var g = Start(s =>
        {
            s.SetInt("Crystal_Ball_Part", 1); // brought from the ride
            s.SetInt("bSeqOneStarted", 1);    // she has faded away already
            s.SetInt("PlayerStartLocation", 1);
        });
        var gypsy = Gypsy(g);
        Assert.All(gypsy.rends, r => Assert.False(r!.Enabled));
        var front = At(g, "Fortune_Booth/Door_Booth_Front").GetComponent<KV_Door_FX>()!;
        Assert.Equal(KV_Door_FX.eDoorLockStateEnum.UNLOCKED, front.eDoorLockState);
        Assert.False(At(g, "Fortune_Booth/Ecto").ActiveSelf);

        DoubleTap(g, At(g, "Fortune_Booth/Table/Crystal_Stand"));
        Assert.Equal(1, g.Store.GetInt("CrystalBallPuzzleSolved", 0));
        Assert.True(g.Logged("Called OnPuzzle Solved From Ball Insert"));
        g.RunFor(1.5f);
        Assert.Equal(KV_Door_FX.eDoorLockStateEnum.LOCKED, front.eDoorLockState);
        Assert.True(At(g, "Fortune_Booth/Ecto").ActiveSelf);
        Assert.True(At(g, "Fortune_Booth/Table/Cloth_Ecto").ActiveSelf);
        Assert.True(gypsy.anim!.GetBool("bEctoMode"));
        Assert.All(gypsy.rends, r => Assert.True(r!.Enabled));
        Assert.All(gypsy.mats, m => Assert.Equal(1f, m!.GetFloat("_Fade")));

        DoubleTap(g, At(g, "Fortune_Booth/Ecto/Ectoplasm"));
        Assert.True(g.Logged("Double CLick: Ectoplasm"));
        // Seeded as 1 above, so 0 proves that the ectoplasm reset it. The default of -1 keeps a
        // missing key from passing as 0.
        Assert.Equal(0, g.Store.GetInt("PlayerStartLocation", -1));
        Assert.True(g.RunUntil(() => g.State == eMenuStateEnum.LevelChange, 10f), "no level-change screen (screen " + g.State + ")");
        Assert.Equal("The Spirit World", g.Shell.txtLevelChange!.Value);
        Assert.Equal("agr_spirit_world", g.StoredString("LastLoadedLevel"));
    }

    /// <summary>
    /// Nothing is tapped and no time is run after the start: the two stored flags alone must bring
    /// up the finished state. Her collider and the stand's are both off.
    /// </summary>
    [Fact]
    public void AReloadAfterTheBallIsSolved_ShowsHerInEctoFormAtOnce()
    {
        using var g = Start(s =>
        {
            s.SetInt("bSeqOneStarted", 1);
            s.SetInt("CrystalBallPuzzleSolved", 1);
        });
        var gypsy = Gypsy(g);
        Assert.True(gypsy.anim!.GetBool("bEctoMode"));
        Assert.All(gypsy.rends, r => Assert.True(r!.Enabled));
        Assert.All(gypsy.mats, m => Assert.Equal(1f, m!.GetFloat("_Fade")));
        Assert.False(gypsy.col!.Enabled);
        Assert.True(At(g, "Fortune_Booth/Ecto/Ectoplasm").ActiveInHierarchy);
        Assert.False(At(g, "Fortune_Booth/Table/Cloth_Normal").ActiveSelf);
        Assert.False(At(g, "Fortune_Booth/Table/Crystal_Stand").GetComponent<Collider>()!.Enabled);
    }

    /// <summary>
    /// Posters count from 1 and the solution from 0, so poster n shows entry n - 1: poster 1
    /// carries glyph 5 and poster 4 carries glyph 2. If the solution changes, the poster materials
    /// must change with it.
    /// </summary>
    [Fact]
    public void ThePostersNumberedOneToFour_ShowThePodiumsSolution_AndEachWheelCarriesTheEightSymbolsInOrder()
    {
        using var g = Start(_ => { });
        var podium = At(g, "Fortune_Booth/Podium").GetComponent<KV_Podium_Puzzle>()!;
        Assert.Equal(new[] { 5, 0, 7, 2 }, podium.intSolution);
        for (int n = 1; n <= 4; n++)
        {
            string poster = "Fortune_Booth/Posters/Poster_" + n;
            Assert.Equal("poster_order_" + n, At(g, poster + "/Order").GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
            Assert.Equal("podium_glyph_" + podium.intSolution[n - 1], At(g, poster + "/Symbol").GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        }
        // Solution entries are glyph numbers, so each wheel needs glyphs 0 to 7 in matching
        // positions, and its number must equal the one in its name.
        for (int w = 0; w < 4; w++)
        {
            Assert.Equal(w, At(g, "Fortune_Booth/Podium/Wheel_" + w).GetComponent<KV_Podium_Part>()!.intID);
            for (int k = 0; k < 8; k++)
                Assert.Equal("podium_glyph_" + k, At(g, "Fortune_Booth/Podium/Wheel_" + w + "/Symbol_" + k).GetComponent<MeshRenderer>()!.SharedMaterial!.Name);
        }
    }

    /// <summary>
    /// Sends the solved message straight to the podium's target instead of turning the wheels, so
    /// it covers the link from podium to door and not the puzzle itself.
    /// </summary>
    [Fact]
    public void TheSolvedPodium_UnlocksAndOpensTheBackRoomDoor_WhichStaysLockedUntilThen_AndOpenAfter()
    {
        using var g = Start(_ => { });
        var podium = At(g, "Fortune_Booth/Podium").GetComponent<KV_Podium_Puzzle>()!;
        var back = At(g, "Fortune_Booth/Door_Booth_Back").GetComponent<KV_Door_FX>()!;
        Assert.Equal(KV_Door_FX.eDoorLockStateEnum.LOCKED, back.eDoorLockState);
        Assert.NotNull(podium.goTarget);

        // Requiring a receiver makes a target that does not handle the message count as an error.
        podium.goTarget!.SendMessage("OnSolvedSeq", null, requireReceiver: true);
        g.RunFor(2f);
        Assert.True(g.Logged("OnSolvedSeq"));
        Assert.Equal(KV_Door_FX.eDoorLockStateEnum.UNLOCKED, back.eDoorLockState);
        // After two seconds the door may still be swinging, so either state passes here; only the
        // later check insists on fully open.
        Assert.True(back.eDoorState is KV_Door_FX.eDoorStateEnum.OPENING or KV_Door_FX.eDoorStateEnum.OPENED, "the back door is " + back.eDoorState);

        // Long enough for any auto-close and jam: the way into the back room stays open.
        g.RunFor(15f);
        Assert.Equal(KV_Door_FX.eDoorStateEnum.OPENED, back.eDoorState);
        Assert.Equal(KV_Door_FX.eDoorLockStateEnum.UNLOCKED, back.eDoorLockState);
    }
}
