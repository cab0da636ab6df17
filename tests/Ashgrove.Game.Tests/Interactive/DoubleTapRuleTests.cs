/*
 * Checks the double-tap timing twice: first on the bare rule, fed with lists of tap times, then
 * through seven kinds of tappable object in a headless world. For the objects, Build assembles one
 * of the named kind and returns it with a probe that tells whether it has reacted. The test taps
 * once, waits, requires the probe to be false, then double taps and requires it to be true.
 */
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Player;
using Ashgrove.Game.Shell;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Interactive;

public class DoubleTapRuleTests
{
    // Each row: tap times, then whether each tap completed a double tap.
    [Theory]
    [InlineData(new[] { 0f, 0.4f }, new[] { false, true })]                    // inside the window
    [InlineData(new[] { 0f, 0.6f }, new[] { false, false })]                   // too late: the second tap starts a new pair
    [InlineData(new[] { 0f, 0.6f, 0.7f }, new[] { false, false, true })]       // ...which the next tap completes
    [InlineData(new[] { 0f, 1.5f }, new[] { false, false })]
    [InlineData(new[] { 0f, 1.5f, 1.7f }, new[] { false, false, true })]       // a stray tap long ago spoils nothing
    [InlineData(new[] { 0f, 5f, 5.2f, 9f, 9.2f }, new[] { false, false, true, false, true })]
    [InlineData(new[] { 0f, 0.2f, 0.3f, 0.45f }, new[] { false, true, false, true })]
    [InlineData(new[] { 0f, 0.2f, 0.4f }, new[] { false, true, false })]       // a third quick tap starts the next pair
    public void Taps(float[] times, bool[] expected)
    {
        // One rule instance takes the whole row, because the answer to a tap depends on the taps
        // before it. For 0, 0.2, 0.3, 0.45 the tap at 0.2 completes a pair and uses it up, 0.3
        // starts a new one, and 0.45 completes that 0.15 s later.
        var rule = new DoubleTapRule();
        var got = times.Select(t => rule.Tap(t)).ToArray();
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// These strings must match the case labels in Build; a kind added here without a case there
    /// throws.
    /// </summary>
    public static TheoryData<string> Kinds() => new() { "door", "drawer", "item", "note", "poster", "double-click event", "hiding place" };

    // One stray tap (a look drag that began over the object, a misclick), then, seconds later, an
    // ordinary double tap: every tappable kind answers the double tap.
    [Theory]
    [MemberData(nameof(Kinds))]
    public void AStrayTap_ThenADoubleTapLater_Activates(string kind)
    {
        using var kit = new WorldKit();
        var (target, activated) = Build(kit, kind);
        kit.Tap(target);
        // Two seconds is well past the window (0.6 s is already too late in the table above), so
        // the stray tap cannot pair with the first tap of the double tap.
        kit.Host.RunFor(2f);
        Assert.False(activated(), kind + " activated on a single tap");
        kit.DoubleTap(target);
        kit.Host.Step();
        Assert.True(activated(), kind + " ignored a double tap after a stray tap");
    }

    /// <summary>
    /// The probe is a closure that reads live state whenever it is called, so the same one serves
    /// before and after the double tap.
    /// </summary>
    private static (GameObject Target, Func<bool> Activated) Build(WorldKit kit, string kind)
    {
        var go = kit.Host.Create("Tappable_" + kind.Replace(' ', '_'));
        go.AddComponent<AudioSource>();
        var highlight = go.AddComponent<KV_Highlight_Interactive>();
        Func<bool> activated;
        switch (kind)
        {
            case "door":
            {
                var hinge = kit.Host.Create("Hinge", go);
                var door = new KV_Door_FX { transHinge = hinge.Transform, sndOpen = kit.Open, sndClose = kit.Close, sndLocked = kit.Locked };
                go.AddComponent(door);
                // Anything but CLOSED counts, so the door passes as soon as it starts to move.
                activated = () => door.eDoorState != KV_Door_FX.eDoorStateEnum.CLOSED;
                break;
            }
            case "drawer":
            {
                var drawer = new KV_Drawer_FX { sndOpen = kit.Open, sndClose = kit.Close, sndLocked = kit.Locked };
                go.AddComponent(drawer);
                activated = () => drawer.eDrawerState != KV_Drawer_FX.eDrawerStateEnum.CLOSED;
                break;
            }
            case "item":
                go.AddComponent(new KV_InventoryItem { strItemName = "Key_Drawer_A", aSource = go.GetComponent<AudioSource>(), acCollect = kit.Pickup });
                activated = () => kit.Inventory.Items.Contains("Key_Drawer_A");
                break;
            case "note":
                go.AddComponent<Ashgrove_Note_Display>();
                activated = () => kit.Host.LogContains("Double CLick: " + go.Name);
                break;
            case "poster":
                go.AddComponent(new Ashgrove_Poster_Display { agr_Poster = new Ashgrove_Poster { strPosterName = "Poster_Test" }, intPartID = 1 });
                // The key is the poster name followed by the part number: "Poster_Test" and 1 give
                // "Poster_Test1".
                activated = () => kit.World.Store.GetInt("Poster_Test1", 0) == 1;
                break;
            case "double-click event":
                go.AddComponent<Ashgrove_DoubleClick_Event>();
                activated = () => kit.PlayerMessages.Received.Any(m => m.Name == "PlayerPaused");
                break;
            case "hiding place":
                go.AddComponent<KV_HideAway>();
                activated = () => kit.Host.LogContains("Double CLick: " + go.Name);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
        // The new components get a frame to start before the object is marked as selected.
        kit.Host.Step();
        highlight.OnSetSelected(true);
        return (go, activated);
    }
}
