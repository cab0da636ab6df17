using System.Collections;
using System.Numerics;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Game.Triggers;

/// <summary>
/// A fall catcher: the player entering it is teleported to <see cref="goTargetDest"/>, paused for
/// <see cref="fDelay"/> seconds, and released. Only the destination's position lasts: when it
/// resumes, the player turns back to its own base yaw.
/// </summary>
public class KV_Trigger_Respawn : Behaviour
{
    /// <summary>An optional effect created at the destination.</summary>
    public GameObject? goRespawnEffect;

    /// <summary>The entering player.</summary>
    public GameObject? goPlayer;

    /// <summary>Destination rotation (from <see cref="goTargetDest"/> before the first frame).</summary>
    public Quaternion qRot = Quaternion.Identity;

    /// <summary>Destination position (from <see cref="goTargetDest"/> before the first frame).</summary>
    public Vector3 vPos;

    /// <summary>Seconds the player stays paused at the destination.</summary>
    public float fDelay = 2f;

    /// <summary>The destination.</summary>
    public GameObject? goTargetDest;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (goTargetDest == null) return;
        vPos = goTargetDest.Transform.Position;
        qRot = goTargetDest.Transform.Rotation;
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != Layers.Player) return;
        goPlayer = other.GameObject;
        StartSequence(Teleport(goPlayer));
    }

    private IEnumerator Teleport(GameObject player)
    {
        player.SendMessageUpwards("OnResetFalling");
        player.SendMessageUpwards("PlayerPaused", true);
        player.Transform.Position = vPos;
        player.Transform.Rotation = qRot;
        yield return null;
        if (goRespawnEffect != null)
        {
            var effect = Instantiate(goRespawnEffect, vPos, Rotations.Euler(-90f, 0f, 0f));
            effect.Name = goRespawnEffect.Name;
        }
        yield return Wait.Seconds(fDelay);
        if (player != null) player.SendMessageUpwards("PlayerPaused", false);
    }
}
