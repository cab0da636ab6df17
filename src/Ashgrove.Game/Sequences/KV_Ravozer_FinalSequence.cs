using System.Collections;
using System.Numerics;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// Ravozer's last appearance: a volume that switches itself off at the start and waits to be
/// switched on again (by the mask box). When the player is inside it, the player freezes, Ravozer
/// stands before him, the view turns to <see cref="transLookAt"/>, a flash bulb fires, and Ravozer's
/// object is told "OnFinalSequence". "OnSequenceComplete" later gives the view back and passes
/// <see cref="strMessage"/> on to <see cref="goMsgTarget"/> ("DrFinalSequence" to "Final_Sequence").
/// </summary>
public class KV_Ravozer_FinalSequence : Behaviour
{
    /// <summary>The flash bulb.</summary>
    public Light? lightFlash;

    private GameObject? goPlayer;

    /// <summary>Ravozer's figure.</summary>
    public GameObject? goRavozer;

    /// <summary>Where Ravozer stands (moves with this object).</summary>
    public Transform? transRavozerPlace;

    /// <summary>What the view turns to.</summary>
    public Transform? transLookAt;

    /// <summary>Switched on after the flash.</summary>
    public GameObject?[] goActivate = [];

    /// <summary>Switched off after the flash.</summary>
    public GameObject?[] goDeActivate = [];

    /// <summary>Receives <see cref="strMessage"/> at the very end.</summary>
    public GameObject? goMsgTarget;

    /// <summary>The message passed on at the end.</summary>
    public string strMessage = "";

    private AudioSource? aSource;
    private Collider? col;
    private bool started;

    /// <summary>How far in front of the player Ravozer is placed.</summary>
    internal const float RavozerDistance = 1.75f;

    /// <summary>The bulb's brightest.</summary>
    internal const float FlashIntensity = 8f;

    /// <inheritdoc/>
    protected override void Start()
    {
        col = GetComponent<Collider>();
        aSource = GetComponent<AudioSource>();
        if (col == null) World.Logger.Line(Name + ": the final sequence has no trigger volume; nothing can start it");
        if (lightFlash != null)
        {
            lightFlash.Intensity = 0f;
            lightFlash.Enabled = false;
        }
        GameObject.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (started || other.GameObject.Layer != Layers.Player) return;
        started = true;
        goPlayer = other.GameObject;
        if (col != null) col.Enabled = false;
        StartSequence(Run());
    }

    private IEnumerator Run()
    {
        if (goPlayer != null) goPlayer.SendMessage("PlayerPaused", true);
        yield return AdjustCamera();
        yield return FlashBulb();
        if (goRavozer != null) goRavozer.SendMessage("OnFinalSequence", GameObject);
        World.Logger.Line("Message Sent");
        foreach (var go in goActivate)
            if (go != null) go.SetActive(true);
        foreach (var go in goDeActivate)
            if (go != null) go.SetActive(false);
        yield return null;
    }

    private IEnumerator AdjustCamera()
    {
        var cam = World.Rendering.MainCamera;
        if (cam == null || goPlayer == null)
        {
            World.Logger.Line(Name + ": no camera or player to turn; the final sequence goes on without it");
            yield break;
        }
        var camT = cam.Transform;
        var player = goPlayer.Transform;
        var here = player.Position + RavozerDistance * player.Forward;
        Transform.Position = here;
        var toPlayer = new Vector3(player.Position.X, here.Y, player.Position.Z) - here;
        if (toPlayer.LengthSquared() > 1e-8f) Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(toPlayer));
        var target = camT.Rotation;
        if (transLookAt != null)
        {
            var look = transLookAt.Position - camT.Position;
            if (look.LengthSquared() > 1e-8f) target = Rotations.LookRotation(Vector3.Normalize(look));
        }
        else
        {
            World.Logger.Line(Name + ": no point to turn the view to (transLookAt)");
        }
        if (goRavozer != null && transRavozerPlace != null)
        {
            goRavozer.Transform.SetParent(transRavozerPlace, false);
            goRavozer.Transform.LocalPosition = Vector3.Zero;
            goRavozer.Transform.LocalRotation = Quaternion.Identity;
        }
        float t = 0f;
        while (t < 1f)
        {
            t += World.Time.DeltaTime * 2f;
            camT.Rotation = Rotations.Slerp(camT.Rotation, target, t);
            yield return null;
        }
        camT.Rotation = target;
        World.Logger.Line("Camera Adjust Done");
        yield return null;
    }

    private IEnumerator FlashBulb()
    {
        if (lightFlash != null)
        {
            lightFlash.Intensity = 0f;
            lightFlash.Enabled = true;
        }
        if (aSource != null) aSource.Play();
        float t = 0f;
        while (t < 1f)
        {
            t += World.Time.DeltaTime * 0.5f;
            if (lightFlash != null) lightFlash.Intensity = float.Lerp(lightFlash.Intensity, FlashIntensity, Math.Clamp(t, 0f, 1f));
            yield return null;
        }
        if (lightFlash != null)
        {
            lightFlash.Intensity = 0f;
            lightFlash.Enabled = false;
        }
        World.Logger.Line("Flash Bulb Done");
        yield return null;
    }

    /// <summary>Ravozer is done: the view comes back level, the player is free, the message goes on.</summary>
    [Message]
    public IEnumerator OnSequenceComplete()
    {
        var cam = World.Rendering.MainCamera;
        if (cam != null)
        {
            var camT = cam.Transform;
            float t = 0f;
            while (t < 1f)
            {
                t += World.Time.DeltaTime;
                camT.LocalRotation = Rotations.Slerp(camT.LocalRotation, Quaternion.Identity, t);
                yield return null;
            }
        }
        if (goPlayer != null) goPlayer.SendMessage("PlayerPaused", false);
        if (goMsgTarget != null)
        {
            World.Logger.Line(goMsgTarget.Name + strMessage);
            if (strMessage.Length > 0) goMsgTarget.SendMessage(strMessage);
        }
    }
}
