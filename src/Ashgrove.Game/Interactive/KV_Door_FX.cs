using Ashgrove.Platform.Messages;
using System.Collections;
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Game.Shell;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Interactive;

/// <summary>
/// The hinged door of every level: one leaf on <see cref="transHinge"/> or two leaves swinging
/// apart. Double-tap it while aiming at it to open or close it. It can be locked, can ask the
/// inventory for a key, jams for a few seconds after closing, closes by itself once, swings partly
/// open for ghosts, opens for enemies passing its sensor, answers the scripted slam and lock
/// commands, can take the player to another level and can keep its state under its own name.
/// The closed pose of every hinge is its identity local rotation.
/// </summary>
public class KV_Door_FX : Behaviour
{
    /// <summary>Motion state (stored as its number).</summary>
    public enum eDoorStateEnum { CLOSED = 0, CLOSING = 1, OPENED = 2, OPENING = 3 }

    /// <summary>Lock state (stored as its number).</summary>
    public enum eDoorLockStateEnum { UNLOCKED = 0, LOCKED = 1 }

    /// <summary>Which hinges move.</summary>
    public enum eDoorTypeEnum { SINGLE = 0, DOUBLE = 1 }

    private KV_Highlight_Interactive? KVHI;

    /// <summary>Current lock state; the designer sets the starting value.</summary>
    public eDoorLockStateEnum eDoorLockState = eDoorLockStateEnum.UNLOCKED;

    /// <summary>Current motion state; the designer sets the starting value.</summary>
    public eDoorStateEnum eDoorState = eDoorStateEnum.CLOSED;

    /// <summary>Single leaf or double door.</summary>
    public eDoorTypeEnum eDoorType = eDoorTypeEnum.SINGLE;

    /// <summary>Hinge of a single door.</summary>
    public Transform? transHinge;

    /// <summary>Left hinge of a double door (opens to +<see cref="fDoorOpenAmount"/>).</summary>
    public Transform? transHingeLeft;

    /// <summary>Right hinge of a double door (opens to −<see cref="fDoorOpenAmount"/>).</summary>
    public Transform? transHingeRight;

    /// <summary>Opening sweep rate: a sweep lasts 1 / rate seconds.</summary>
    public float fDoorSpeedOpen = 2f;

    /// <summary>Closing sweep rate; doubled while a slam closes the door.</summary>
    public float fDoorSpeedClose = 2f;

    /// <summary>Open angle in degrees about the hinge's local vertical axis.</summary>
    public float fDoorOpenAmount = 90f;

    private AudioSource? aSource;

    /// <summary>Played when a closing sweep ends.</summary>
    public AudioClip? sndClose;

    /// <summary>Played when an opening (full or ghost) starts.</summary>
    public AudioClip? sndOpen;

    /// <summary>The locked feedback.</summary>
    public AudioClip? sndLocked;

    internal float fVolume = 0.5f;
    internal float fLockedMessageTime = 0.5f;

    /// <summary>Close by itself after the first opening of this level visit.</summary>
    public bool bUseAutoClose = true;

    internal bool bAutoCloseWasUsed;

    /// <summary>Auto-close delay range in seconds (x minimum, y maximum).</summary>
    public Vector2 vRndCloseTime = new(2f, 4f);

    /// <summary>Jam (stay locked) for a while after every closing.</summary>
    public bool bUseAutoJam = true;

    /// <summary>Jam duration range in seconds (x minimum, y maximum).</summary>
    public Vector2 vRndJamedTime = new(5f, 10f);

    internal float fGhostAmount;

    /// <summary>A locked door asks the player's inventory for <see cref="strKeyName"/>.</summary>
    public bool bRequiresKey;

    /// <summary>The key's item name.</summary>
    public string strKeyName = "";

    /// <summary>Finishing an opening takes the player to <see cref="strNextLevel"/>.</summary>
    public bool bIsLevelChange;

    /// <summary>The level this door leads to.</summary>
    public string strNextLevel = "";

    /// <summary>The caption the shell shows while loading.</summary>
    public string strLoadingText = "Loading";

    /// <summary>Spawn point index in the next level.</summary>
    public int intStartLocation;

    internal eDoorLockStateEnum eLastLockState = eDoorLockStateEnum.UNLOCKED;

    /// <summary>Keep this door's state under its object name (which must be unique in the game).</summary>
    public bool bSaveDoorStates;

    internal bool bIgonreInteractions;
    internal bool bIsBusy;
    internal bool bDoorIsJammed;
    internal bool bSaveLastLevel = true;

    internal DoubleTapRule clicks = new();

    /// <summary>The door's state as stored: [motion state, lock state].</summary>
    internal int[] StoredState => [(int)eDoorState, (int)eDoorLockState];

    // ---- scene start ---------------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void Start()
    {
        aSource = GetComponent<AudioSource>();
        KVHI = GetComponent<KV_Highlight_Interactive>();
        if (bSaveDoorStates)
        {
            var stored = Prefs.GetIntArray(Name);
            if (stored.Length > 0)
            {
                eDoorState = ToState(stored[0]);
                if (stored.Length > 1) eDoorLockState = ToLock(stored[1]);
                World.Logger.Line(Name + ": Door State = " + stored[0] + ":" + (stored.Length > 1 ? stored[1] : (int)eDoorLockState));
            }
        }
        Init();
        PrepareRuns();
    }

    private static eDoorStateEnum ToState(int v) => Enum.IsDefined(typeof(eDoorStateEnum), v) ? (eDoorStateEnum)v : eDoorStateEnum.CLOSED;

    private static eDoorLockStateEnum ToLock(int v) => v == 1 ? eDoorLockStateEnum.LOCKED : eDoorLockStateEnum.UNLOCKED;

    /// <summary>Normalises the state and poses the hinges: a locked door always starts closed.</summary>
    private void Init()
    {
        bool open = eDoorLockState == eDoorLockStateEnum.UNLOCKED
                    && eDoorState is eDoorStateEnum.OPENED or eDoorStateEnum.OPENING;
        eDoorState = open ? eDoorStateEnum.OPENED : eDoorStateEnum.CLOSED;
        float amount = open ? fDoorOpenAmount : 0f;
        var hinges = new Transform?[HingeCount];
        var targets = new Quaternion[hinges.Length];
        FillHinges(hinges);
        FillTargets(amount, targets);
        for (int i = 0; i < hinges.Length; i++)
            if (hinges[i] != null) hinges[i]!.LocalRotation = targets[i];
    }

    // ---- taps and activation -------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void OnPointerDown(PointerEventData eventData)
    {
        if (clicks.TapWhileAimed(KVHI, World.Time.TimeSinceStart)) OnActivate(PlayerView.Activator(this));
    }

    /// <summary>Player activation: open a closed door, close an open one, or answer that it is locked.</summary>
    [Message]
    public void OnActivate(Transform? activator)
    {
        if (bIsBusy || bIgonreInteractions) return;
        if (eDoorLockState == eDoorLockStateEnum.LOCKED)
        {
            if (bRequiresKey) PlayerView.SendUpwards(this, "CompareItem", new object?[] { GameObject, strKeyName, false });
            else StartSequence("DisplayLockedMessage");
            return;
        }
        if (eDoorState == eDoorStateEnum.CLOSED) StartSequence("OPENING");
        else if (eDoorState == eDoorStateEnum.OPENED) StartSequence("CLOSING");
    }

    /// <summary>The inventory holds the key: unlock and open (the key stays held).</summary>
    [Message]
    public void InevntoryItemExist(string itemName)
    {
        eDoorLockState = eDoorLockStateEnum.UNLOCKED;
        StartSequence("OPENING");
    }

    /// <summary>The inventory lacks the key.</summary>
    [Message]
    public void NoInventoryItemExist() => StartSequence("DisplayLockedMessage");

    /// <summary>Sets whether the player may activate the door (a bed in the doorway, a scripted scene).</summary>
    [Message]
    public void IgnoreInteraction(bool value)
    {
        bIgonreInteractions = value;
        World.Logger.Line(Name + " bIgonreInteractions = " + (value ? "True" : "False"));
    }

    // ---- feedback ------------------------------------------------------------------------------
    //
    // The rattle, the swings, the auto-close and the jam start again every time the door is used or
    // moves: each is a loop that yields ReusableSequence.EndOfRun where its sequence ends, so a start
    // reuses the iterator (and the hinge poses it keeps) of its last run instead of making new ones.

    private ReusableSequence? lockedRuns, openingRuns, closingRuns, ghostRuns, autoCloseRuns, autoJamRuns;

    /// <summary>Makes the door's sequences while the level starts, so that not even the first of each costs anything in play.</summary>
    private void PrepareRuns()
    {
        lockedRuns ??= new ReusableSequence(LockedRuns);
        openingRuns ??= new ReusableSequence(() => OpeningRuns(new Swing(this)));
        closingRuns ??= new ReusableSequence(() => ClosingRuns(new Swing(this)));
        ghostRuns ??= new ReusableSequence(() => GhostRuns(new Swing(this)));
        autoCloseRuns ??= new ReusableSequence(AutoCloseRuns);
        autoJamRuns ??= new ReusableSequence(AutoJamRuns);
    }

    private ReusableSequence Prepared(ref ReusableSequence? runs)
    {
        if (runs == null) PrepareRuns();
        return runs!;
    }

    /// <summary>The locked rattle: the sound once, then half a second of frame time.</summary>
    [Message]
    public IEnumerator DisplayLockedMessage() => Prepared(ref lockedRuns).Next();

    private IEnumerator LockedRuns()
    {
        while (true)
        {
            PlayOnce(sndLocked);
            float elapsed = 0f;
            while (elapsed < fLockedMessageTime)
            {
                elapsed += World.Time.DeltaTime;
                yield return null;
            }
            yield return ReusableSequence.EndOfRun;
        }
    }

    // ---- sweeps --------------------------------------------------------------------------------

    /// <summary>Swings the door open; at the end saves, changes level or arms the auto-close.</summary>
    [Message]
    public IEnumerator OPENING() => Prepared(ref openingRuns).Next();

    private IEnumerator OpeningRuns(Swing swing)
    {
        while (true)
        {
            if (SwingOpen(swing, fDoorOpenAmount))
            {
                var sweep = Sweep(swing);
                while (sweep.MoveNext()) yield return sweep.Current;
            }
            if (bIsLevelChange)
            {
                LevelChange();
            }
            else
            {
                if (bSaveDoorStates) SaveState();
                if (bUseAutoClose) StartSequence("AutoClose");
            }
            bIsBusy = false;
            yield return ReusableSequence.EndOfRun;
        }
    }

    /// <summary>Swings the door shut; at the end saves and arms the jam.</summary>
    [Message]
    public IEnumerator CLOSING() => Prepared(ref closingRuns).Next();

    private IEnumerator ClosingRuns(Swing swing)
    {
        while (true)
        {
            eDoorState = eDoorStateEnum.CLOSING;
            bIsBusy = true;
            if (Aim(swing, 0f, closing: true, sndClose))
            {
                var sweep = Sweep(swing);
                while (sweep.MoveNext()) yield return sweep.Current;
            }
            if (bSaveDoorStates) SaveState();
            if (bUseAutoJam) StartSequence("AutoJam");
            bIsBusy = false;
            yield return ReusableSequence.EndOfRun;
        }
    }

    /// <summary>A ghost pushes the door part of the way open (ignores the lock, saves nothing).</summary>
    [Message]
    public IEnumerator OnGhostOpened() => Prepared(ref ghostRuns).Next();

    private IEnumerator GhostRuns(Swing swing)
    {
        while (true)
        {
            fGhostAmount = World.Random.Range(0.25f * fDoorOpenAmount, 0.75f * fDoorOpenAmount);
            if (SwingOpen(swing, fGhostAmount))
            {
                var sweep = Sweep(swing);
                while (sweep.MoveNext()) yield return sweep.Current;
            }
            bIsBusy = false;
            if (bUseAutoClose) StartSequence("AutoClose");
            yield return ReusableSequence.EndOfRun;
        }
    }

    /// <summary>
    /// The hinges of one opening or closing: which move, where they start and end, and the sweep
    /// that moves them; kept by its routine from run to run.
    /// </summary>
    private sealed class Swing
    {
        public Transform?[] Hinges;
        public Quaternion[] Starts;
        public Quaternion[] Targets;
        public bool Closing;
        public AudioClip? ArrivalSound;
        public readonly ReusableSequence Steps;

        public Swing(KV_Door_FX door)
        {
            int n = door.HingeCount;
            Hinges = new Transform?[n];
            Starts = new Quaternion[n];
            Targets = new Quaternion[n];
            Steps = new ReusableSequence(() => door.SweepRuns(this));
        }
    }

    /// <summary>Busy, opening, with the opening sound; then aims the hinges at <paramref name="amount"/> degrees (false when the door type moves none).</summary>
    private bool SwingOpen(Swing swing, float amount)
    {
        bIsBusy = true;
        eDoorState = eDoorStateEnum.OPENING;
        PlayOnce(sndOpen);
        return Aim(swing, amount, closing: false, null);
    }

    /// <summary>Takes the hinges this door type moves, their poses now and their targets for an opening of <paramref name="degrees"/> (0 is shut).</summary>
    private bool Aim(Swing swing, float degrees, bool closing, AudioClip? arrivalSound)
    {
        int n = HingeCount;
        if (n == 0) return false;
        if (swing.Hinges.Length != n)
        {
            swing.Hinges = new Transform?[n];
            swing.Starts = new Quaternion[n];
            swing.Targets = new Quaternion[n];
        }
        FillHinges(swing.Hinges);
        for (int i = 0; i < n; i++) swing.Starts[i] = swing.Hinges[i] == null ? Quaternion.Identity : swing.Hinges[i]!.LocalRotation;
        FillTargets(degrees, swing.Targets);
        swing.Closing = closing;
        swing.ArrivalSound = arrivalSound;
        return true;
    }

    private static IEnumerator Sweep(Swing swing) => swing.Steps.Next();

    /// <summary>
    /// Moves the hinges from their start poses to their targets at the opening or closing rate,
    /// ending exactly on the targets (opened or closed); if something restarted the same motion
    /// meanwhile (the state is opening or closing again a frame later), the sweep runs once more.
    /// </summary>
    private IEnumerator SweepRuns(Swing swing)
    {
        while (true)
        {
            var during = swing.Closing ? eDoorStateEnum.CLOSING : eDoorStateEnum.OPENING;
            var end = swing.Closing ? eDoorStateEnum.CLOSED : eDoorStateEnum.OPENED;
            var hinges = swing.Hinges;
            do
            {
                float t = 0f;
                while (t < 1f)
                {
                    float r = swing.Closing ? fDoorSpeedClose : fDoorSpeedOpen;
                    t = r > 0f ? t + World.Time.DeltaTime * r : 1f; // a stopped rate would hold the door forever
                    float k = Math.Clamp(t, 0f, 1f);
                    for (int i = 0; i < hinges.Length; i++)
                        if (hinges[i] != null) hinges[i]!.LocalRotation = Quaternion.Slerp(swing.Starts[i], swing.Targets[i], k);
                    yield return null;
                }
                PlayOnce(swing.ArrivalSound);
                for (int i = 0; i < hinges.Length; i++)
                    if (hinges[i] != null) hinges[i]!.LocalRotation = swing.Targets[i];
                eDoorState = end;
                yield return null;
            }
            while (eDoorState == during);
            yield return ReusableSequence.EndOfRun;
        }
    }

    /// <summary>Closes the door again a few seconds after the first opening of the visit, if nobody did.</summary>
    [Message]
    public IEnumerator AutoClose() => Prepared(ref autoCloseRuns).Next();

    private IEnumerator AutoCloseRuns()
    {
        while (true)
        {
            if (bAutoCloseWasUsed)
            {
                yield return null;
                yield return ReusableSequence.EndOfRun;
                continue;
            }
            bAutoCloseWasUsed = true;
            float delay = World.Random.Range(vRndCloseTime.X, vRndCloseTime.Y);
            float waited = 0f;
            while (TimedStay.Continues(World, ref waited, delay, eDoorState == eDoorStateEnum.OPENED)) yield return null;
            if (eDoorState == eDoorStateEnum.OPENED) StartSequence("CLOSING");
            yield return null;
            yield return ReusableSequence.EndOfRun;
        }
    }

    /// <summary>After a closing the door is stuck (locked) for a while, unless something opens it.</summary>
    [Message]
    public IEnumerator AutoJam() => Prepared(ref autoJamRuns).Next();

    private IEnumerator AutoJamRuns()
    {
        while (true)
        {
            eDoorLockState = eDoorLockStateEnum.LOCKED;
            bDoorIsJammed = true;
            float duration = World.Random.Range(vRndJamedTime.X, vRndJamedTime.Y);
            float waited = 0f;
            while (TimedStay.Continues(World, ref waited, duration, eDoorState == eDoorStateEnum.CLOSED)) yield return null;
            if (eDoorState == eDoorStateEnum.CLOSED) eDoorLockState = eDoorLockStateEnum.UNLOCKED;
            bDoorIsJammed = false;
            yield return null;
            yield return ReusableSequence.EndOfRun;
        }
    }

    // ---- scripted commands ---------------------------------------------------------------------

    /// <summary>Locks the door where it stands.</summary>
    [Message]
    public IEnumerator OnLockDoor()
    {
        eDoorLockState = eDoorLockStateEnum.LOCKED;
        if (bSaveDoorStates) SaveState();
        yield return null;
    }

    /// <summary>Unlocks the door where it stands.</summary>
    [Message]
    public IEnumerator OnUnLockDoor()
    {
        eDoorLockState = eDoorLockStateEnum.UNLOCKED;
        if (bSaveDoorStates) SaveState();
        yield return null;
    }

    /// <summary>A ghost slams the door and locks it.</summary>
    [Message]
    public void OnGhostSlamLockPush() => StartSequence("OnSlamAndLockDoor");

    /// <summary>Slams the door shut at twice the closing rate and locks it.</summary>
    [Message]
    public IEnumerator OnSlamAndLockDoor()
    {
        World.Logger.Line("slam and lock");
        return SlamAndLock(forgetKey: false);
    }

    /// <summary>Slams and locks the door for good: the key no longer opens it, and the state is stored whatever the door's saving says.</summary>
    [Message]
    public IEnumerator OnSlamLockRemoveKey()
    {
        World.Logger.Line("OnSlamLockRemoveKey");
        return SlamAndLock(forgetKey: true);
    }

    private IEnumerator SlamAndLock(bool forgetKey)
    {
        if (eDoorState != eDoorStateEnum.CLOSED)
        {
            float rate = fDoorSpeedClose;
            fDoorSpeedClose = rate * 2f;
            yield return StartSequence("CLOSING");
            fDoorSpeedClose = rate;
        }
        eDoorLockState = eDoorLockStateEnum.LOCKED;
        eDoorState = eDoorStateEnum.CLOSED;
        if (forgetKey)
        {
            bRequiresKey = false;
            SaveState();
        }
        else if (bSaveDoorStates)
        {
            SaveState();
        }
        yield return null;
    }

    /// <summary>Unlocks the door and closes it.</summary>
    [Message]
    public IEnumerator OnUnLockCloseDoor()
    {
        World.Logger.Line("OnUnLockCloseDoor");
        return LockAndSweep(eDoorLockStateEnum.UNLOCKED, eDoorStateEnum.CLOSED);
    }

    /// <summary>Unlocks the door and opens it.</summary>
    [Message]
    public IEnumerator OnUnLockOpenDoor()
    {
        World.Logger.Line("OnUnLockOpenDoor");
        World.Logger.Line("UNLOCKED");
        return LockAndSweep(eDoorLockStateEnum.UNLOCKED, eDoorStateEnum.OPENED);
    }

    /// <summary>Locks the door and opens it (it stays locked while open).</summary>
    [Message]
    public IEnumerator OnLockAndOpenDoor()
    {
        World.Logger.Line("OnLockAndOpenDoor");
        return LockAndSweep(eDoorLockStateEnum.LOCKED, eDoorStateEnum.OPENED);
    }

    /// <summary>A scripted command's move: set the lock, swing to <paramref name="target"/> unless already there, keep the state if the door keeps it.</summary>
    private IEnumerator LockAndSweep(eDoorLockStateEnum lockState, eDoorStateEnum target)
    {
        eDoorLockState = lockState;
        if (eDoorState != target) yield return StartSequence(target == eDoorStateEnum.OPENED ? "OPENING" : "CLOSING");
        if (bSaveDoorStates) SaveState();
        yield return null;
    }

    // ---- enemies and stoppers ------------------------------------------------------------------

    /// <summary>An enemy reached the sensor: open, whatever the lock says.</summary>
    [Message]
    public void OnEnemyEnter()
    {
        eLastLockState = eDoorLockState;
        if (eDoorState != eDoorStateEnum.OPENED) StartSequence("OPENING");
    }

    /// <summary>The enemy left the sensor: close again, leaving the lock as it was.</summary>
    [Message]
    public void OnEnemyExit()
    {
        if (eDoorState != eDoorStateEnum.CLOSED) StartSequence("CLOSING");
    }

    /// <inheritdoc/>
    protected override void OnTriggerStay(Collider other)
    {
        if (IsStopper(other)) bIgonreInteractions = true;
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (IsStopper(other)) bIgonreInteractions = false;
    }

    private static bool IsStopper(Collider other) => other != null && other.GameObject.Name == "door_stopper";

    // ---- level change and saving ---------------------------------------------------------------

    private void LevelChange()
    {
        bIsBusy = true;
        PlayerView.SendUpwards(this, "PlayerPaused", true);
        if (LevelExit.Change(this, intStartLocation, strNextLevel, strLoadingText, bSaveLastLevel)) return;
        // A door to no scene of the game (in a level started on its own) hands the player back.
        PlayerView.SendUpwards(this, "PlayerPaused", false);
    }

    private void SaveState() => Prefs.SetIntArray(Name, StoredState);

    // ---- helpers -------------------------------------------------------------------------------

    /// <summary>How many hinges this door type moves (none for an unknown type).</summary>
    private int HingeCount => eDoorType switch
    {
        eDoorTypeEnum.SINGLE => 1,
        eDoorTypeEnum.DOUBLE => 2,
        _ => 0,
    };

    /// <summary>The hinges this door type moves, <see cref="HingeCount"/> of them (missing ones stay null and are skipped).</summary>
    private void FillHinges(Transform?[] into)
    {
        if (eDoorType == eDoorTypeEnum.SINGLE)
        {
            into[0] = transHinge;
        }
        else if (eDoorType == eDoorTypeEnum.DOUBLE)
        {
            into[0] = transHingeLeft;
            into[1] = transHingeRight;
        }
    }

    /// <summary>The local rotations for an opening of <paramref name="degrees"/>: the right leaf of a double door turns the other way.</summary>
    private void FillTargets(float degrees, Quaternion[] into)
    {
        if (eDoorType == eDoorTypeEnum.SINGLE)
        {
            into[0] = Rotations.Euler(0f, degrees, 0f);
        }
        else if (eDoorType == eDoorTypeEnum.DOUBLE)
        {
            into[0] = Rotations.Euler(0f, degrees, 0f);
            into[1] = Rotations.Euler(0f, -degrees, 0f);
        }
    }

    private void PlayOnce(AudioClip? clip)
    {
        if (clip == null || aSource == null) return;
        aSource.PlayOneShot(clip, fVolume);
    }
}
