/*
 * Double-taps a paper hung before the player's eyes and checks what its display component does:
 * open the note view, remember a poster piece or run wired actions. Scene<T> builds a world with
 * floor, player, shell stub and paper, and DoubleTap sends the input through the world's pointer.
 * The outcome is then read from the shell stub, the stored preferences, the log, the sounding
 * voices or the player. Each test takes over the rig that Scene returns and disposes it.
 */
using Ashgrove.Platform.Messages;
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Game.Shell;
using Ashgrove.Game.Tests.Player;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Tests.Shell;

public class WorldDisplayTests
{
    /// <summary>
    /// Receives "OnWired" by name, as a listener in an event list does, and counts the calls so
    /// that a double run would show.
    /// </summary>
    private sealed class Relay : Behaviour
    {
        public int Count;
        [Message]
        public void OnWired() => Count++;
    }

    /// <summary>A paper on the Interaction layer two units in front of the player's eyes, carrying T.</summary>
    private static (PlayerRig Rig, ShellStub Shell, KV_Player_Mobile Player, T Display) Scene<T>(bool aim = true) where T : Behaviour, new()
    {
        var rig = new PlayerRig();
        var shell = ShellStub.Create(rig);
        rig.Floor();
        var player = rig.Spawn(Vector3.Zero);
        var eye = player.transCam!.Position;
        // With aim off the paper stands 3 units sideways at a depth of 2, about 56 degrees off the
        // line of sight, so the reticle misses it.
        var paper = rig.Block("Paper", eye + new Vector3(aim ? 0 : 3, 0.2f, 2f), new Vector3(0.4f, 0.4f, 0.05f), layer: Layers.Interaction);
        var source = paper.GameObject.AddComponent<AudioSource>();
        // Without this the source could start by itself, and a sounding voice would no longer
        // prove that the tap played it.
        source.PlayOnEnable = false;
        var display = paper.GameObject.AddComponent<T>();
        rig.Host.Step(3);
        return (rig, shell, player, display);
    }

    private static void DoubleTap(PlayerRig rig)
    {
        var pointer = rig.World.GetSystem<WorldPointer>()!;
        pointer.Tap(new Vector2(640, 360));
        // The taps fall in different frames, so the display has to remember the first one for six
        // frames and pair it with the second.
        rig.Host.Step(6);
        pointer.Tap(new Vector2(640, 360));
    }

    [Fact]
    public void Note_DoubleTapped_PlaysItsSound_AndOpensTheNoteView()
    {
        var (rig, shell, _, note) = Scene<Ashgrove_Note_Display>();
        // The rig arrives inside a tuple, which cannot be disposed itself, so it is handed to a
        // using that also runs when an assertion fails.
        using var _r = rig;
        var clip = new AudioClip("note_pickup", new float[44100]);
        note.agr_Note = new Ashgrove_Note { strNote = "The key is under the stairs.", sndNotePickup = clip };
        Assert.NotNull(note.GetComponent<KV_Highlight_Interactive>());
        DoubleTap(rig);
        Assert.Same(note.agr_Note, shell.Shown);
        Assert.True(rig.Host.LogContains("Double CLick: Paper"));
        Assert.Contains(rig.World.Audio.Voices, v => v.Clip == clip);
    }

    [Fact]
    public void Note_NotAimedAt_IgnoresTaps()
    {
        var (rig, shell, _, note) = Scene<Ashgrove_Note_Display>(aim: false);
        using var _r = rig;
        note.agr_Note = new Ashgrove_Note();
        // Tap right on it, though the reticle is elsewhere.
        var pointer = rig.World.GetSystem<WorldPointer>()!;
        var at = Camera().WorldToScreenPoint(note.Transform.Position);
        pointer.Tap(new Vector2(at.X, at.Y));
        pointer.Tap(new Vector2(at.X, at.Y));
        Assert.Empty(shell.Received);

        Ashgrove.Platform.Rendering.Camera Camera() => rig.World.Rendering.MainCamera!;
    }

    [Fact]
    public void PosterPiece_DoubleTapped_IsRemembered_AndOpensThePosterView()
    {
        var (rig, shell, _, piece) = Scene<Ashgrove_Poster_Display>();
        using var _r = rig;
        piece.agr_Poster = new Ashgrove_Poster { Name = "poster_beach", strPosterName = "PosterBeach" };
        piece.intPartID = 2;
        DoubleTap(rig);
        // The key is strPosterName followed by the part number, here "PosterBeach" and 2. The
        // asset's Name plays no part in it.
        Assert.True(Prefs.GetBool("PosterBeach2", false));
        Assert.False(Prefs.GetBool("PosterBeach0", false));
        Assert.Same(piece.agr_Poster, shell.Shown);
    }

    [Fact]
    public void DoubleClickEvent_PausesThePlayer_AndRunsItsActions()
    {
        var (rig, _, player, ev) = Scene<Ashgrove_DoubleClick_Event>();
        using var _r = rig;
        Assert.Null(ev.KVHI);  // this one finds its highlight, it does not add one
        var highlight = ev.GameObject.AddComponent<KV_Highlight_Interactive>();
        // The display has already run its first frames without a highlight, so the one added late
        // is assigned by hand.
        ev.KVHI = highlight;
        var relay = rig.Host.Create<Relay>("Relay");
        ev.OnDoubleClick.Add(relay.GameObject, "OnWired");
        rig.Host.Step(3);
        DoubleTap(rig);
        // Two taps make one double click, so the action runs once and not once per tap.
        Assert.Equal(1, relay.Count);
        Assert.True(player.bIsPaused);
    }
}
