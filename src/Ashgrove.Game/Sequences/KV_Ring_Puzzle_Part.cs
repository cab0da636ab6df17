using System.Collections;
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// One ring of the ring lock: a double tap (or "OnActivate") turns it one step, a tenth of a turn
/// in one second, and then asks the lock (its parent) to test the rings. Taps during a turn are ignored.
/// </summary>
public class KV_Ring_Puzzle_Part : Behaviour
{
    /// <summary>The ring's highlight (fetched when created): taps count only while it is selected.</summary>
    public KV_Highlight_Interactive? KVHI;

    /// <summary>The ring's own audio source.</summary>
    public AudioSource? aSource;

    /// <summary>True while the ring turns.</summary>
    public bool bIsAnimating;

    /// <summary>Played once at each turn.</summary>
    public AudioClip? sndRotate;

    /// <summary>Volume of the turning sound.</summary>
    public float fVolume = 0.5f;

    /// <summary>The ring's present step, 0 to 9.</summary>
    public int intCurrentValue;

    /// <summary>Degrees per step.</summary>
    public const float StepDegrees = 36f;

    /// <summary>Seconds a turn takes.</summary>
    public const float TurnSeconds = 1f;

    private readonly DoubleTapRule clicks = new();

    /// <summary>Taps counted so far.</summary>
    public int intClickCount { get => clicks.intClickCount; set => clicks.intClickCount = value; }

    /// <summary>Game time of the first tap of a pair.</summary>
    public float fClicktime { get => clicks.fClicktime; set => clicks.fClicktime = value; }

    /// <summary>Longest gap between the two taps of a double tap.</summary>
    public float fClickdelay { get => clicks.fClickdelay; set => clicks.fClickdelay = value; }

    /// <inheritdoc/>
    protected override void Awake()
    {
        KVHI = GetComponent<KV_Highlight_Interactive>() ?? GameObject.AddComponent<KV_Highlight_Interactive>();
        aSource = GetComponent<AudioSource>();
    }

    /// <inheritdoc/>
    protected override void OnPointerDown(PointerEventData eventData)
    {
        if (KVHI == null || !KVHI.bClickable) return;
        World.Logger.Line("Pointer Down");
        if (!clicks.Tap(World.Time.TimeSinceStart)) return;
        World.Logger.Line("Pointer Double Click");
        OnActivate(PlayerView.Activator(this));
    }

    /// <summary>Turns the ring one step, unless it is turning already.</summary>
    [Message]
    public void OnActivate(Transform? activator)
    {
        if (bIsAnimating) return;
        StartSequence(Turn(activator));
    }

    private IEnumerator Turn(Transform? activator)
    {
        bIsAnimating = true;
        if (aSource != null && sndRotate != null) aSource.PlayOneShot(sndRotate, fVolume);
        int old = intCurrentValue;
        intCurrentValue = old >= 9 ? 0 : old + 1;
        float from = old * StepDegrees, to = intCurrentValue * StepDegrees;
        float t = 0f;
        while (t < TurnSeconds)
        {
            t += World.Time.DeltaTime;
            Transform.LocalRotation = Rotations.Euler(0f, Rotations.LerpAngle(from, to, Math.Clamp(t / TurnSeconds, 0f, 1f)), 0f);
            if (t < TurnSeconds) yield return null;
        }
        var parent = Transform.Parent;
        if (parent != null) parent.GameObject.SendMessage("OnCheckSolved", activator);
        bIsAnimating = false;
        yield return null;
    }
}
