using System.Collections;
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Game.Fx;

/// <summary>
/// The light-burst scare: five seconds after the player walks into its volume, Ravozer springs up
/// two units in front of the player in a burst of sparks and light, with a scream. A moment later
/// <see cref="goActivate"/> comes on; a second after that the double door ahead unlocks and swings
/// open, the player is free and the flashlight shines again; <see cref="goDestroy"/> goes. When the
/// level starts the door Ravozer waits behind (<see cref="goDoorRavozer"/>) is unlocked and closed.
/// </summary>
public class KV_LightBurst : Behaviour
{
    private AudioSource? aSource;

    /// <summary>The burst's sound.</summary>
    public AudioClip? aClip;

    /// <summary>The sparks, hidden until the burst.</summary>
    public GameObject? goFXSparks;

    /// <summary>The flash of light, hidden until the burst.</summary>
    public GameObject? goLightFlash;

    /// <summary>Switched on half a second after the burst.</summary>
    public List<GameObject> goActivate = new();

    /// <summary>Removed once the double door opens.</summary>
    public List<GameObject> goDestroy = new();

    private GameObject? goPlayer;

    /// <summary>Ravozer's figure, hidden until the burst.</summary>
    public GameObject? goRavozer;

    /// <summary>The door she waits behind: unlocked and closed when the level starts.</summary>
    public GameObject? goDoorRavozer;

    /// <summary>The double door that opens after the burst.</summary>
    public GameObject? goDoubleDoor;

    /// <inheritdoc/>
    protected override void Awake()
    {
        Show(goRavozer, false);
        Show(goFXSparks, false);
        Show(goLightFlash, false);
        aSource = GetComponent<AudioSource>();
    }

    /// <inheritdoc/>
    protected override void Start() => StartSequence(FindPlayer());

    private IEnumerator FindPlayer()
    {
        while ((goPlayer = World.Find("Player")) == null) yield return null;
        if (goDoorRavozer != null) goDoorRavozer.SendMessage("OnUnLockCloseDoor");
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) StartSequence(Burst());
    }

    private IEnumerator Burst()
    {
        yield return Wait.Seconds(5f);
        if (goPlayer == null) goPlayer = World.Find("Player");
        if (goRavozer != null && goPlayer != null)
        {
            var p = goPlayer.Transform;
            var at = p.Position + 2f * p.Forward;
            var toPlayer = p.Position - at;
            toPlayer.Y = 0f;
            goRavozer.Transform.SetPositionAndRotation(at, toPlayer.LengthSquared() > 1e-6f ? Rotations.LookRotation(toPlayer) : Quaternion.Identity);
            goRavozer.Transform.LocalScale = Vector3.One;
        }
        Show(goFXSparks, true);
        Show(goLightFlash, true);
        Show(goRavozer, true);
        if (aSource != null) aSource.PlayOneShot(aClip, 1f);
        yield return Wait.Seconds(0.5f);
        foreach (var go in goActivate)
            if (go != null) go.SetActive(true);
        yield return Wait.Seconds(1f);
        if (goDoubleDoor != null) goDoubleDoor.SendMessage("OnUnLockOpenDoor");
        if (goPlayer == null) goPlayer = World.Find("Player");
        if (goPlayer != null) goPlayer.SendMessage("PlayerPaused", false);
        yield return Wait.Seconds(0.25f);
        if (goPlayer != null) goPlayer.BroadcastMessage("OnFlashLightChange", eFlashLightStateEnum.ON);
        foreach (var go in goDestroy)
            if (go != null) Destroy(go);
        yield return Wait.Seconds(10f);
        Destroy(GameObject);
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go != null) go.SetActive(on);
    }
}
