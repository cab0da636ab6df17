using System.Collections;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Interactive;

/// <summary>
/// A wall lever pulled once for the whole game with a double tap: it swings from -60° to 60° about
/// its local X axis in a second and then stores true under <see cref="strRegKeyName"/> (by default
/// "LadderSwitch", which lets the lifeguard tower's ladder down at the next load). A lever whose
/// flag is stored starts pulled and takes no more taps.
/// </summary>
public class KV_SwitchLever : Behaviour
{
    private KV_Highlight_Interactive? KVHI;
    private AudioSource? aSource;

    /// <summary>Played when pulled.</summary>
    public AudioClip? acSwitchOn;

    /// <summary>Volume of the pull.</summary>
    public float fVolume = 0.6f;

    internal float fAngleOff = -60f;
    internal float fAngleOn = 60f;
    internal float fAnimateSpeed = 1f;
    internal bool bIsAnimating;
    internal bool bSwitchActivated;

    /// <summary>The stored flag the pull writes.</summary>
    public string strRegKeyName = "LadderSwitch";

    internal bool bSaveRegKey = true;
    internal DoubleTapRule clicks = new();

    /// <summary>True once pulled (in this visit or stored from an earlier one).</summary>
    public bool IsPulled => bSwitchActivated;

    /// <summary>True while the lever swings.</summary>
    public bool IsAnimating => bIsAnimating;

    /// <inheritdoc/>
    protected override void Start()
    {
        KVHI = GetComponent<KV_Highlight_Interactive>();
        aSource = GetComponent<AudioSource>();
        bSwitchActivated = Prefs.GetBool(strRegKeyName, false);
        Transform.LocalRotation = Rotations.Euler(bSwitchActivated ? fAngleOn : fAngleOff, 0f, 0f);
        if (bSwitchActivated && KVHI != null) KVHI.bAllowHighlight = false;
    }

    /// <inheritdoc/>
    protected override void OnPointerDown(PointerEventData eventData)
    {
        if (bSwitchActivated) return;
        if (clicks.TapWhileAimed(KVHI, World.Time.TimeSinceStart)) OnActivate(PlayerView.Activator(this));
    }

    /// <summary>Pulls the lever (once; a pulled lever stays as it is).</summary>
    [Message]
    public void OnActivate(Transform? caller)
    {
        _ = caller;
        if (bIsAnimating) return;
        bIsAnimating = true;
        if (bSwitchActivated) return;
        bSwitchActivated = true;
        if (KVHI != null)
        {
            // Unselect before switching the highlight off, so the lever does not stay lit.
            KVHI.OnSetSelected(false);
            KVHI.Enabled = false;
        }
        StartSequence("SwitchOn");
    }

    /// <summary>The pull: the sound, the swing easing in over a second, then the stored flag.</summary>
    [Message]
    public IEnumerator SwitchOn()
    {
        if (acSwitchOn != null && aSource != null) aSource.PlayOneShot(acSwitchOn, fVolume);
        float angle = fAngleOff;
        float t = 0f;
        while (t < 1f)
        {
            t += World.Time.DeltaTime * fAnimateSpeed;
            angle += (fAngleOn - angle) * Math.Clamp(t, 0f, 1f);
            Transform.LocalRotation = Rotations.Euler(angle, 0f, 0f);
            yield return null;
        }
        Transform.LocalRotation = Rotations.Euler(fAngleOn, 0f, 0f);
        bIsAnimating = false;
        if (bSaveRegKey) Prefs.SetBool(strRegKeyName, true);
    }
}
