/*
 * Follows mouse and touch input through hit testing into pointer events, clicks and selection, and
 * checks when the UI keeps the pointer from the world behind it. A test places elements with
 * UiFixture, changes the input, lets frames run and then reads counters, the selection or recorded
 * events. PointerLog only notes the order of what it receives. HoverSelects changes the selection
 * from inside its handlers, so it covers calls that arrive while a selection change is still under
 * way.
 */
using System.Numerics;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Platform.Tests.UI;

public class PointerTests
{
    /// <summary>Records the pointer moments it gets, like the game's press-flag behaviour on buttons.</summary>
    private sealed class PointerLog : Behaviour
    {
        public readonly List<string> Events = new();
        protected override void OnPointerDown(PointerEventData e) => Events.Add("down");
        protected override void OnPointerUp(PointerEventData e) => Events.Add("up");
        protected override void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        protected override void OnPointerExit(PointerEventData e) => Events.Add("exit");
        protected override void OnSelect(PointerEventData e) => Events.Add("select");
        protected override void OnDeselect(PointerEventData e) => Events.Add("deselect");
    }

    /// <summary>Hover selects unless a selection change is under way; losing the selection ends the hover.</summary>
    private sealed class HoverSelects : Behaviour
    {
        /// <summary>
        /// Counts real pointer exits and the calls that OnDeselect makes by hand.
        /// </summary>
        public int Exits;
        protected override void OnPointerEnter(PointerEventData e)
        {
            // Without this check, an enter that arrives during a selection change would make a
            // request that is only ignored and logged.
            if (!World.UI.IsSelecting) World.UI.SetSelected(GameObject);
        }
        protected override void OnPointerExit(PointerEventData e) => Exits++;
        protected override void OnDeselect(PointerEventData e)
        {
            // The pointer may still rest on the element when the selection goes, so no exit event
            // need follow; the handler is run directly instead.
            OnPointerExit(e);
            // The direct call above only raises the counter, so the hover state kept by the
            // Selectable has to be cleared separately.
            GetComponent<Selectable>()!.ClearHover();
            World.UI.SetSelected(GameObject); // must be ignored: the selection is changing
        }
    }

    [Fact]
    public void Click_RunsWiredActionAndSubscribersOnce()
    {
        using var f = new UiFixture();
        var b = f.Button("btnNewGame", new Vector2(400, 300));
        int wired = 0, subscribed = 0;
        b.OnClick.Add(() => wired++);
        b.Clicked += () => subscribed++;

        f.Click(new Vector2(400, 300));
        // Further frames after the release must not repeat the click.
        f.Host.Step(3);

        Assert.Equal(1, wired);
        Assert.Equal(1, subscribed);
    }

    [Fact]
    public void PressThenReleaseElsewhere_DoesNotClick_ButStillSendsUp()
    {
        using var f = new UiFixture();
        var b = f.Button("B", new Vector2(400, 300));
        var log = b.GameObject.AddComponent<PointerLog>();
        int clicks = 0;
        b.Clicked += () => clicks++;

        f.Host.Input.MovePointerTo(new Vector2(400, 300));
        f.Host.Input.SetMouseButton(0, true);
        f.Host.Step();
        Assert.True(b.IsPressed);
        f.Host.Input.MovePointerTo(new Vector2(1500, 900));
        // The move and the release reach the UI in the same frame, so it sees a pointer that is
        // let go outside the button.
        f.Host.Input.SetMouseButton(0, false);
        f.Host.Step();

        Assert.Equal(0, clicks);
        Assert.False(b.IsPressed);
        // Selection comes before the press, and exit before up because the pointer has already
        // left. The up still goes to the button that was pressed, not to what lies under the
        // pointer.
        Assert.Equal(new[] { "enter", "select", "down", "exit", "up" }, log.Events);
    }

    [Fact]
    public void PointerDownOnChildText_BubblesToTheButtonObject()
    {
        using var f = new UiFixture();
        var b = f.Button("B", new Vector2(400, 300));
        var log = b.GameObject.AddComponent<PointerLog>();
        var text = f.Host.Create("Label", b.GameObject).AddComponent<Text>();
        text.Value = "Play";
        // A text lets pointers through by default; without this line the button would be hit
        // directly and nothing would have to bubble.
        text.RaycastTarget = true;
        int clicks = 0;
        b.Clicked += () => clicks++;

        f.Click(new Vector2(400, 300));

        Assert.Equal(1, clicks);
        Assert.Contains("down", log.Events);
        Assert.Contains("up", log.Events);
    }

    [Fact]
    public void HitTest_TopMostFirst_LaterSiblingAndHigherSortOrderWin()
    {
        using var f = new UiFixture();
        var under = f.Button("Under", new Vector2(400, 300));
        // Both buttons lie at the same place, so only their order as siblings can decide, and the
        // later one is on top.
        var over = f.Button("Over", new Vector2(400, 300));
        Assert.Equal(over.GameObject, f.UI.RaycastTop(new Vector2(400, 300)));

        // A canvas created later but with a lower sort order stays underneath.
        var low = f.Host.Create<Canvas>("Low");
        low.SortOrder = -1;
        var lowPanel = f.Host.Create("LowPanel", low.GameObject).AddComponent<Panel>();
        Assert.Equal(over.GameObject, f.UI.RaycastTop(new Vector2(400, 300)));
        // Sort order counts across canvases: 5 lifts the whole canvas over the buttons, where -1
        // had kept it below them.
        low.SortOrder = 5;
        Assert.Equal(lowPanel.GameObject, f.UI.RaycastTop(new Vector2(400, 300)));

        int underClicks = 0, overClicks = 0;
        under.Clicked += () => underClicks++;
        over.Clicked += () => overClicks++;
        // Put back underneath, or the panel would take the click meant for the buttons.
        low.SortOrder = -1;
        f.Click(new Vector2(400, 300));
        Assert.Equal((0, 1), (underClicks, overClicks));
    }

    [Fact]
    public void FullScreenPanel_BlocksTheWorldPointer_OnlyWhileShown()
    {
        using var f = new UiFixture();
        var pause = f.FullScreenPanel("goMenuPause");
        var caption = f.Element("Caption", Vector2.Zero, new Vector2(100, 100), new Vector2(100, 40)).AddComponent<Text>();
        caption.Value = "Paused";
        // Points just inside two opposite corners and the centre, to show that the panel blocks
        // right up to the edges.
        var points = new[] { new Vector2(1, 1), new Vector2(960, 540), new Vector2(1919, 1079) };

        Assert.All(points, p => Assert.True(f.UI.BlocksWorldPointer(p)));
        pause.GameObject.SetActive(false);
        // A text that takes no pointers does not block, wherever it is.
        Assert.All(points.Append(new Vector2(100, 100)), p => Assert.False(f.UI.BlocksWorldPointer(p)));
        pause.GameObject.SetActive(true);
        // The panel is visible again but takes no pointers, so being shown is not enough to block.
        pause.RaycastTarget = false;
        Assert.False(f.UI.BlocksWorldPointer(new Vector2(960, 540)));
    }

    [Fact]
    public void HoverSelects_AndDeselectEndsHover_WhileReselectingIsIgnored()
    {
        using var f = new UiFixture();
        var a = f.Button("A", new Vector2(400, 300));
        var b = f.Button("B", new Vector2(400, 600));
        var ha = a.GameObject.AddComponent<HoverSelects>();
        b.GameObject.AddComponent<HoverSelects>();

        f.MoveMouse(new Vector2(400, 300));
        Assert.Equal(a.GameObject, f.UI.CurrentSelected);
        // Entering B selects it, which deselects A, and A's handler asks for the selection back in
        // the middle of the change. That request must lose, or the selection would bounce between
        // the two.
        f.MoveMouse(new Vector2(400, 600));
        Assert.Equal(b.GameObject, f.UI.CurrentSelected);
        // A lost the selection (one exit from it) and left the pointer (another).
        Assert.Equal(2, ha.Exits);
        Assert.Contains(f.Host.Logs, l => l.Contains("ignored: the selection is already changing"));

        Assert.True(b.IsHovered);
        // B's OnDeselect asks for the selection as well, and the null below shows that this
        // request is ignored even when nothing else is being selected.
        f.UI.ClearSelection();          // the pointer still rests on B, but its highlight ends with the selection
        Assert.False(b.IsHovered);
        Assert.Null(f.UI.CurrentSelected);
        // The flag must be down again afterwards, or HoverSelects would refuse to select from then
        // on.
        Assert.False(f.UI.IsSelecting);
    }

    [Fact]
    public void Touches_PressAndClick_PerFinger()
    {
        using var f = new UiFixture();
        f.Host.Input.TouchMode = true;
        var jump = f.Button("btnJump", new Vector2(1700, 900));
        var log = jump.GameObject.AddComponent<PointerLog>();
        int clicks = 0;
        jump.Clicked += () => clicks++;
        var stick = new Vector2(200, 800); // finger 0 steers on the bare left half
        // Compares each set of points with the one before: a new id is a finger that lands, and a
        // missing id is one that lifts.
        var tracker = new TouchTracker();

        f.Host.Input.SetTouches(tracker.Update(new[] { new TouchPoint(0, stick) }));
        f.Host.Step();
        // Finger 1 lands on the button while finger 0 is still down and moving, so the press has
        // to be tracked per finger.
        f.Host.Input.SetTouches(tracker.Update(new[] { new TouchPoint(0, stick + new Vector2(30, 0)), new TouchPoint(1, new Vector2(1700, 900)) }));
        f.Host.Step();
        Assert.True(jump.IsPressed);
        // Finger 1 is left out of this set, which ends its touch over the button and makes the
        // click, while finger 0 stays down.
        f.Host.Input.SetTouches(tracker.Update(new[] { new TouchPoint(0, stick + new Vector2(40, 0)) }));
        f.Host.Step();

        Assert.Equal(1, clicks);
        Assert.False(jump.IsPressed);
        // Here up comes before exit, the reverse of a mouse released elsewhere: the finger lifts
        // while on the button, and only then is it no longer over it.
        Assert.Equal(new[] { "enter", "select", "down", "up", "exit" }, log.Events);
        // Nothing lies under the steering finger, so its touch stays free for the game.
        Assert.False(f.UI.PointerOverUI(stick));
    }
}
