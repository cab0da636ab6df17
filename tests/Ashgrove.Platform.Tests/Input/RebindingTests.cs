/*
 * Checks how keys and pad buttons are assigned to actions, and how a key-capture prompt picks up
 * the next press. The binding tests change a fresh set through rebinding or loading, then compare
 * its formatted text with an expected string; several also scan pairs of actions for a key or
 * button that does two jobs. Where the effect on play matters, a headless host is stepped so that
 * raw presses become button and axis values. The capture tests need an order of calls: step the
 * host, begin the capture, then poll it with the current frame and time.
 */
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Logging;

namespace Ashgrove.Platform.Tests.Input;

public class RebindingTests
{
    /// <summary>
    /// Puts an action's keys and pad button into one text, keys first, as in "Escape,P,Pad:Start".
    /// An action without keys reads "None,Pad:South", so an expected string also pins the slot
    /// order and the empty cases.
    /// </summary>
    private static string Keys(InputBindings b, string action) => InputBindings.Format(b.GetKeys(action), b.GetPad(action));

    /// <summary>Every key and pad button held by two actions is held by actions that may share it.</summary>
    private static void AssertNoDoubles(InputBindings b, string context)
    {
        // The list is copied once because both loops walk it.
        var actions = b.Actions.ToArray();
        foreach (var x in actions)
            foreach (var y in actions)
            {
                // The ordinal order lets a pair through in one direction only and drops an action
                // paired with itself, which would share its whole key list.
                if (string.CompareOrdinal(x, y) >= 0) continue;
                foreach (var k in b.GetKeys(x).Intersect(b.GetKeys(y)))
                    Assert.True(InputBindings.MayShareKey(x, y), context + ": " + k + " does both " + x + " and " + y);
                // The pattern matches only a button that is not null, so two actions that both
                // lack one do not count as sharing it.
                if (b.GetPad(x) is { } p && b.GetPad(y) == p)
                    Assert.True(InputBindings.MaySharePad(x, y), context + ": pad " + p + " does both " + x + " and " + y);
            }
    }

    /// <summary>
    /// Slots count from zero, and a row lists only the actions it wants compared. In the third row
    /// Journal's second slot is empty before the change, so there is no old key to hand back and
    /// Jump ends with None. In the first row Jump's old Space goes to Interact, Door and PorchLight
    /// together, since those three may share a key.
    /// </summary>
    [Theory]
    // A key another action holds is swapped: that action gets the old key.
    [InlineData(InputActions.Jump, 0, Key.E, "Jump=E,Pad:South Interact=Space,Pad:South Door=Space,Pad:None PorchLight=Space,Pad:None")]
    [InlineData(InputActions.MoveLeft, 1, Key.Up, "MoveLeft=A,Up,Pad:DpadLeft MoveForward=W,Left,Pad:DpadUp ClimbUp=W,Pad:DpadUp")]
    [InlineData(InputActions.Journal, 1, Key.Space, "Journal=J,Space,Pad:Select Jump=None,Pad:South")]
    // W walks and climbs by design: rebinding the walk leaves the climb its W.
    [InlineData(InputActions.MoveForward, 0, Key.I, "MoveForward=I,Up,Pad:DpadUp ClimbUp=W,Pad:DpadUp")]
    // The old key also climbs: the climb comes along to E, so that W can go to the use keys.
    [InlineData(InputActions.MoveForward, 0, Key.E, "MoveForward=E,Up,Pad:DpadUp ClimbUp=E,Pad:DpadUp Interact=W,Pad:South Door=W,Pad:None")]
    [InlineData(InputActions.Door, 0, Key.Space, "Door=Space,Pad:None Interact=Space,Pad:South PorchLight=Space,Pad:None Jump=E,Pad:South")]
    // Within one action the two keys change places.
    [InlineData(InputActions.MoveForward, 0, Key.Up, "MoveForward=Up,W,Pad:DpadUp")]
    public void Rebind_SwapsAKeyInUse_AndNeverDoublesOne(string action, int slot, Key key, string expected)
    {
        // A row starts from the default bindings, so its expected text depends on those defaults
        // as well as on the one change.
        var b = new InputBindings();
        var result = b.Rebind(action, slot, key);
        Assert.True(result.Changed);
        foreach (var pair in expected.Split(' '))
        {
            // The first equals sign splits the name from the text, and commas stay in the text:
            // "Jump=E,Pad:South" gives "Jump" and "E,Pad:South". A space can therefore not appear
            // inside an expected binding.
            var (a, text) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            Assert.Equal(text, Keys(b, a));
        }
        // The row names only some actions; this scan also catches a clash with one it does not
        // mention.
        AssertNoDoubles(b, action + " <- " + key);
    }

    [Fact]
    public void Escape_StaysWithPause_AndIsRefusedEverywhereElse()
    {
        var b = new InputBindings();
        Assert.True(b.IsFixed(InputActions.Pause, 0));
        Assert.NotEmpty(b.Rebind(InputActions.Jump, 0, Key.Escape).Refused);
        // P would do for the second slot, as the next line shows; it is refused here because slot
        // 0 of Pause is fixed.
        Assert.NotEmpty(b.Rebind(InputActions.Pause, 0, Key.P).Refused);
        Assert.True(b.Rebind(InputActions.Pause, 1, Key.P).Changed);
        Assert.Equal("Escape,P,Pad:Start", Keys(b, InputActions.Pause));
        // A refused change must leave the old keys as they were.
        Assert.Equal("Space,Pad:South", Keys(b, InputActions.Jump));

        // Escape pauses even when the stored bindings of pause lost it.
        using var host = new HeadlessHost();
        // Pause is given P alone, without Escape, and the Escape press below must still register
        // as Pause.
        host.Input.Bindings.SetKeys(InputActions.Pause, Key.P);
        host.Input.SetKey(Key.Escape, true);
        host.Step();
        Assert.True(host.Input.GetButtonDown("Pause"));
    }

    /// <summary>
    /// In the first row Start belongs to Pause, so Pause receives Journal's old Select. In the
    /// second nobody else holds North, and Interact keeps the South it shared with Jump. In the
    /// third Door had no button and may share South, so nothing else moves.
    /// </summary>
    [Theory]
    [InlineData(InputActions.Journal, PadButton.Start, "Journal=J,Pad:Start Pause=Escape,Pad:Select")]
    // A and jump share A with use on purpose (A uses what the reticle rests on, else jumps).
    [InlineData(InputActions.Jump, PadButton.North, "Jump=Space,Pad:North Interact=E,Pad:South")]
    [InlineData(InputActions.Door, PadButton.South, "Door=E,Pad:South Jump=Space,Pad:South Interact=E,Pad:South")]
    // Jump shared the old button: it comes along to Start, and pause takes A.
    [InlineData(InputActions.Interact, PadButton.Start, "Interact=E,Pad:Start Pause=Escape,Pad:South Jump=Space,Pad:Start")]
    public void RebindPad_SwapsAButtonInUse(string action, PadButton button, string expected)
    {
        var b = new InputBindings();
        Assert.True(b.RebindPad(action, button).Changed);
        foreach (var pair in expected.Split(' '))
            Assert.Equal(pair[(pair.IndexOf('=') + 1)..], Keys(b, pair[..pair.IndexOf('=')]));
        AssertNoDoubles(b, action + " <- " + button);
    }

    [Fact]
    public void AnyRunOfRebindings_LeavesNoKeyDoingTwoThings()
    {
        // The fixed seed repeats the same run, so the step number in a failure message leads back
        // to the same change.
        var rng = new Random(20);
        var b = new InputBindings();
        var actions = b.Actions.ToArray();
        var keys = Enum.GetValues<Key>();
        var buttons = Enum.GetValues<PadButton>();
        for (int i = 0; i < 2000; i++)
        {
            string a = actions[rng.Next(actions.Length)];
            // About one step in four changes a pad button and the rest change a key, so both kinds
            // of swap are mixed in one history.
            if (rng.Next(4) == 0) b.RebindPad(a, buttons[rng.Next(buttons.Length)]);
            else b.Rebind(a, rng.Next(3), keys[rng.Next(keys.Length)]);
            AssertNoDoubles(b, "step " + i);
            // Checked at each step, because a swap that took Escape from Pause could be undone by
            // a later one and go unseen at the end.
            Assert.Contains(Key.Escape, b.GetKeys(InputActions.Pause));
        }
    }

    [Fact]
    public void Bindings_RoundTripThroughTheStoreDelegates()
    {
        var store = new Dictionary<string, string>();
        var saved = new InputBindings();
        saved.Rebind(InputActions.MoveForward, 0, Key.I);
        saved.RebindPad(InputActions.Journal, PadButton.North);
        saved.Rebind(InputActions.Journal, 1, Key.Space); // jump is left without a key
        // Saving hands name and text to a delegate, so a dictionary can stand for the settings
        // store.
        saved.Save((k, v) => store[k] = v);
        Assert.Equal("I,Up,Pad:DpadUp", store["Bind_MoveForward"]);
        // Jump lost Space to Journal and got nothing back. The loss is stored as the word None,
        // which keeps it apart from a text that names no key and is rejected on loading.
        Assert.Equal("None,Pad:South", store["Bind_Jump"]);

        var log = new Logger();
        var loaded = new InputBindings();
        // Load returns how many stored texts it accepted, so an action added to the saved set
        // changes this 12. The delegate answers null for a name that has no entry.
        Assert.Equal(12, loaded.Load(k => store.TryGetValue(k, out var v) ? v : null, log));
        // Jump's stored None is a valid choice and must not be logged as a bad key.
        Assert.Empty(log.Lines);
        foreach (var action in saved.Actions)
            Assert.Equal(Keys(saved, action), Keys(loaded, action));

        loaded.ResetToDefaults();
        Assert.Equal("W,Up,Pad:DpadUp", Keys(loaded, InputActions.MoveForward));
    }

    /// <summary>
    /// One bad name rejects the whole text: "E,Flux" counts as zero loaded although E is a key. The
    /// "17" row matters because .NET's enum parsing also accepts numbers, which would turn the text
    /// into some key without a word.
    /// </summary>
    [Theory]
    [InlineData("", "no key named")]
    [InlineData("  ", "no key named")]
    [InlineData(",,", "no key named")]
    [InlineData("E,Flux", "unknown key \"Flux\"")]
    [InlineData("17", "unknown key \"17\"")]
    [InlineData("Pad:Banana", "unknown key \"Pad:Banana\"")]
    [InlineData("None2", "unknown key \"None2\"")]
    [InlineData("Escape", "Escape only pauses")]
    public void ABadStoredBinding_IsIgnoredWithALogLine_AndTheDefaultIsUsed(string text, string why)
    {
        var log = new Logger();
        var b = new InputBindings();
        // With F in place first, the E expected below can only come from the defaults, not from
        // keeping what was there.
        b.Rebind(InputActions.Interact, 0, Key.F); // what it held before the load does not matter
        int n = b.Load(k => k == "Bind_Interact" ? text : null, log);
        Assert.Equal(0, n);
        Assert.Equal("E,Pad:South", Keys(b, InputActions.Interact));
        // The other actions get null from the delegate, which means nothing stored and writes no
        // line.
        var line = Assert.Single(log.Lines);
        Assert.Contains("Bind_Interact", line);
        Assert.Contains(why, line);
        Assert.Contains("Interact keeps its default keys", line);
    }

    /// <summary>
    /// The pad part is optional in stored text, but an explicit Pad:None is kept as no button. For
    /// Pause, the stored P lands behind the Escape that is put back in front.
    /// </summary>
    [Theory]
    // Text stored before there were pad bindings keeps the default button.
    [InlineData(InputActions.MoveForward, "I,Up", "I,Up,Pad:DpadUp")]
    [InlineData(InputActions.Jump, "Space,Pad:None", "Space,Pad:None")]
    [InlineData(InputActions.Journal, "None,Pad:North", "None,Pad:North")]
    // Pause always keeps its Escape.
    [InlineData(InputActions.Pause, "P", "Escape,P,Pad:Start")]
    public void StoredText_IsReadAsThePlayerLeftIt(string action, string text, string expected)
    {
        var log = new Logger();
        var b = new InputBindings();
        Assert.Equal(1, b.Load(k => k == InputBindings.StorePrefix + action ? text : null, log));
        Assert.Equal(expected, Keys(b, action));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AKeyStoredForTwoActions_StaysWithTheFirst_WithALogLine()
    {
        // Nothing is stored for Journal, yet its default J now collides with the J stored for
        // Jump. Door's Start collides with Pause's default, while its E may stay because Interact
        // is allowed to share it.
        var store = new Dictionary<string, string> { ["Bind_Jump"] = "J", ["Bind_Door"] = "E,Pad:Start" };
        var log = new Logger();
        var b = new InputBindings();
        b.Load(k => store.TryGetValue(k, out var v) ? v : null, log);
        Assert.Equal("J,Pad:South", Keys(b, InputActions.Jump));
        // Journal loses only the key in conflict and keeps its Select button.
        Assert.Equal("None,Pad:Select", Keys(b, InputActions.Journal));
        Assert.Equal("E,Pad:None", Keys(b, InputActions.Door)); // start is pause's
        Assert.Contains(log.Lines, l => l.Contains("Bind_Journal") && l.Contains("J is Jump's already"));
        Assert.Contains(log.Lines, l => l.Contains("Bind_Door") && l.Contains("Start is Pause's already"));
        AssertNoDoubles(b, "loaded");
    }

    [Fact]
    public void BoundPadButtons_DriveTheActionsAndTheAxes()
    {
        using var host = new HeadlessHost();
        var input = host.Input;
        input.SetPadButton(PadButton.DpadUp, true);
        host.Step();
        Assert.Equal(1f, input.GetAxis("Vertical"));
        input.SetPadButton(PadButton.DpadUp, false);
        // The change is made on the running host's own bindings and must work from the next step,
        // without a save or load.
        input.Bindings.RebindPad(InputActions.Jump, PadButton.North);
        input.SetPadButton(PadButton.North, true);
        host.Step();
        Assert.Equal(0f, input.GetAxis("Vertical"));
        Assert.True(input.GetButtonDown("Jump"));
        input.SetPadButton(PadButton.North, false);
        input.SetPadButton(PadButton.South, true);
        host.Step();
        // South stopped being Jump's button with the change above, but it still belongs to
        // Interact.
        Assert.False(input.GetButtonDown("Jump"));
        Assert.True(input.GetButtonDown(InputActions.Interact));
    }
}

public class KeyCaptureTests
{
    /// <summary>
    /// Joins a headless host and a capture, and reads frame and time from the host so that Begin
    /// and Poll share one clock.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly KeyCapture Capture = new();
        public InputState Input => Host.Input;
        public int Frame => Host.World.Time.FrameCount;
        /// <summary>
        /// Time that ignores the time scale, so a slowed or paused game would not stretch the
        /// time-out.
        /// </summary>
        public float Now => Host.World.Time.UnscaledTime;

        public CaptureStatus Step()
        {
            // The host steps first, because a press set on the input shows up as new only after a
            // step.
            Host.Step();
            return Capture.Poll(Input, Frame, Now);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void ThePressThatStartedIt_IsNotTaken_TheNextKeyIs()
    {
        using var r = new Rig();
        r.Input.SetKey(Key.Enter, true);
        r.Host.Step();
        r.Capture.Begin(CaptureDevice.Keyboard, r.Frame, r.Now);
        // Same frame as Begin: the Enter that opened the prompt is still new here and must not be
        // taken as the answer.
        Assert.Equal(CaptureStatus.Waiting, r.Capture.Poll(r.Input, r.Frame, r.Now));
        Assert.Equal(CaptureStatus.Waiting, r.Step()); // Enter is still held, not pressed again
        r.Input.SetKey(Key.Enter, false);
        r.Input.SetKey(Key.I, true);
        Assert.Equal(CaptureStatus.CapturedKey, r.Step());
        Assert.Equal(Key.I, r.Capture.CapturedKey);
        Assert.False(r.Capture.IsCapturing);
        // A result is reported once; later polls return Idle until the next Begin.
        Assert.Equal(CaptureStatus.Idle, r.Step());
    }

    /// <summary>
    /// Escape cancels for either device, so it can never be captured. Pad Start is an ordinary
    /// button here and is captured although Pause uses it.
    /// </summary>
    [Theory]
    [InlineData(CaptureDevice.Keyboard, "key Escape", CaptureStatus.Cancelled)]
    [InlineData(CaptureDevice.Gamepad, "key Escape", CaptureStatus.Cancelled)]
    [InlineData(CaptureDevice.Keyboard, "mouse", CaptureStatus.Cancelled)]
    [InlineData(CaptureDevice.Keyboard, "pad South", CaptureStatus.Cancelled)]
    [InlineData(CaptureDevice.Gamepad, "key W", CaptureStatus.Cancelled)]
    [InlineData(CaptureDevice.Gamepad, "pad Start", CaptureStatus.CapturedPad)]
    [InlineData(CaptureDevice.Keyboard, "key Up", CaptureStatus.CapturedKey)]
    public void EscapeAClickOrTheOtherDevice_Cancel(CaptureDevice device, string press, CaptureStatus expected)
    {
        using var r = new Rig();
        r.Host.Step();
        r.Capture.Begin(device, r.Frame, r.Now);
        // "mouse" has no second word, so the name falls back to an empty text that the mouse
        // branch does not read.
        var (what, name) = (press.Split(' ')[0], press.Split(' ').Skip(1).FirstOrDefault() ?? "");
        if (what == "key") r.Input.SetKey(Enum.Parse<Key>(name), true);
        else if (what == "pad") r.Input.SetPadButton(Enum.Parse<PadButton>(name), true);
        else r.Input.SetMouseButton(0, true);
        Assert.Equal(expected, r.Step());
    }

    [Fact]
    public void WithoutAnyPress_ItCancelsItselfAfterItsTimeOut()
    {
        using var r = new Rig();
        r.Host.Step();
        r.Capture.TimeoutSeconds = 2f;
        r.Capture.Begin(CaptureDevice.Gamepad, r.Frame, r.Now);
        // The host runs without polling; the capture compares times only when polled. At 1.9 of 2
        // seconds it still waits, and at 2.1 it cancels.
        r.Host.RunFor(1.9f);
        Assert.Equal(CaptureStatus.Waiting, r.Capture.Poll(r.Input, r.Frame, r.Now));
        r.Host.RunFor(0.2f);
        Assert.Equal(CaptureStatus.Cancelled, r.Capture.Poll(r.Input, r.Frame, r.Now));
    }
}
