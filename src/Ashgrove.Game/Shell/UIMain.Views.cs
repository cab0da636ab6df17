using System.Globalization;
using System.Text;
using Ashgrove.Platform;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.Timing;
using Ashgrove.Platform.UI;
using Ashgrove.Platform.Messages;

namespace Ashgrove.Game.Shell;

// The note, poster and journal views: screens of the shell that stop the game while open.
public partial class UIMain
{
    /// <summary>The poster whose last piece, closed in the doctor's wing, starts the final sequence.</summary>
    public const string FinalPosterName = "Ashgrove_Poster_DR";

    /// <summary>The scene where that poster ends the game.</summary>
    public const string FinalPosterScene = "agr_nurses_quarters_dr";

    /// <summary>The journal view's text.</summary>
    public Text? txtJournal;

    /// <summary>The note view's text.</summary>
    public Text? txtNote;

    /// <summary>The poster view's image slots, one per piece.</summary>
    public List<Image> imgPoster = new();

    /// <summary>Set while the poster shown is the final one in its scene: closing it starts the final sequence.</summary>
    public bool bRunFinalSequence;

    /// <summary>Shows a note: its text, font and size, then opens the note view.</summary>
    public void OnNoteShow(Ashgrove_Note? note)
    {
        if (note != null && txtNote != null)
        {
            // The designer's paragraphs stay; the lines within them flow to the paper's width.
            txtNote.Value = NoteText.Reflow(note.strNote);
            txtNote.Font = string.IsNullOrEmpty(note.fntToUse) ? null : note.fntToUse;
            txtNote.FontSize = note.intFontSize;
        }
        OnToggleNote();
    }

    /// <summary>Opens or closes the note view.</summary>
    [Message]
    public void OnToggleNote() => ToggleView(eMenuStateEnum.NoteView);

    /// <summary>Shows the pieces of a poster found so far, then opens the poster view.</summary>
    public void OnPosterShow(Ashgrove_Poster? poster)
    {
        bRunFinalSequence = poster != null && poster.Name == FinalPosterName && World.Scenes.ActiveSceneName == FinalPosterScene;
        foreach (var slot in imgPoster)
        {
            if (slot == null) continue;
            slot.Enabled = false;
            slot.Sprite = null;
        }
        if (poster != null)
        {
            for (int i = 0; i < poster.Pieces.Count; i++)
            {
                if (!Prefs.GetBool(poster.strPosterName + i.ToString(CultureInfo.InvariantCulture), false)) continue;
                if (i >= imgPoster.Count || imgPoster[i] == null)
                {
                    Log.Line("Poster " + poster.Name + ": no image slot for piece " + i);
                    continue;
                }
                imgPoster[i].Sprite = poster.Pieces[i];
                imgPoster[i].Enabled = true;
            }
        }
        OnTogglePoster();
    }

    /// <summary>Opens or closes the poster view; closing the final poster starts the final sequence.</summary>
    [Message]
    public void OnTogglePoster() => ToggleView(eMenuStateEnum.PosterView);

    /// <summary>Opens (with its text rebuilt) or closes the journal view.</summary>
    public void OnToggleJournal() => ToggleView(eMenuStateEnum.Journal);

    private void ToggleView(eMenuStateEnum view)
    {
        bool poster = view == eMenuStateEnum.PosterView;
        bool finalStarted = false;
        if (!bGamePaused)
        {
            bGamePaused = true;
            if (view == eMenuStateEnum.Journal) OnViewJournel();
            ChangeMenuState(view);
            bGameRunning = true;
            Time.TimeScale = PausedTimeScale;
        }
        else
        {
            bGamePaused = false;
            ChangeMenuState(eMenuStateEnum.Hud);
            bGameRunning = true;
            Time.TimeScale = 1f;
            if (poster && bRunFinalSequence)
            {
                bRunFinalSequence = false;
                OnFinalSequence(null);
                finalStarted = true;
            }
        }
        if (goPlayer == null) return;
        // The final poster leaves the player alone when it opens, and lets it go once the final sequence runs.
        if (poster && bRunFinalSequence) return;
        if (finalStarted) goPlayer.SendMessage("PlayerPaused", false);
        else goPlayer.SendMessage("PlayerPaused", bGamePaused);
    }

    /// <summary>Builds the journal view's text: "NOTES", then every stored entry on its own line.</summary>
    public void OnViewJournel()
    {
        var sb = new StringBuilder("NOTES\n");
        int count = Prefs.GetInt("Journal_Count", 0);
        for (int n = 0; n <= count; n++)
        {
            string entry = Prefs.GetString("Journal_Entry_" + n.ToString(CultureInfo.InvariantCulture), "");
            if (entry.Length > 0) sb.Append(entry).Append('\n');
        }
        if (txtJournal != null) txtJournal.Value = sb.ToString();
    }

    /// <summary>The final sequence takes over: the touch controls hide and "Final_Sequence" is told to begin.</summary>
    public void OnFinalSequence(object? sender)
    {
        _ = sender;
        if (goMobileControls != null) goMobileControls.SetActive(false);
        var final = World.Find("Final_Sequence");
        if (final != null) final.SendMessage("DrFinalSequence");
    }
}
