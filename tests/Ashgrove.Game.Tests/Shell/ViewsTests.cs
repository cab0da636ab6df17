/*
 * Opens the poster, journal and note views from inside a running level and closes them again.
 * InLevel brings the game to the Hud state; a view is then opened by a message to the Canvas or by
 * a button, and closing it must lead back to Hud. Along the way the tests check what the view
 * shows and, for posters and notes, that the game is paused while it is open.
 */
using Ashgrove.Game.Shell;
using Ashgrove.Game.Tests.Harness;

namespace Ashgrove.Game.Tests.Shell;

public class ViewsTests
{
    /// <summary>
    /// Starts directly in the fixture level, with the optional seed written to the store first.
    /// Waits until the state is Hud and the game counts as running, since the views are opened from
    /// there. The caller disposes the returned harness.
    /// </summary>
    private static GameHarness InLevel(Action<Platform.Storage.KeyValueStore>? seed = null)
    {
        var g = GameHarness.Start(new HarnessOptions { StartLevel = "test_level", FixtureScenes = ["test_level"], Seed = seed });
        Assert.True(g.RunUntil(() => g.State == eMenuStateEnum.Hud && g.Shell.IsGameRunning, 30f));
        return g;
    }

    [Fact]
    public void Poster_WithPiecesZeroAndTwoFound_ShowsThoseSlotsAndLeavesTheOthersEmpty()
    {
        using var g = InLevel(s =>
        {
            // The number at the end of the key is the index of the piece, so pieces 0 and 2 count
            // as found.
            s.SetInt("Ashgrove_Poster_DR0", 1);
            s.SetInt("Ashgrove_Poster_DR2", 1);
        });
        var poster = g.World.Scenes.Content!.Assets.Get<Ashgrove_Poster>(UIMain.FinalPosterName)!;
        Assert.Equal(4, poster.Pieces.Count);
        g.World.Find("Canvas")!.SendMessage("OnPosterShow", poster);

        Assert.Equal(eMenuStateEnum.PosterView, g.State);
        var slots = g.Shell.imgPoster;
        // Slot and piece share an index: a found piece stays in its own place and does not move up
        // to fill a gap.
        Assert.True(slots[0].Enabled && slots[0].Sprite == poster.Pieces[0]);
        Assert.True(!slots[1].Enabled && slots[1].Sprite == null);
        Assert.True(slots[2].Enabled && slots[2].Sprite == poster.Pieces[2]);
        Assert.True(!slots[3].Enabled && slots[3].Sprite == null);
        // Outside the doctor's wing the last poster is a poster like any other.
        Assert.False(g.Shell.bRunFinalSequence);
        // The pause slows time to almost nothing but not to zero, and closing the poster restores
        // exactly 1.
        Assert.Equal(0.0001f, g.World.Time.TimeScale);
        // The recorder on the player keeps the messages sent to it, so Last gives the argument of
        // the latest PlayerPaused: true on opening, false on closing.
        var rec = g.World.Find("Player")!.GetComponent<MessageRecorder>()!;
        Assert.True(rec.Last("PlayerPaused"));

        g.PressButton("btnPosterClose");
        Assert.Equal(eMenuStateEnum.Hud, g.State);
        Assert.Equal(1f, g.World.Time.TimeScale);
        Assert.False(rec.Last("PlayerPaused"));
    }

    [Fact]
    public void JournalEntry_IsStoredTrimmed_AndTheJournalListsItUnderNotes()
    {
        using var g = InLevel();
        var drawer = g.World.CreateObject("Drawer_Note");
        var padded = drawer.AddComponent<KV_Journal_Entry>();
        padded.strDescription = "  The tide took the pier.  ";
        var plain = g.World.CreateObject("Key_Note").AddComponent<KV_Journal_Entry>();
        plain.strDescription = "The key is under the mat.";

        drawer.SendMessage("OnJournalEntry");
        Assert.Equal(1, g.Store.GetInt("Journal_Count"));
        Assert.Equal("The tide took the pier.", g.Store.GetString("Journal_Entry_1"));
        Assert.True(g.Logged("no Journal matched adding item"));
        // Compared as written, the padded text never matches its trimmed copy: it is added again.
        drawer.SendMessage("OnJournalEntry");
        Assert.Equal(2, g.Store.GetInt("Journal_Count"));

        // This text has no outer spaces, so the second call finds it already stored. Two calls
        // raise the count only from 2 to 3.
        plain.OnJournalEntry();
        plain.OnJournalEntry();
        g.Step();
        Assert.Equal(3, g.Store.GetInt("Journal_Count"));
        // The variable still holds its reference; it compares equal to null because the component
        // has been destroyed by the end of the step.
        Assert.True(plain == null);

        g.PressButton("btnJournal");
        Assert.Equal(eMenuStateEnum.Journal, g.State);
        // Entries are listed in the order they were stored, one per line, with the repeated one
        // shown twice.
        Assert.Equal("NOTES\nThe tide took the pier.\nThe tide took the pier.\nThe key is under the mat.\n", g.Shell.txtJournal!.Value);
        g.PressButton("btnJournalClose");
        Assert.Equal(eMenuStateEnum.Hud, g.State);
    }

    [Fact]
    public void Note_ShowsItsTextFontAndSize_AndPausesThePlayerUntilClosed()
    {
        using var g = InLevel();
        var note = new Ashgrove_Note { strNote = "Don't go to the pier.", intFontSize = 30 };
        g.World.Find("Canvas")!.SendMessage("OnNoteShow", note);
        Assert.Equal(eMenuStateEnum.NoteView, g.State);
        Assert.Equal("Don't go to the pier.", g.Shell.txtNote!.Value);
        Assert.Equal(30f, g.Shell.txtNote.FontSize);
        // bGamePaused is static, so this world is made current before it is read.
        g.World.MakeCurrent();
        Assert.True(UIMain.bGamePaused);
        g.PressButton("btnNoteClose");
        Assert.Equal(eMenuStateEnum.Hud, g.State);
        Assert.False(UIMain.bGamePaused);
    }
}
