using System.Collections;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Game.Triggers;

/// <summary>
/// Sends "OnActivate" (with this trigger's transform) to <see cref="goTarget"/> when anything at
/// all enters the volume, at once or after a random delay. A once-only trigger removes itself when
/// its message has gone out; entries during its delay are ignored.
/// </summary>
public class KV_Trigger_Activate : Behaviour
{
    /// <summary>At once, or after a random delay.</summary>
    public enum eActivateTriggerMode { Instant = 0, Delayed = 1 }

    /// <summary>At once or delayed.</summary>
    public eActivateTriggerMode eTriggerMode = eActivateTriggerMode.Instant;

    /// <summary>Who hears the activation; while empty the trigger does nothing and stays ready.</summary>
    public GameObject? goTarget;

    internal string strMessage = "OnActivate";

    /// <summary>Shortest delay in seconds (delayed mode).</summary>
    public float fDelayRandomMin = 1f;

    /// <summary>Longest delay in seconds (delayed mode).</summary>
    public float fDelayRandomMax = 10f;

    /// <summary>Fire once, then remove the trigger.</summary>
    public bool bTriggerOnlyOnce = true;

    internal bool bIsActivated;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (bTriggerOnlyOnce && bIsActivated) return;
        if (goTarget == null) return;
        bIsActivated = true;
        if (eTriggerMode == eActivateTriggerMode.Delayed) StartSequence(SendAfterDelay());
        else Send();
    }

    private IEnumerator SendAfterDelay()
    {
        yield return Wait.Seconds(World.Random.Range(fDelayRandomMin, fDelayRandomMax));
        Send();
    }

    private void Send()
    {
        if (goTarget != null) goTarget.SendMessage(strMessage, Transform);
        if (bTriggerOnlyOnce) Destroy(GameObject);
    }
}
