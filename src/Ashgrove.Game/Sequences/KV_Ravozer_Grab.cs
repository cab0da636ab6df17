using System.Collections;
using System.Numerics;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// Ravozer rushes the player: the instant this object comes into play she shows where she is
/// placed, screams, and in one second rushes 16 units along her forward while fading out. Place her
/// down a corridor facing the way the player comes, so that she comes at them; keep the object
/// switched off and let a trigger switch it on. She stays (faded out) where she ends.
/// </summary>
public class KV_Ravozer_Grab : Behaviour
{
    /// <summary>Plays the scream (this object's source when empty).</summary>
    public AudioSource? aSource;

    /// <summary>The scream.</summary>
    public AudioClip? acScream;

    /// <summary>Ravozer's material (faded through "_Fade"); the figure's own when empty.</summary>
    public Material? matRavozer;

    private readonly float fFadeSpeed = 1f;

    /// <summary>How strongly she shows at first (1: fully).</summary>
    public float fFadeMax = 0.7f;

    /// <summary>How far she rushes, in units.</summary>
    public const float RushDistance = 16f;

    /// <inheritdoc/>
    protected override void Start() => StartSequence(Rush());

    private IEnumerator Rush()
    {
        aSource ??= GetComponent<AudioSource>();
        var fade = FigureFade.Bind(this, matRavozer);
        fade.Set(fFadeMax);
        if (aSource != null)
        {
            aSource.Stop();
            aSource.Clip = acScream;
            aSource.Volume = 1f;
            aSource.Play();
        }
        Vector3 p = Transform.Position;
        Vector3 far = p + RushDistance * Transform.Forward;
        float t = 1f;
        while (t > 0f)
        {
            t -= World.Time.DeltaTime * fFadeSpeed;
            float k = Math.Max(t, 0f);
            fade.Set(k);
            Transform.Position = Vector3.Lerp(far, p, k);
            yield return null;
        }
        fade.Set(0f);
    }
}
