using System.Collections;
using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// The scream scare: a nurse stands at the end of a corridor; when the player walks into the
/// trigger volume she screams, turns away and fades out. Once per load: the volume switches itself off.
/// </summary>
public sealed class NurseVideo : Behaviour
{
    /// <summary>Plays the scream.</summary>
    public AudioSource? aSource;
    /// <summary>The scream.</summary>
    public AudioClip? acScreamOnce;
    /// <summary>The nurse's animator.</summary>
    public Animator? anim;
    /// <summary>Her material (float "_Fade").</summary>
    public Material? matNurse;
    /// <summary>Visible fade level, and the fade rate.</summary>
    public float fDefaultTrans = 0.9f;
    /// <summary>The trigger volume.</summary>
    public Collider? col;

    /// <summary>True once the scare has run.</summary>
    public bool Screamed { get; private set; }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (anim != null) anim.SetFloat("fIdleBlend", 1f);
        if (matNurse != null) matNurse.SetFloat("_Fade", fDefaultTrans);
        else World.Logger.Line("NurseVideo on '" + GameObject.Path + "' has no matNurse: she cannot fade away");
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        World.Logger.Line("Nurse Trigger");
        if (Screamed || other.GameObject.Name != "Player") return;
        Screamed = true;
        if (col != null) col.Enabled = false;
        if (aSource != null)
        {
            aSource.Clip = acScreamOnce;
            aSource.Loop = false;
            aSource.Play();
        }
        if (anim != null) anim.SetTrigger("trigTurnRight");
        StartSequence(FadeAway());
    }

    private IEnumerator FadeAway()
    {
        if (matNurse == null) yield break;
        matNurse.SetFloat("_Fade", fDefaultTrans);
        float t = 1f;
        while (t > 0f)
        {
            t -= World.Time.DeltaTime * fDefaultTrans;
            matNurse.SetFloat("_Fade", Math.Max(0f, t));
            yield return null;
        }
        matNurse.SetFloat("_Fade", 0f);
        yield return null;
    }
}
