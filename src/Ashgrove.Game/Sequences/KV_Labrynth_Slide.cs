using System.Collections;
using System.Numerics;
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// The labyrinth's slide out. When the player walks into its volume the view is taken from the
/// player's body onto a seat (<see cref="transTractor"/>), which the keyframed clip "Take 001" of
/// <see cref="anim"/> carries down the chute while the player can look about (60 degrees each way);
/// at the bottom the seat glides to <see cref="transEnd"/>, where the body is put down and given its
/// view back. It runs once per level load. When the level starts, <see cref="transEnd"/> is settled
/// half a unit above the ground beneath it.
/// <para>
/// Layout: the seat is a child of the slide's object (the clip animates it by the path
/// "transTractor"), with the look pivot <see cref="transCam"/> under it, so the shell's "PauseMode"
/// reaches the slide from the camera during the ride.
/// </para>
/// </summary>
public class KV_Labrynth_Slide : Behaviour
{
    /// <summary>The clip that carries the seat down.</summary>
    public const string ClipName = "Take 001";

    /// <summary>Touch look input (the right finger); the player's own when empty.</summary>
    public KV_Player_Input_Mobile? KVMI;

    /// <summary>Plays "Take 001", which carries the seat.</summary>
    public KeyframeAnimation? anim;

    /// <summary>The sound of the ride.</summary>
    public AudioSource? aSource;

    /// <summary>Playback speed of "Take 001".</summary>
    public float fAnimSpeed = 0.5f;

    /// <summary>Progress per second of the glides onto and off the seat.</summary>
    public float fSlideSpeed = 4f;

    /// <summary>The seat.</summary>
    public Transform? transTractor;

    /// <summary>Where the player leaves the slide.</summary>
    public Transform? transEnd;

    /// <summary>The look pivot on the seat; holds the camera during the ride.</summary>
    public Transform? transCam;

    private Transform? transCaller;
    private Transform? transOrigin;
    private Vector3 vEyePos;
    private Quaternion qEyePos = Quaternion.Identity;
    private GameObject? goRoot;
    private bool bOnSlide;
    private readonly float fCamMaxX = 60f, fCamMinX = -60f;
    private readonly float fCamMaxY = 60f, fCamMinY = -60f;
    private float fMouseX, fMouseY;
    private float fSensitivity = 10f;
    private bool bIsPaused;
    private bool bRiding;

    /// <summary>True once the slide has been used in this level load.</summary>
    public bool Used => bOnSlide;

    /// <summary>True from the take-over until the player is released.</summary>
    public bool Riding => bRiding;

    /// <inheritdoc/>
    protected override void Start()
    {
        ReadOptions(10f);
        if (anim == null) World.Logger.Line("KV_Labrynth_Slide on '" + GameObject.Path + "' has no animation: the seat goes straight to the end");
        else
        {
            var clip = anim[ClipName];
            if (clip == null) World.Logger.Line("KV_Labrynth_Slide on '" + GameObject.Path + "' has no clip \"" + ClipName + "\": the seat goes straight to the end");
            else clip.Speed = fAnimSpeed;
        }
        if (transTractor == null || transCam == null || transEnd == null)
            World.Logger.Line("KV_Labrynth_Slide on '" + GameObject.Path + "' lacks " + (transTractor == null ? "transTractor" : transCam == null ? "transCam" : "transEnd") + ": nobody can ride it");
        if (transEnd != null && Physics.Raycast(transEnd.Position + Vector3.UnitY * 4f, -Vector3.UnitY, out var hit))
            transEnd.Position = hit.Point + Vector3.UnitY * 0.5f;
    }

    private void ReadOptions(float sensitivityDefault)
    {
        fSensitivity = Prefs.GetFloat("fSensitivity", sensitivityDefault);
        var cam = PlayerView.MainCamera(this);
        if (cam == null) return;
        cam.FieldOfView = Prefs.GetFloat("PlayerFOV", 60f);
        var reticle = cam.Transform.Find("Player_Canvas/imgRecticle");
        if (reticle != null) reticle.GameObject.SetActive(Prefs.GetInt("RECTICLE", 1) == 1);
    }

    /// <summary>The game paused (true) or resumed (false): the options are read again; looking stops while paused.</summary>
    [Message]
    public void PauseMode(bool value)
    {
        ReadOptions(10f);
        bIsPaused = value;
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || bOnSlide) return;
        var caller = PlayerView.Activator(this);
        // The camera's parent must belong to the body that walked in.
        if (caller == null || caller.Root != other.Transform.Root) return;
        StartSequence(Ride(caller));
    }

    /// <summary>The ride, for the player whose view hangs under <paramref name="caller"/> (the camera's parent).</summary>
    public IEnumerator Ride(Transform caller)
    {
        if (bOnSlide || caller == null || caller.ChildCount == 0) yield break;
        var seat = transTractor;
        var pivot = transCam;
        var end = transEnd;
        if (seat == null || pivot == null || end == null) yield break;
        fSensitivity = Prefs.GetFloat("fSensitivity", 5f);
        bOnSlide = true;
        bRiding = true;
        KVMI ??= caller.Root.GameObject.GetComponent<KV_Player_Input_Mobile>();

        // Take over: the seat where the eyes are, the camera onto the seat, the body paused and gone.
        transCaller = caller;
        vEyePos = caller.Position;
        qEyePos = caller.Rotation;
        transOrigin = PlayerView.CarryView(caller, seat, pivot);
        goRoot = PlayerView.PauseBody(caller);
        yield return null;

        if (aSource != null) aSource.Play();
        var fromPos = seat.LocalPosition;
        var fromRot = seat.LocalRotation;
        float t = 0f;
        while (t < 1f)
        {
            t += World.Time.DeltaTime * fSlideSpeed;
            seat.LocalPosition = Vector3.Lerp(fromPos, Vector3.Zero, Math.Min(t, 1f));
            seat.LocalRotation = Rotations.Slerp(fromRot, Quaternion.Identity, t);
            yield return null;
        }

        if (anim != null && anim[ClipName] != null && anim.Play(ClipName))
        {
            while (anim != null && anim.IsPlayingClip(ClipName))
            {
                LookStep();
                yield return null;
            }
        }

        World.Logger.Line("Player Exit Slide");
        seat.SetParent(Transform, worldPositionStays: true);
        fromPos = seat.LocalPosition;
        fromRot = seat.LocalRotation;
        var fromLook = pivot.LocalRotation;
        var endPos = Transform.InverseTransformPoint(end.Position);
        var endRot = Quaternion.Normalize(Quaternion.Inverse(Transform.Rotation) * end.Rotation);
        t = 0f;
        while (t < 1f)
        {
            t += World.Time.DeltaTime * fSlideSpeed;
            seat.LocalPosition = Vector3.Lerp(fromPos, endPos, Math.Min(t, 1f));
            seat.LocalRotation = Rotations.Slerp(fromRot, endRot, t);
            pivot.LocalRotation = Rotations.Slerp(fromLook, Quaternion.Identity, t);
            yield return null;
        }

        // Release: the body stands at the end with its view back.
        seat.LocalPosition = endPos;
        seat.LocalRotation = endRot;
        ResetPivot();
        if (aSource != null) aSource.Stop();
        PlayerView.ReturnView(transOrigin, transCaller);
        if (goRoot != null && !goRoot.IsDestroyed) goRoot.Transform.SetPositionAndRotation(end.Position, UprightYaw(end.Rotation));
        if (PlayerView.WakeBody(goRoot)) goRoot!.BroadcastMessage("OnResetEye", Quaternion.Identity);
        ResetPivot();
        fMouseX = fMouseY = 0f;
        bRiding = false;
        yield return null;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (bOnSlide && !bIsPaused) LookStep();
    }

    private void LookStep()
    {
        var pivot = transCam;
        if (pivot == null) return;
        Vector2 look;
        if (World.Input.TouchMode) look = KVMI != null ? KVMI.vRightFingerInput : Vector2.Zero;
        else look = PlayerLookInput.Desktop(World.Input, World.Time.DeltaTime);
        fMouseX = Math.Clamp(fMouseX + look.X, fCamMinX, fCamMaxX);
        fMouseY = Math.Clamp(fMouseY + look.Y, fCamMinY, fCamMaxY);
        var target = Rotations.Euler(-fMouseY, fMouseX, 0f);
        pivot.LocalRotation = Rotations.Slerp(pivot.LocalRotation, target, World.Time.SmoothDeltaTime * fSensitivity);
    }

    private void ResetPivot()
    {
        if (transCam == null) return;
        transCam.LocalPosition = Vector3.Zero;
        transCam.LocalRotation = Quaternion.Identity;
    }

    // The body only turns about the vertical: a tilted end marker must not tip the player over.
    private static Quaternion UprightYaw(Quaternion q) => Rotations.Euler(0f, Rotations.ToEuler(q).Y, 0f);
}
