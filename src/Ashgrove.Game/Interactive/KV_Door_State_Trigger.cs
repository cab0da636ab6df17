using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Interactive;

/// <summary>
/// A trigger volume that puts a door into a scripted state when the level starts and another when
/// the player walks in, optionally shoving the player back along the trigger's forward direction.
/// With the defaults the door creaks open at the start and slams shut and locks as the player enters.
/// </summary>
public sealed class KV_Door_State_Trigger : Behaviour
{
    /// <summary>The door command sent when the level starts.</summary>
    public eDoorTriggerEnum eDoorModeStart = eDoorTriggerEnum.OnGhostOpened;

    /// <summary>The door command sent when the player walks in.</summary>
    public eDoorTriggerEnum eDoorModeTriggered = eDoorTriggerEnum.OnSlamAndLockDoor;

    /// <summary>The door.</summary>
    public GameObject? goDoorTarget;

    /// <summary>Shove the player back when it walks in.</summary>
    public bool bUseKnockBack;

    /// <summary>Speed of the shove along the trigger's forward direction.</summary>
    public float fKnockBackPower = 10f;

    /// <summary>The trigger removes itself once used (else it fires at every entry).</summary>
    public bool bDestroyOnUse = true;

    /// <summary>Sound of the shove.</summary>
    public AudioClip? sndPush;

    /// <summary>Volume of the shove's sound.</summary>
    public float fVolume = 1f;

    private AudioSource? aSource;

    /// <inheritdoc/>
    protected override void Start()
    {
        aSource = GetComponent<AudioSource>();
        if (goDoorTarget != null && eDoorModeStart != eDoorTriggerEnum.None)
            goDoorTarget.SendDataMessage(eDoorModeStart.ToString());
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) OnActivateTrigger();
    }

    /// <summary>Fires the trigger: the shove, the door command, and its removal when once-only.</summary>
    [Message]
    public void OnActivateTrigger()
    {
        if (bUseKnockBack)
        {
            if (aSource != null && sndPush != null) aSource.PlayOneShot(sndPush, fVolume);
            World.Find("Player")?.SendMessage("SlamBack", Transform.Forward * fKnockBackPower);
        }
        // "None" names no receiving method: nothing answers it.
        if (goDoorTarget != null && eDoorModeTriggered != eDoorTriggerEnum.None)
            goDoorTarget.SendDataMessage(eDoorModeTriggered.ToString());
        if (bDestroyOnUse)
            World.Destroy(GameObject, aSource != null && sndPush != null ? sndPush.Length + 0.1f : 0f);
    }
}
