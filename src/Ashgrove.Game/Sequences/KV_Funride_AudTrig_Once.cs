using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// A scare sound of a ride: each time something tagged <see cref="strTag"/> leaves the volume, the
/// clip plays once on the volume's own source (every exit, not only the first).
/// </summary>
public class KV_Funride_AudTrig_Once : Behaviour
{
    private AudioSource? aSource;
    /// <summary>The sound.</summary>
    public AudioClip? aClip;
    /// <summary>Its volume.</summary>
    public float fVolume = 1f;
    /// <summary>The tag of what sets it off on leaving.</summary>
    public string strTag = "Player";
    private Collider? col;

    /// <inheritdoc/>
    protected override void Awake()
    {
        col = GetComponent<Collider>();
        if (col != null) col.IsTrigger = true;
        aSource = GetComponent<AudioSource>();
        if (aSource != null)
        {
            aSource.PlayOnEnable = false;
            aSource.Loop = false;
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || !other.GameObject.CompareTag(strTag)) return;
        if (aSource != null) aSource.PlayOneShot(aClip, fVolume);
    }
}
