/*
 * Runs a sliding drawer through its states: opening and closing by itself, jamming after it
 * closes, asking for a key, and starting open. The Drawer helper builds one inside a rotated
 * chest, applies the test's own settings, lets a frame pass and selects it. Tests then either
 * double tap it or call OnActivate directly, and step the world until the state they wait for
 * appears.
 */
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Game.Shell;
using Ashgrove.Game.Interactive;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;
using static Ashgrove.Game.Interactive.KV_Drawer_FX;

namespace Ashgrove.Game.Tests.Interactive;

public class DrawerTests
{
    private static KV_Drawer_FX Drawer(WorldKit kit, string name, Action<KV_Drawer_FX>? setup = null)
    {
        var chest = kit.Host.Create("Chest");
        // With the chest turned a quarter circle, the drawer's local Z no longer matches the
        // world's, so a slide along the wrong axis would show up in LocalPosition.
        chest.Transform.Rotation = Ashgrove.Platform.Maths.Rotations.Euler(0, 90, 0);
        var go = kit.Host.Create(name, chest);
        go.Transform.LocalPosition = new Vector3(0, 0.5f, 0.2f);
        go.AddComponent<AudioSource>();
        var drawer = new KV_Drawer_FX { sndOpen = kit.Open, sndClose = kit.Close, sndLocked = kit.Locked };
        // Settings go in before the component is added, so the drawer already has its lock, key or
        // starting state when it starts up.
        setup?.Invoke(drawer);
        go.AddComponent(drawer);
        kit.Host.Step();
        go.GetComponent<KV_Highlight_Interactive>()!.OnSetSelected(true);
        return drawer;
    }

    [Fact]
    public void ADoubleTap_SlidesTheDrawerOutAlongItsLocalZ_AddingItsJournalEntryOnce()
    {
        using var kit = new WorldKit();
        var note = kit.Host.Create("Note_In_Drawer");
        note.AddComponent(new KV_Journal_Entry { strDescription = "A receipt for a fairground season ticket, 1987." });
        // Auto-jam is off because this test opens the drawer a second time soon after it closes.
        var drawer = Drawer(kit, "Drawer_Journal", d => { d.goJournal = note; d.bUseAutoJam = false; });

        kit.DoubleTap(drawer.GameObject);
        Assert.True(kit.Host.LogContains("Double CLick: Drawer_Journal"));
        Assert.Equal(1, Prefs.GetInt("Journal_Count"));
        float took = kit.SecondsUntil(() => drawer.eDrawerState == eDrawerStateEnum.OPENED);
        Assert.InRange(took, 0.45f, 0.55f);
        // The slide is 0.45 along Z, from 0.2 to 0.65.
        Assert.Equal(new Vector3(0, 0.5f, 0.65f), drawer.Transform.LocalPosition);

        // It slides shut by itself, and the next opening finds the entry already there.
        Assert.True(kit.Host.RunUntil(() => drawer.eDrawerState == eDrawerStateEnum.CLOSED, 5f));
        drawer.OnActivate(null);
        kit.Host.RunFor(0.6f);
        Assert.Equal(1, Prefs.GetInt("Journal_Count"));
        Assert.Equal("A receipt for a fairground season ticket, 1987.", Prefs.GetString("Journal_Entry_1"));
    }

    [Fact]
    public void EveryOpening_ClosesAgain_AndEveryClosingJams()
    {
        using var kit = new WorldKit();
        var drawer = Drawer(kit, "Drawer_Plain");
        // The second round shows that the jam wears off and that the drawer then opens, closes and
        // jams just as before.
        for (int round = 0; round < 2; round++)
        {
            drawer.OnActivate(null);
            kit.Host.RunUntil(() => drawer.eDrawerState == eDrawerStateEnum.OPENED);
            float waited = kit.SecondsUntil(() => drawer.eDrawerState == eDrawerStateEnum.CLOSING, 6f);
            // The drawer stays open for two to four seconds; 0.05 s on either side allows for
            // frame steps.
            Assert.InRange(waited, 1.95f, 4.05f);
            kit.Host.RunUntil(() => drawer.eDrawerState == eDrawerStateEnum.CLOSED);
            kit.Host.Step(2);
            Assert.Equal(eDrawerLockStateEnum.LOCKED, drawer.eDrawerLockState);
            // Counting begins just before the attempt, so the one start expected below belongs to
            // the jammed drawer's refusal.
            var locked = kit.CountStarts(kit.Locked);
            drawer.OnActivate(null);
            kit.Host.Step();
            Assert.Equal(1, locked());
            Assert.True(kit.Host.RunUntil(() => drawer.eDrawerLockState == eDrawerLockStateEnum.UNLOCKED, 10.1f));
        }
    }

    [Fact]
    public void ALockedKeyDrawer_OpensOnlyWithItsKey()
    {
        using var kit = new WorldKit();
        var drawer = Drawer(kit, "Drawer_Locked", d =>
        {
            d.eDrawerLockState = eDrawerLockStateEnum.LOCKED;
            d.bRequiresKey = true;
            d.strKeyName = "Key_Drawer_A";
        });
        drawer.OnActivate(null);
        Assert.True(kit.Host.LogContains("Door Check For Key"));
        Assert.True(kit.Host.LogContains("Player Does Not Have Key"));
        Assert.Equal(eDrawerStateEnum.CLOSED, drawer.eDrawerState);

        // The item name is the second element of the message array.
        kit.Inventory.AddInventoryItem([null, "Key_Drawer_A"]);
        drawer.OnActivate(null);
        Assert.True(kit.Host.LogContains("Player Has Key"));
        // No frame has run since OnActivate, so the unlocking and the change to OPENING both
        // happen inside that call.
        Assert.Equal(eDrawerStateEnum.OPENING, drawer.eDrawerState);
        Assert.Equal(eDrawerLockStateEnum.UNLOCKED, drawer.eDrawerLockState);
    }

    [Fact]
    public void ADrawerDesignedOpen_StartsAtItsOpenPosition()
    {
        using var kit = new WorldKit();
        // A drawer configured as OPENING is already OPENED after the helper's single frame, with
        // no half-second slide.
        var drawer = Drawer(kit, "Drawer_Open", d => d.eDrawerState = eDrawerStateEnum.OPENING);
        Assert.Equal(eDrawerStateEnum.OPENED, drawer.eDrawerState);
        Assert.Equal(new Vector3(0, 0.5f, 0.65f), drawer.Transform.LocalPosition);
    }
}
