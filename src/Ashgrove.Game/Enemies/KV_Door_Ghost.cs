using System.Collections;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// A double door that something bangs on from behind: the first time the player comes into its
/// volume the two wings rattle open a few degrees four times in a second, with a banging sound.
/// That it happened is stored under this object's name, so it never happens again in this saved
/// game (a new game clears it); doors sharing a name share the flag.
/// </summary>
public class KV_Door_Ghost : Behaviour
{
    /// <summary>The wings' opening over time, 0 shut to 1 at <see cref="fDoorOpenMax"/> degrees.</summary>
    public Curve AC = RattleCurve();

    private AudioSource? aSource;

    /// <summary>The banging.</summary>
    public AudioClip? sndLocked;

    /// <summary>The left wing's hinge.</summary>
    public Transform? transHingeLeft;

    /// <summary>The right wing's hinge.</summary>
    public Transform? transHingeRight;

    private readonly float fDoorOpenMax = 5f;
    private bool bIsAnimating;
    private readonly float fVolume = 0.5f;
    private bool bActivatedPreviously;

    /// <summary>True while the wings rattle.</summary>
    public bool IsAnimating => bIsAnimating;

    /// <summary>The rattle: four knocks, each opening the wings fully and letting them fall shut, over 1.2 s.</summary>
    public static Curve RattleCurve() => new(
        new CurveKey(0f, 0f), new CurveKey(0.1f, 1f), new CurveKey(0.3f, 0f), new CurveKey(0.4f, 1f), new CurveKey(0.6f, 0f),
        new CurveKey(0.7f, 1f), new CurveKey(0.9f, 0f), new CurveKey(1f, 1f), new CurveKey(1.2f, 0f));

    /// <inheritdoc/>
    protected override void Awake()
    {
        aSource = GetComponent<AudioSource>();
        bActivatedPreviously = Prefs.GetBool(Name, false);
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        World.Logger.Line("player triggered double door");
        bActivatedPreviously = Prefs.GetBool(Name, false);
        if (bActivatedPreviously || bIsAnimating) return;
        bActivatedPreviously = true;
        Prefs.SetBool(Name, true);
        StartSequence(OnAnimateBanging());
    }

    /// <summary>The rattle, two seconds long.</summary>
    public IEnumerator OnAnimateBanging()
    {
        bIsAnimating = true;
        if (aSource != null) aSource.PlayOneShot(sndLocked, fVolume);
        float clock = 0f;
        while (clock < 2f)
        {
            clock += World.Time.DeltaTime;
            float open = AC.Evaluate(clock) * fDoorOpenMax;
            if (transHingeLeft != null) transHingeLeft.LocalRotation = Rotations.Euler(0f, open, 0f);
            if (transHingeRight != null) transHingeRight.LocalRotation = Rotations.Euler(0f, -open, 0f);
            yield return null;
        }
        bIsAnimating = false;
    }
}
