using System.Collections;
using System.Globalization;
using System.Numerics;
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Shell;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// The vortex that opens where the ring lock stood: the lock is gone, the vortex grows out of the
/// floor in a tenth of a second, the player is knocked back onto the ground, then dragged towards
/// the vortex for ten seconds while the view turns into it, and the next level loads through the
/// shell ("ChangeLevel" with <see cref="strNextLevel"/>, <see cref="strLoadingText"/>, saved).
/// The vortex stands at the world's origin: the seat's floor point and the look targets are there.
/// </summary>
public class KV_RingPuzzleEndSequence : Behaviour
{
    /// <summary>Plays <see cref="acVortexOpen"/>.</summary>
    public AudioSource? aSource;

    /// <summary>The sequence's root, turned to face the player.</summary>
    public Transform? transRoot;

    /// <summary>The seat that carries the camera through the sequence.</summary>
    public Transform? transTractor;

    /// <summary>The camera pivot under the seat.</summary>
    public Transform? transCam;

    /// <summary>The player's camera rig, taken over by the seat.</summary>
    public Transform? transOrigin;

    /// <summary>The shell's canvas ("Canvas").</summary>
    public GameObject? goCanvas;

    /// <summary>The root of the player's hierarchy.</summary>
    public GameObject? goPlayer;

    /// <summary>The player's position at the start.</summary>
    public Vector3 vTempPos;

    /// <summary>The player's rotation at the start.</summary>
    public Quaternion qTempRot = Quaternion.Identity;

    /// <summary>Progress per second of the opening and the knock-back.</summary>
    public readonly float fKnockbackSpeed = 10f;

    /// <summary>Seconds of the drag.</summary>
    public readonly float fVacumSpeed = 10f;

    /// <summary>Field of view after the knock-back.</summary>
    public readonly float fEndFov = 80f;

    /// <summary>Volume of the opening sound.</summary>
    public float fVolume = 1f;

    /// <summary>The vortex opening.</summary>
    public AudioClip? acVortexOpen;

    /// <summary>The level loaded at the end.</summary>
    public string strNextLevel = "agr_nurses_quarters";

    /// <summary>Caption of the level-change screen.</summary>
    public string strLoadingText = "Nurses Quarters";

    /// <summary>The vortex's light.</summary>
    public GameObject? goLight;

    /// <summary>The vortex's outer shell.</summary>
    public GameObject? goVortex_Shell;

    /// <summary>The vortex's wind.</summary>
    public GameObject? goVortex_Wind;

    /// <summary>The vortex's centre, grown from the floor.</summary>
    public GameObject? goVortex_Center;

    /// <summary>The ring lock, removed when the vortex opens.</summary>
    public GameObject? goPuzzle;

    private bool bStarted;

    /// <inheritdoc/>
    protected override void Start()
    {
        goCanvas = World.Find("Canvas");
        goLight?.SetActive(false);
        goVortex_Shell?.SetActive(false);
        goVortex_Wind?.SetActive(false);
        goVortex_Center?.SetActive(false);
    }

    /// <summary>The lock is solved: <paramref name="P"/> is the player's transform (its first child the camera rig).</summary>
    [Message]
    public void OnBeginSequence(Transform? P)
    {
        if (bStarted) return;
        P ??= World.Find("Player")?.Transform;
        if (P == null || P.ChildCount == 0 || transRoot == null || transTractor == null || transCam == null)
        {
            World.Logger.Line("KV_RingPuzzleEndSequence on '" + GameObject.Path + "' cannot start: it needs the player with its camera rig and transRoot, transTractor and transCam");
            return;
        }
        bStarted = true;
        StartSequence(Sequence(P));
    }

    private IEnumerator Sequence(Transform P)
    {
        transOrigin = P.GetChild(0);
        vTempPos = P.Position;
        qTempRot = P.Rotation;
        var cam = transOrigin.GameObject.GetComponentInChildren<Camera>() ?? transOrigin.GameObject.GetComponent<Camera>();
        float startFov = cam?.FieldOfView ?? 60f;
        var flat = new Vector3(vTempPos.X, 0f, vTempPos.Z);
        var rootFlat = transRoot!.Position;
        var toPlayer = flat - new Vector3(rootFlat.X, 0f, rootFlat.Z);
        if (toPlayer.LengthSquared() > 1e-6f) transRoot.Rotation = Rotations.LookRotation(toPlayer);
        yield return null;

        float d = Vector3.Distance(P.Position, transRoot.Position);
        var floor = new Vector3(vTempPos.X, 0.5f, d - 5.4f + vTempPos.Z);
        var seat = transTractor!;
        transOrigin = PlayerView.CarryView(P, seat, transCam!);
        var lookTarget = LookTowards(vTempPos, new Vector3(0f, 3f, 0f), qTempRot);
        // A cut: whatever trails the view on the rig catches up at once.
        transOrigin.GameObject.BroadcastMessage("OnResetEye", null);
        goPlayer = PlayerView.PauseBody(P);
        if (goPuzzle != null) Destroy(goPuzzle);
        if (goVortex_Center != null) goVortex_Center.Transform.LocalScale = new Vector3(1f, 0f, 1f);
        goVortex_Center?.SetActive(true);
        goVortex_Shell?.SetActive(true);
        goVortex_Wind?.SetActive(true);
        goLight?.SetActive(true);
        if (aSource != null && acVortexOpen != null) aSource.PlayOneShot(acVortexOpen, fVolume);

        // Opening: the vortex grows out of the floor.
        float t = 0f;
        while (t < 1f)
        {
            t += World.Time.DeltaTime * fKnockbackSpeed;
            if (goVortex_Center != null) goVortex_Center.Transform.LocalScale = Vector3.Lerp(new Vector3(1f, 0f, 1f), Vector3.One, Math.Clamp(t, 0f, 1f));
            yield return null;
        }

        // Knock-back onto the floor.
        t = 0f;
        while (t < 1f)
        {
            t += World.Time.DeltaTime * fKnockbackSpeed;
            float k = Math.Clamp(t, 0f, 1f);
            seat.Position = Vector3.Lerp(vTempPos, floor, k);
            seat.Rotation = Rotations.Slerp(qTempRot, lookTarget, 4f * k);
            if (cam != null) cam.FieldOfView = startFov + (fEndFov - startFov) * k;
            yield return null;
        }
        seat.Position = floor;

        // The drag into the vortex.
        var fromLocal = seat.LocalPosition;
        var dragTo = new Vector3(0f, 0.5f, 2.2f);
        t = 0f;
        while (t < fVacumSpeed)
        {
            t += World.Time.DeltaTime;
            World.Logger.Line("vortex time = " + t.ToString(CultureInfo.CurrentCulture));
            seat.LocalPosition = Vector3.Lerp(fromLocal, dragTo, Math.Clamp(t / fVacumSpeed, 0f, 1f));
            if (goVortex_Center != null) goVortex_Center.Transform.LocalScale = new Vector3(1f, 4f, 1f);
            seat.Rotation = Rotations.Slerp(seat.Rotation, LookTowards(seat.Position, new Vector3(0f, 0.25f, 0f), seat.Rotation), 4f * t);
            yield return null;
        }

        if (goCanvas == null) goCanvas = World.Find("Canvas");
        LevelExit.Change(this, 0, strNextLevel, strLoadingText, true);
    }

    private static Quaternion LookTowards(Vector3 from, Vector3 to, Quaternion fallback)
    {
        var dir = to - from;
        return dir.LengthSquared() < 1e-8f ? fallback : Rotations.LookRotation(dir);
    }
}
