using System.Collections;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// Ravozer lying on a bed, crying, until the player comes near ("OnAproached", sent by a trigger
/// relay): she fades away with her crying, and the game remembers it ("bSawRavozerOnBed"), so she
/// is not on the bed again in this game.
/// </summary>
public sealed class KV_Ravozer_Bed : Behaviour
{
    /// <summary>Plays her crying.</summary>
    public AudioSource? aSource;
    /// <summary>The crying.</summary>
    public AudioClip? acCry;
    /// <summary>Her material (float "_Fade").</summary>
    public Material? matRavozer;
    private readonly float fFadeSpeed = 1.5f;
    private bool bSawRavozerOnBed;
    /// <summary>How visible she is on the bed.</summary>
    public float fFadeMax = 0.7f;

    /// <summary>True once she has been seen (this game).</summary>
    public bool Seen => bSawRavozerOnBed;

    /// <inheritdoc/>
    protected override void Start()
    {
        bSawRavozerOnBed = Prefs.GetBool("bSawRavozerOnBed", false);
        if (matRavozer == null) World.Logger.Line("KV_Ravozer_Bed on '" + GameObject.Path + "' has no matRavozer: she cannot be shown or faded");
        if (bSawRavozerOnBed)
        {
            matRavozer?.SetFloat("_Fade", 0f);
            aSource?.Stop();
            return;
        }
        matRavozer?.SetFloat("_Fade", fFadeMax);
        if (aSource != null)
        {
            aSource.Stop();
            aSource.Clip = acCry;
            aSource.Volume = 1f;
            aSource.Play();
        }
    }

    /// <summary>The player came near: remembered, and she fades away with her crying.</summary>
    [Message]
    public void OnAproached()
    {
        if (bSawRavozerOnBed) return;
        bSawRavozerOnBed = true;
        Prefs.SetBool("bSawRavozerOnBed", true);
        StartSequence(FadeAway());
    }

    private IEnumerator FadeAway()
    {
        matRavozer?.SetFloat("_Fade", fFadeMax);
        float t = 1f;
        while (t > 0f)
        {
            t -= World.Time.DeltaTime * fFadeSpeed;
            matRavozer?.SetFloat("_Fade", Math.Max(0f, t));
            if (aSource != null) aSource.Volume = Math.Max(0f, t);
            yield return null;
        }
        matRavozer?.SetFloat("_Fade", 0f);
        aSource?.Stop();
    }
}
