using System.Collections;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// The spirit world's return point (spawn 1), where the player comes back from a completed level:
/// it keeps its sound from playing by itself and finds the player once it exists.
/// </summary>
public class KV_SW_Portal_Return : Behaviour
{
    /// <summary>Its own audio source.</summary>
    public AudioSource? aSource;

    /// <summary>The object named "Player", once found.</summary>
    public GameObject? goPlayer;

    /// <inheritdoc/>
    protected override void Start() => StartSequence(FindPlayer());

    private IEnumerator FindPlayer()
    {
        aSource = GetComponent<AudioSource>();
        if (aSource != null) aSource.PlayOnEnable = false;
        while ((goPlayer = World.Find("Player")) == null) yield return null;
    }
}
