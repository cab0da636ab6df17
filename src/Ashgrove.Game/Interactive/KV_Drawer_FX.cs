using System.Collections;
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;
using Ashgrove.Platform.Messages;

namespace Ashgrove.Game.Interactive;

/// <summary>
/// A drawer, or anything that slides straight out and back: double-tap it to pull it out along its
/// local Z or push it in. Like a door it can be locked, ask for a key, jam after closing, slide
/// shut by itself and be nudged open by a ghost; opening it can add a journal entry. It keeps no
/// state across level loads.
/// </summary>
public class KV_Drawer_FX : Behaviour
{
    /// <summary>Motion state.</summary>
    public enum eDrawerStateEnum { CLOSED = 0, CLOSING = 1, OPENED = 2, OPENING = 3 }

    /// <summary>Lock state.</summary>
    public enum eDrawerLockStateEnum { UNLOCKED = 0, LOCKED = 1 }

    private KV_Highlight_Interactive? KVHI;

    /// <summary>Lock state; the designer sets the starting value.</summary>
    public eDrawerLockStateEnum eDrawerLockState = eDrawerLockStateEnum.UNLOCKED;

    /// <summary>Motion state; the designer sets the starting value.</summary>
    public eDrawerStateEnum eDrawerState = eDrawerStateEnum.CLOSED;

    /// <summary>The sliding transform (the drawer's own when left empty).</summary>
    public Transform? transHinge;

    internal float fSpeedOpen = 2f;
    internal float fSpeedClose = 2f;

    /// <summary>How far the drawer slides out along its local Z, in the parent's units.</summary>
    public float fOpenAmount = 0.45f;

    private AudioSource? aSource;

    /// <summary>Played when a closing slide ends.</summary>
    public AudioClip? sndClose;

    /// <summary>Played when an opening starts.</summary>
    public AudioClip? sndOpen;

    /// <summary>The locked rattle.</summary>
    public AudioClip? sndLocked;

    internal float fVolume = 0.5f;
    internal float fLockedMessageTime = 0.5f;

    /// <summary>Slide shut by itself after every opening.</summary>
    public bool bUseAutoClose = true;

    /// <summary>Auto-close delay range in seconds (x minimum, y maximum).</summary>
    public Vector2 vRndCloseTime = new(2f, 4f);

    /// <summary>Stick (stay locked) for a while after every closing.</summary>
    public bool bUseAutoJam = true;

    /// <summary>Jam duration range in seconds (x minimum, y maximum).</summary>
    public Vector2 vRndJamedTime = new(5f, 10f);

    internal float fGhostAmount;

    /// <summary>A locked drawer asks the player's inventory for <see cref="strKeyName"/>.</summary>
    public bool bRequiresKey;

    /// <summary>The key's item name.</summary>
    public string strKeyName = "";

    internal Vector3 vStartPos;

    /// <summary>Receives "OnJournalEntry" at every full opening (a note lying in the drawer).</summary>
    public GameObject? goJournal;

    internal DoubleTapRule clicks = new();

    /// <summary>The open position, in the parent's frame.</summary>
    internal Vector3 OpenPosition => vStartPos + new Vector3(0f, 0f, fOpenAmount);

    /// <inheritdoc/>
    protected override void Awake()
    {
        aSource = GetComponent<AudioSource>();
        if (transHinge == null) transHinge = Transform;
        vStartPos = Transform.LocalPosition;
        KVHI = GetComponent<KV_Highlight_Interactive>() ?? GameObject.AddComponent<KV_Highlight_Interactive>();
        if (eDrawerLockState == eDrawerLockStateEnum.UNLOCKED && eDrawerState is eDrawerStateEnum.OPENED or eDrawerStateEnum.OPENING)
        {
            eDrawerState = eDrawerStateEnum.OPENED;
            transHinge.LocalPosition = OpenPosition;
        }
        else
        {
            eDrawerState = eDrawerStateEnum.CLOSED;
        }
    }

    /// <inheritdoc/>
    protected override void OnPointerDown(PointerEventData eventData)
    {
        if (!clicks.TapWhileAimed(KVHI, World.Time.TimeSinceStart)) return;
        World.Logger.Line("Double CLick: " + Name);
        OnActivate(PlayerView.Activator(this));
    }

    /// <summary>Activation: pull out a closed drawer, push in an open one, or answer that it is locked.</summary>
    [Message]
    public void OnActivate(Transform? activator)
    {
        if (eDrawerLockState == eDrawerLockStateEnum.LOCKED)
        {
            if (bRequiresKey)
            {
                World.Logger.Line("Door Check For Key");
                PlayerView.SendUpwards(this, "CompareItem", new object?[] { GameObject, strKeyName, false });
            }
            else
            {
                StartSequence("DisplayLockedMessage");
            }
            return;
        }
        if (eDrawerState == eDrawerStateEnum.CLOSED) StartSequence("OPENING");
        else if (eDrawerState == eDrawerStateEnum.OPENED) StartSequence("CLOSING");
    }

    /// <summary>The key is held: unlock and pull out.</summary>
    public void InevntoryItemExist(string itemName)
    {
        World.Logger.Line("Player Has Key");
        eDrawerLockState = eDrawerLockStateEnum.UNLOCKED;
        StartSequence("OPENING");
    }

    /// <summary>The key is missing.</summary>
    public void NoInventoryItemExist()
    {
        World.Logger.Line("Player Does Not Have Key");
        StartSequence("DisplayLockedMessage");
    }

    /// <summary>The locked rattle: the sound once, then half a second of frame time.</summary>
    public IEnumerator DisplayLockedMessage()
    {
        PlayOnce(sndLocked);
        float elapsed = 0f;
        while (elapsed < fLockedMessageTime)
        {
            elapsed += World.Time.DeltaTime;
            yield return null;
        }
    }

    /// <summary>Pulls the drawer out (adding its journal entry first), then arms the auto-close.</summary>
    public IEnumerator OPENING()
    {
        if (goJournal != null) goJournal.SendMessage("OnJournalEntry");
        eDrawerState = eDrawerStateEnum.OPENING;
        PlayOnce(sndOpen);
        var slide = Slide(vStartPos, OpenPosition, fSpeedOpen, eDrawerStateEnum.OPENING, eDrawerStateEnum.OPENED, null);
        while (slide.MoveNext()) yield return slide.Current;
        if (bUseAutoClose) StartSequence("AutoClose");
    }

    /// <summary>Pushes the drawer in from wherever it is, then arms the jam.</summary>
    public IEnumerator CLOSING()
    {
        eDrawerState = eDrawerStateEnum.CLOSING;
        var from = transHinge == null ? vStartPos : transHinge.LocalPosition;
        var slide = Slide(from, vStartPos, fSpeedClose, eDrawerStateEnum.CLOSING, eDrawerStateEnum.CLOSED, sndClose);
        while (slide.MoveNext()) yield return slide.Current;
        if (bUseAutoJam) StartSequence("AutoJam");
    }

    /// <summary>A ghost pulls the drawer part of the way out (no journal, ignores the lock).</summary>
    [Message]
    public IEnumerator OnGhostOpened()
    {
        fGhostAmount = World.Random.Range(0.25f * fOpenAmount, 0.75f * fOpenAmount);
        eDrawerState = eDrawerStateEnum.OPENING;
        PlayOnce(sndOpen);
        var slide = Slide(vStartPos, vStartPos + new Vector3(0f, 0f, fGhostAmount), fSpeedOpen, eDrawerStateEnum.OPENING, eDrawerStateEnum.OPENED, null);
        while (slide.MoveNext()) yield return slide.Current;
        if (bUseAutoClose) StartSequence("AutoClose");
    }

    private IEnumerator Slide(Vector3 from, Vector3 to, float rate, eDrawerStateEnum during, eDrawerStateEnum end, AudioClip? arrivalSound)
    {
        do
        {
            float t = 0f;
            while (t < 1f)
            {
                t = rate > 0f ? t + World.Time.DeltaTime * rate : 1f;
                if (transHinge != null) transHinge.LocalPosition = Vector3.Lerp(from, to, Math.Clamp(t, 0f, 1f));
                yield return null;
            }
            PlayOnce(arrivalSound);
            if (transHinge != null) transHinge.LocalPosition = to;
            eDrawerState = end;
            yield return null;
        }
        while (eDrawerState == during);
    }

    /// <summary>Slides shut a few seconds after every opening, unless the player shut it first.</summary>
    public IEnumerator AutoClose()
    {
        float delay = World.Random.Range(vRndCloseTime.X, vRndCloseTime.Y);
        var stay = TimedStay.While(World, delay, () => eDrawerState == eDrawerStateEnum.OPENED);
        while (stay.MoveNext()) yield return stay.Current;
        if (eDrawerState == eDrawerStateEnum.OPENED) StartSequence("CLOSING");
        yield return null;
    }

    /// <summary>After a closing the drawer sticks (locked) for a while.</summary>
    public IEnumerator AutoJam()
    {
        eDrawerLockState = eDrawerLockStateEnum.LOCKED;
        float duration = World.Random.Range(vRndJamedTime.X, vRndJamedTime.Y);
        var stay = TimedStay.While(World, duration, () => eDrawerState == eDrawerStateEnum.CLOSED);
        while (stay.MoveNext()) yield return stay.Current;
        if (eDrawerState == eDrawerStateEnum.CLOSED) eDrawerLockState = eDrawerLockStateEnum.UNLOCKED;
        yield return null;
    }

    private void PlayOnce(AudioClip? clip)
    {
        if (clip == null || aSource == null) return;
        aSource.PlayOneShot(clip, fVolume);
    }
}
