using System.Collections;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// Ravozer glimpsed for a moment: the instant this object comes into play her figure shows (at
/// <see cref="fFadeMax"/>), after 0.2 s her sound plays and she fades away in half a second; then
/// the object removes itself. Keep it switched off and let a trigger switch it on.
/// </summary>
public class KV_Ravozer_Flash : Behaviour
{
    /// <summary>Plays the sound (this object's source when empty).</summary>
    public AudioSource? aSource;

    /// <summary>The sound of the glimpse.</summary>
    public AudioClip? aClip;

    /// <summary>Ravozer's material (faded through "_Fade"); the figure's own when empty.</summary>
    public Material? matRavozer;

    private readonly float fFadeSpeed = 2f;

    /// <summary>How strongly she shows at first (1: fully).</summary>
    public float fFadeMax = 0.7f;

    /// <inheritdoc/>
    protected override void Start() => StartSequence(Glimpse());

    private IEnumerator Glimpse()
    {
        aSource ??= GetComponent<AudioSource>();
        var fade = FigureFade.Bind(this, matRavozer);
        fade.Set(fFadeMax);
        yield return Wait.Seconds(0.2f);
        if (aSource != null) aSource.PlayOneShot(aClip, 1f);
        float t = 1f;
        while (t > 0f)
        {
            t -= World.Time.DeltaTime * fFadeSpeed;
            fade.Set(Math.Max(t, 0f));
            yield return null;
        }
        fade.Set(0f);
        Destroy(GameObject);
    }
}
