using System.Collections;
using System.Numerics;
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// A morgue's body tray: double-tap it to slide it out of its cold chamber along its local Z, and
/// again to push it back. Taps while it moves are ignored.
/// </summary>
public class KV_Moruge_Bed : Behaviour
{
    private KV_Highlight_Interactive? KVHI;

    /// <summary>Plays the slide sounds.</summary>
    public AudioSource? aSource;

    /// <summary>Slide sound volume.</summary>
    public float fVolume = 0.5f;

    /// <summary>Slide-out progress per second.</summary>
    public float fDoorSpeedOpen = 1f;

    /// <summary>Slide-in progress per second.</summary>
    public float fDoorSpeedClose = 1f;

    /// <summary>How far the tray slides out along its local Z.</summary>
    public float fSlideAmount = 1.5f;

    /// <summary>A slide is running.</summary>
    public bool bIsAnimating;

    /// <summary>Played as the tray slides out.</summary>
    public AudioClip? sndSlideOut;

    /// <summary>Played as the tray slides in.</summary>
    public AudioClip? sndSlideIn;

    /// <summary>The tray is out.</summary>
    public bool bIsOut;

    private Vector3 vStartPos;
    private Vector3 vRootPos;

    internal DoubleTapRule clicks = new();

    /// <inheritdoc/>
    protected override void Awake()
    {
        KVHI = GetComponent<KV_Highlight_Interactive>() ?? GameObject.AddComponent<KV_Highlight_Interactive>();
        if (aSource == null) aSource = GetComponent<AudioSource>();
        vStartPos = vRootPos = Transform.LocalPosition;
    }

    /// <inheritdoc/>
    protected override void OnPointerDown(PointerEventData eventData)
    {
        if (!clicks.TapWhileAimed(KVHI, World.Time.TimeSinceStart)) return;
        World.Logger.Line("Double Click: " + Name);
        OnActivate(PlayerView.Activator(this));
    }

    /// <summary>Slides the tray out, or back in when it is out.</summary>
    [Message]
    public void OnActivate(Transform? activator)
    {
        _ = activator;
        if (bIsAnimating) return;
        bIsAnimating = true;
        var end = vRootPos + new Vector3(0f, 0f, fSlideAmount);
        if (bIsOut) StartSequence(Slide(end, vStartPos, fDoorSpeedClose, sndSlideIn, false));
        else StartSequence(Slide(vStartPos, end, fDoorSpeedOpen, sndSlideOut, true));
    }

    private IEnumerator Slide(Vector3 from, Vector3 to, float rate, AudioClip? sound, bool outAtEnd)
    {
        if (aSource != null) aSource.PlayOneShot(sound, fVolume);
        float t = 0f;
        while (t < 1f)
        {
            t = rate > 0f ? t + World.Time.DeltaTime * rate : 1f;
            Transform.LocalPosition = Vector3.Lerp(from, to, Math.Clamp(t, 0f, 1f));
            yield return null;
        }
        Transform.LocalPosition = to;
        bIsOut = outAtEnd;
        bIsAnimating = false;
        yield return null;
    }
}
