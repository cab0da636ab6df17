using Ashgrove.Game.Player;
using Ashgrove.Game.Interactive;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Timing;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Shell;

/// <summary>A note lying in the world: a double tap while the player aims at it opens the note view with its text.</summary>
public class Ashgrove_Note_Display : Behaviour
{
    /// <summary>The note's own sound source.</summary>
    public AudioSource? aSource;

    /// <summary>The note's highlight (added when missing).</summary>
    public KV_Highlight_Interactive? KVHI;

    /// <summary>The note.</summary>
    public Ashgrove_Note? agr_Note;

    /// <summary>The shell.</summary>
    public GameObject? goCanvas;

    /// <summary>The double-tap counting (<c>intClickCount</c>, <c>fClicktime</c>, <c>fClickdelay</c> 0.5 s).</summary>
    public DoubleTapRule DoubleTap = new();

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (aSource == null) aSource = GetComponent<AudioSource>();
        if (KVHI == null) KVHI = GetComponent<KV_Highlight_Interactive>() ?? GameObject.AddComponent<KV_Highlight_Interactive>();
        goCanvas = World.Find("Canvas");
    }

    /// <inheritdoc/>
    protected override void OnPointerDown(PointerEventData eventData)
    {
        if (!DoubleTap.TapWhileAimed(KVHI, Time.Now)) return;
        World.Logger.Line("Double CLick: " + GameObject.Name);
        if (agr_Note == null) return;
        if (aSource != null) aSource.PlayOneShot(agr_Note.sndNotePickup, 1f);
        if (goCanvas == null) goCanvas = World.Find("Canvas");
        if (goCanvas != null) goCanvas.SendMessage("OnNoteShow", agr_Note);
    }
}
