using System.Collections;
using System.Numerics;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Interactive;

/// <summary>
/// A sliding labyrinth door: it slides 2 units along its local X axis (the other way with
/// <see cref="bSlideLeft"/>) in one second when the player walks into its volume, and back when the
/// player walks out. The sliding part is the object's first child. An entry or exit while it is
/// sliding is not heard, so the door can end up shut with the player inside its volume; the next
/// exit opens it again.
/// </summary>
public class KV_Labrynth_Door : Behaviour
{
    private Vector3 vStart;

    /// <summary>Plays the door's sounds (this object's source when empty).</summary>
    public AudioSource? aSource;

    /// <summary>The opening sound.</summary>
    public AudioClip? sndOpen;

    /// <summary>The closing sound.</summary>
    public AudioClip? sndClose;

    private readonly float fVolume = 0.5f;
    private readonly float fSlideAmount = 2f;
    private readonly float fDoorSpeed = 1f;

    /// <summary>Slide towards local -X instead of +X.</summary>
    public bool bSlideLeft;

    private bool bIsOpen;
    private bool bIsAnimating;
    private Transform? transDoor;

    /// <summary>True once an opening has ended (until a closing ends).</summary>
    public bool IsOpen => bIsOpen;

    /// <summary>True while the door slides.</summary>
    public bool IsAnimating => bIsAnimating;

    /// <inheritdoc/>
    protected override void Start()
    {
        aSource ??= GetComponent<AudioSource>();
        if (Transform.ChildCount == 0)
        {
            World.Logger.Line("KV_Labrynth_Door on '" + GameObject.Path + "' has no sliding part (a first child): it never moves");
            return;
        }
        transDoor = Transform.GetChild(0);
        vStart = transDoor.LocalPosition;
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) OnTriggered();
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player")) OnTriggered();
    }

    /// <summary>Opens a shut door or shuts an open one; ignored while it slides.</summary>
    [Message]
    public void OnTriggered()
    {
        if (bIsAnimating || transDoor == null) return;
        bIsAnimating = true;
        StartSequence(bIsOpen ? "OnClose" : "OnOpen");
    }

    /// <summary>Slides open.</summary>
    public IEnumerator OnOpen()
    {
        if (aSource != null) aSource.PlayOneShot(sndOpen, fVolume);
        var end = OpenPosition();
        yield return Slide(vStart, end);
        bIsOpen = true;
        bIsAnimating = false;
    }

    /// <summary>Slides shut.</summary>
    public IEnumerator OnClose()
    {
        if (aSource != null) aSource.PlayOneShot(sndClose, fVolume);
        yield return Slide(OpenPosition(), vStart);
        bIsOpen = false;
        bIsAnimating = false;
    }

    private Vector3 OpenPosition() => vStart + Vector3.UnitX * fSlideAmount * (bSlideLeft ? -1f : 1f);

    private IEnumerator Slide(Vector3 from, Vector3 to)
    {
        var door = transDoor;
        float t = 0f;
        while (t < 1f)
        {
            t += World.Time.DeltaTime * fDoorSpeed;
            if (door != null) door.LocalPosition = Vector3.Lerp(from, to, Math.Min(t, 1f));
            yield return null;
        }
        if (door != null) door.LocalPosition = to;
    }
}
