/*
 * Runs the real nurses' quarters level through the game harness and checks what its content must
 * guarantee. One test compares the keys that doors and drawers ask for with the items lying in the
 * level. The other follows a death from the nurse's attack to the death screen and back into play.
 * Both begin with WaitUntilPlaying, since the level's objects can be searched only once it has
 * loaded.
 */
using System.Numerics;
using Ashgrove.Game.Enemies;
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Shell;
using Ashgrove.Game.Tests.Harness;

namespace Ashgrove.Game.Tests.Enemies;

public class NursesQuartersContentTests
{
    /// <summary>
    /// Waits for the HUD, a running game and a player object together, for up to 40 seconds. It is
    /// used again after Continue, when play has to start afresh.
    /// </summary>
    private static void WaitUntilPlaying(GameHarness g) =>
        Assert.True(g.RunUntil(() => g.State == eMenuStateEnum.Hud && g.Shell.IsGameRunning && g.World.Find("Player") != null, 40f),
            "the level did not start (screen " + g.State + ")");

    [Fact]
    public void EveryKeyTheLevelAsksFor_LiesSomewhereInIt_AndEveryKeyInItOpensSomething()
    {
        using var g = GameHarness.Start(new HarnessOptions { StartLevel = "agr_nurses_quarters" });
        WaitUntilPlaying(g);
        // Inactive objects count as well, so an item or door that is switched off at the start is
        // not reported as missing.
        var items = g.World.FindAll<KV_InventoryItem>(includeInactive: true).Select(i => i.strItemName).ToHashSet();
        var asked = g.World.FindAll<KV_Door_FX>(includeInactive: true).Where(d => d.bRequiresKey).Select(d => d.strKeyName)
            .Concat(g.World.FindAll<KV_Drawer_FX>(includeInactive: true).Where(d => d.bRequiresKey).Select(d => d.strKeyName))
            .ToHashSet();
        Assert.Empty(asked.Except(items));
        // The reverse check covers only names that begin with "Key_", because other items need not
        // open anything.
        var keys = items.Where(i => i.StartsWith("Key_", StringComparison.Ordinal)).ToHashSet();
        Assert.Empty(keys.Except(asked));
        // The set comparison would still pass if a key and its door were both removed, so these
        // names are pinned to doors one by one.
        foreach (var k in new[] { "Key_Tunnels", "Key_Tunnel_Office", "Key_Tunnel_Bedroom", "Key_Tunnel_Barrel", "Key_Tunnel_Basement", "Key_Tunnel_Nurses", "Key_Tunnel_Hanks", "Key_Nurses_Closet", "Key_Hospital" })
            Assert.Contains(g.World.FindAll<KV_Door_FX>(includeInactive: true), d => d.bRequiresKey && d.strKeyName == k);
        foreach (var m in new[] { "Ravozer_Mask_A", "Ravozer_Mask_B", "Ravozer_Mask_C" })
            Assert.Contains(m, items);
    }

    [Fact]
    public void TheNursesKill_ReachesTheDeathScreen_AndContinueBringsThePlayerBackToTheCorridor()
    {
        using var g = GameHarness.Start(new HarnessOptions { StartLevel = "agr_nurses_quarters" });
        WaitUntilPlaying(g);
        var nurse = g.World.FindByPath("Ward/Nurse")!.GetComponent<NurseAI>()!;
        Assert.Equal(NurseAI.eEnemyStateEnum.PATROL, nurse.eState);

        // Put the player in the ward beside her (a harness shortcut; the play script walks).
        var player = g.World.Find("Player")!;
        player.Transform.Position = nurse.Transform.Position + new Vector3(1.2f, 0.05f, 0);
        var looks = nurse.GetComponent<Nurse_Renderer>()!;
        // Checked before the attack, so that the kill look seen later is known to be a change.
        Assert.Equal("nurse_evil", looks.Look?.MainTexture?.Name);
        Assert.True(g.RunUntil(() => nurse.eState == NurseAI.eEnemyStateEnum.KILL, 3f), "she never went for the player (" + nurse.eState + ")");
        // Her kill clip's event turns her face to the kill look as she lunges.
        Assert.True(g.RunUntil(() => looks.Look?.MainTexture?.Name == "nurse_kill", 6f), "her look stayed " + looks.Look?.MainTexture?.Name);
        Assert.True(g.RunUntil(() => g.State == eMenuStateEnum.Death, 25f), "no death screen (screen " + g.State + ")");
        g.RunUntilState(eMenuStateEnum.Death);

        g.PressButton("btnDeathContinue");
        WaitUntilPlaying(g);
        // The player is looked up again, because the earlier variable refers to the one from
        // before Continue.
        var spawned = g.World.Find("Player")!.Transform.Position;
        Assert.True(Vector3.Distance(spawned, Vector3.Zero) < 1f, "the player came back at " + spawned);
        Assert.Equal("agr_nurses_quarters", g.StoredString("LastLoadedLevel"));
    }
}
