/*
 * Exercises sliders, toggles, toggle groups, buttons and the Gui label on the canvas of a
 * UiFixture. Some tests set properties from code and count the notifications; the others put
 * pointer, key or stick state into Host.Input and run frames, because input takes effect only when
 * a frame is stepped. The default fixture is 1920 by 1080, the canvas's reference size, so element
 * positions double as screen pixels there.
 */
using System.Numerics;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.UI;

namespace Ashgrove.Platform.Tests.UI;

public class ControlTests
{
    [Fact]
    public void Slider_ValueChanged_OnlyOnRealChange_IncludingFromCode()
    {
        using var f = new UiFixture();
        var s = f.Element("sldVolume", Vector2.Zero, new Vector2(500, 500), new Vector2(400, 40)).AddComponent<Slider>();
        var seen = new List<float>();
        // The same changes are watched through the action list and through the code event, and
        // both must report them equally often.
        s.OnValueChanged.Add(seen.Add);
        int events = 0;
        s.ValueChanged += _ => events++;

        s.Value = 0.25f;
        s.Value = 0.25f;      // same: nothing
        s.Value = 7f;         // clamped to 1
        s.Value = 2f;         // still 1: nothing
        // Changes the value silently, but later assignments are compared with it, which is why
        // setting 0.5 next notifies nobody.
        s.SetValueWithoutNotify(0.5f);
        s.Value = 0.5f;       // already 0.5: nothing

        Assert.Equal(new[] { 0.25f, 1f }, seen);
        Assert.Equal(2, events);
        Assert.Equal(0.5f, s.Value);
    }

    [Fact]
    public void Slider_WholeNumbers_RoundAndRangeChangesNotify()
    {
        using var f = new UiFixture();
        var s = f.Element("sldFOV", Vector2.Zero, new Vector2(500, 500), new Vector2(400, 40)).AddComponent<Slider>();
        var seen = new List<float>();
        s.OnValueChanged.Add(seen.Add);
        // The maximum goes up first because the range starts as 0 to 1, and a minimum of 40 would
        // lie above it. The value 0 is still in range, so this step is silent.
        s.MaxValue = 120f;
        s.MinValue = 40f;     // value 0 is pulled up to 40
        // The value is 40 by now and already whole, so turning on rounding adds no notification.
        s.WholeNumbers = true;
        s.Value = 72.4f;
        s.Value = 71.6f;      // rounds to 72 again: nothing
        Assert.Equal(new[] { 40f, 72f }, seen);
    }

    [Fact]
    public void Slider_PointerDrag_SetsValueFromPosition()
    {
        using var f = new UiFixture();
        var s = f.Element("S", Vector2.Zero, new Vector2(500, 500), new Vector2(400, 40)).AddComponent<Slider>();
        s.MaxValue = 10f;
        f.Host.Input.MovePointerTo(new Vector2(400, 500)); // a quarter along (300..700)
        f.Host.Input.SetMouseButton(0, true);
        f.Host.Step();
        // The track runs from 300 to 700, so x = 400 gives (400 - 300) / 400 = 0.25, which is 2.5
        // on the range 0 to 10.
        Assert.Equal(2.5f, s.Value, 3);
        f.Host.Input.MovePointerTo(new Vector2(900, 500)); // past the end: clamped
        // The button is still held, so the drag goes on although the pointer has left the slider's
        // rectangle.
        f.Host.Step();
        f.Host.Input.SetMouseButton(0, false);
        f.Host.Step();
        Assert.Equal(10f, s.Value);
    }

    [Fact]
    public void Toggle_ValueChanged_OnlyOnRealChange_AndMirroringDoesNotRecurse()
    {
        using var f = new UiFixture();
        var a = f.Element("togRecticle", Vector2.Zero, new Vector2(300, 300), new Vector2(40, 40)).AddComponent<Toggle>();
        var b = f.Element("togRecticleOP", Vector2.Zero, new Vector2(300, 400), new Vector2(40, 40)).AddComponent<Toggle>();
        int calls = 0;
        // Each toggle's handler sets both toggles to its value, as the options screen does.
        void Mirror(bool v) { calls++; a.IsOn = v; b.IsOn = v; }
        a.OnValueChanged.Add(Mirror);
        b.OnValueChanged.Add(Mirror);

        // Setting a calls Mirror once, and its assignment to b calls it a second time. In that
        // inner call both toggles already have the value, so nothing more is raised and the chain
        // ends at two.
        a.IsOn = true;
        Assert.True(b.IsOn);
        Assert.Equal(2, calls); // a's handler, then b's once when it was set; no loop

        f.Click(new Vector2(300, 400)); // clicking b turns both off
        Assert.False(a.IsOn);
        // The click adds two calls in the same way, b's handler first and then a's.
        Assert.Equal(4, calls);
        a.IsOn = false;
        Assert.Equal(4, calls);
    }

    [Fact]
    public void ToggleGroup_KeepsOneOn()
    {
        using var f = new UiFixture();
        var group = f.Host.Create<ToggleGroup>("Group");
        var t1 = f.Element("T1", Vector2.Zero, new Vector2(300, 300), new Vector2(40, 40)).AddComponent<Toggle>();
        var t2 = f.Element("T2", Vector2.Zero, new Vector2(300, 400), new Vector2(40, 40)).AddComponent<Toggle>();
        t1.Group = group;
        t2.Group = group;
        t1.IsOn = true;
        // Turning on one member makes the group turn off the one that was on.
        t2.IsOn = true;
        Assert.False(t1.IsOn);
        t2.IsOn = false; // the last one on stays on
        Assert.True(t2.IsOn);
        // With this set, the very assignment that was refused above goes through.
        group.AllowSwitchOff = true;
        t2.IsOn = false;
        Assert.False(t2.IsOn);
    }

    [Fact]
    public void Keyboard_MovesSelectionAndActivates_SliderTakesLeftRight()
    {
        using var f = new UiFixture();
        // The three controls share x = 960 and lie at y = 300, 500 and 700, so Down walks through
        // them in this order.
        var play = f.Button("Play", new Vector2(960, 300));
        var volume = f.Element("Volume", Vector2.Zero, new Vector2(960, 500), new Vector2(400, 40)).AddComponent<Slider>();
        volume.MaxValue = 10f;
        volume.WholeNumbers = true;
        var quit = f.Button("Quit", new Vector2(960, 700));
        int played = 0, quits = 0;
        play.Clicked += () => played++;
        quit.Clicked += () => quits++;

        f.Tap(Key.Down);                 // nothing selected: the first in reading order
        Assert.Equal(play.GameObject, f.UI.CurrentSelected);
        f.Tap(Key.Enter);
        Assert.Equal(1, played);
        f.Tap(Key.Down);
        Assert.Equal(volume.GameObject, f.UI.CurrentSelected);
        // A selected slider uses left and right for its value instead of passing them to
        // navigation. With whole numbers each tap adds 1, so two taps give 2.
        f.Tap(Key.Right);
        f.Tap(Key.Right);
        Assert.Equal(2f, volume.Value);
        // Down still leaves the slider and selects Quit, the last control, which sets up the wrap
        // by Tab.
        f.Tap(Key.Down);
        f.Tap(Key.Tab);                  // wraps round to the first
        Assert.Equal(play.GameObject, f.UI.CurrentSelected);
        f.Tap(Key.Up);                   // nothing above: stays
        Assert.Equal(play.GameObject, f.UI.CurrentSelected);
        // Quit was selected on the way but never activated, so moving the selection alone must not
        // click.
        Assert.Equal(0, quits);
        Assert.Contains(f.UI.Overlay.Commands, c => c.Kind == Ashgrove.Platform.Rendering.Overlay2DKind.Outline);
    }

    [Fact]
    public void Gamepad_StickNavigatesWithRepeat_SouthActivates()
    {
        using var f = new UiFixture();
        var buttons = Enumerable.Range(0, 4).Select(i => f.Button("B" + i, new Vector2(960, 200 + i * 150))).ToArray();
        int last = -1;
        // Each handler needs its own copy of the index; a captured i would read 4 in all of them
        // once the loop is over.
        for (int i = 0; i < buttons.Length; i++) { int k = i; buttons[i].Clicked += () => last = k; }

        // Stick Y points up, opposite to screen Y, so -1 means down.
        f.Host.Input.SetSticks(new Vector2(0, -1), Vector2.Zero); // held down
        f.Host.Step();                   // first press selects B0
        f.Host.Step(20);                 // a third of a second: under the repeat delay
        Assert.Equal(buttons[0].GameObject, f.UI.CurrentSelected);
        // Together with the 20 frames before, this makes 28 frames after the first press, about
        // 0.47 s at 60 frames a second.
        f.Host.Step(8);                  // past 0.4 s: one repeat
        Assert.Equal(buttons[1].GameObject, f.UI.CurrentSelected);
        f.Host.Input.SetSticks(Vector2.Zero, Vector2.Zero);
        f.Host.Input.SetPadButton(PadButton.South, true);
        // The press and the release fall in separate frames, so the UI sees both and activates the
        // selected B1.
        f.Host.Step();
        f.Host.Input.SetPadButton(PadButton.South, false);
        f.Host.Step();
        Assert.Equal(1, last);
    }

    [Fact]
    public void Navigation_IsOff_WhileMouseLookLocksThePointer_AndSkipsCoveredElements()
    {
        using var f = new UiFixture();
        var hudPause = f.Button("btnPause", new Vector2(100, 100));
        f.Host.Input.PointerLocked = true;
        f.Tap(Key.Down);
        Assert.Null(f.UI.CurrentSelected);

        f.Host.Input.PointerLocked = false;
        var cover = f.FullScreenPanel("goMenuPause");
        // A child of the panel is drawn over it, so the panel does not cover this button as it
        // covers btnPause.
        var resume = f.Button("btnResume", new Vector2(960, 540), parent: cover.GameObject);
        f.Tap(Key.Down);
        Assert.Equal(resume.GameObject, f.UI.CurrentSelected);
        // Up and Left both lead from (960, 540) towards btnPause at (100, 100), which would be
        // selected if covered elements counted.
        f.Tap(Key.Up);
        f.Tap(Key.Left);
        Assert.Equal(resume.GameObject, f.UI.CurrentSelected); // the HUD button under the panel is out of reach
        Assert.NotNull(hudPause);
    }

    [Fact]
    public void InstantiatedButton_KeepsWiredActions_ButNotCodeSubscribers()
    {
        using var f = new UiFixture();
        var b = f.Button("B", new Vector2(400, 300));
        int wired = 0, subscribed = 0;
        b.OnClick.Add(() => wired++);
        b.Clicked += () => subscribed++;
        var copy = f.World.Instantiate(b.GameObject, parent: f.Canvas.Transform).GetComponent<Button>()!;
        copy.Press();
        // The copied action still captures this test's counter, so pressing the copy raises wired
        // to 1, while the event subscriber stayed with the source button.
        Assert.Equal((1, 0), (wired, subscribed));
        copy.OnClick.Clear();
        Assert.Single(b.OnClick); // each keeps its own list
        b.GameObject.SetActive(false);
        b.Press();                // a hidden button does nothing
        // The single count comes from the copy; the press on the hidden button added nothing.
        Assert.Equal(1, wired);
    }

    [Fact]
    public void CenteredLabel_DrawsOverCanvases_InScreenPixels()
    {
        // At this size the canvas scale is 2/3, so a label wrongly scaled with the canvas would
        // show a font size of 16 instead of 24.
        using var f = new UiFixture(1280, 720);
        f.FullScreenPanel("Back");
        f.Host.Create("Hint").AddComponent<HintLabel>();
        f.Host.Step();
        var cmds = f.UI.Overlay.Commands;
        // Commands are drawn in list order, so the last one lies on top of the canvas elements.
        var last = cmds[^1];
        Assert.Equal("Double tap to interact", last.Text);
        Assert.Equal(new Vector2(1280, 720), last.Size);
        Assert.Equal(Ashgrove.Platform.Rendering.TextAlign.MiddleCenter, last.Align);
        Assert.True(last.Bold);
        Assert.Equal(24f, last.FontSize);
        Assert.Equal(Ashgrove.Platform.Rendering.Overlay2DKind.Rect, cmds[0].Kind);
    }

    private sealed class HintLabel : Ashgrove.Platform.Scene.Behaviour
    {
        protected override void OnGUI() => Gui.CenteredLabel("Double tap to interact", 24, bold: true);
    }
}
