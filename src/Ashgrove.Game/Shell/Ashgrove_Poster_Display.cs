using System.Globalization;
using Ashgrove.Game.Player;
using Ashgrove.Game.Interactive;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.Timing;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Shell;

/// <summary>
/// A piece of a torn poster: a double tap while the player aims at it remembers the piece (the flag
/// <c>strPosterName</c> + <see cref="intPartID"/>) and opens the poster view with every piece found so far.
/// </summary>
public class Ashgrove_Poster_Display : Behaviour
{
    /// <summary>The shell.</summary>
    public GameObject? goCanvas;

    /// <summary>The piece's own sound source.</summary>
    public AudioSource? aSource;

    /// <summary>The piece's highlight (added when missing).</summary>
    public KV_Highlight_Interactive? KVHI;

    /// <summary>The poster this is a piece of.</summary>
    public Ashgrove_Poster? agr_Poster;

    /// <summary>Which piece this is (from 0).</summary>
    public int intPartID;

    /// <summary>Pickup sound volume.</summary>
    public float fAudioVoulme = 0.35f;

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
        if (agr_Poster == null) return;
        Prefs.SetBool(agr_Poster.strPosterName + intPartID.ToString(CultureInfo.InvariantCulture), true);
        if (aSource != null) aSource.PlayOneShot(agr_Poster.sndPosterPickup, fAudioVoulme);
        if (goCanvas == null) goCanvas = World.Find("Canvas");
        if (goCanvas != null) goCanvas.SendMessage("OnPosterShow", agr_Poster);
    }
}
