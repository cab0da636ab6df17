using System.Collections;
using Ashgrove.Game.Triggers;
using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// The simpler fortune teller: she fades away on the first approach and fades back in ecto form
/// when the crystal ball is solved, but leaves the approach zone as the level has it and never
/// touches the table cloths. A reload after the first approach leaves the zone on: walking in
/// again shows nothing but makes the ball tappable again.
/// </summary>
public class KV_GypsySeq : Behaviour
{
    /// <summary>Her animator (bool "bEctoMode").</summary>
    public Animator? anim;
    /// <summary>Her materials: "_Fade" 1 shown, 0 gone.</summary>
    public Material?[] mats = [];
    /// <summary>Her renderers.</summary>
    public MeshRenderer?[] rends = [];
    /// <summary>The ectoplasm effect, shown once the ball is solved.</summary>
    public GameObject? goEcto;
    /// <summary>Not used by this variant.</summary>
    public GameObject?[] goTableCloth = [];
    /// <summary>The approach zone (a trigger volume).</summary>
    public Collider? col;
    /// <summary>The crystal-ball stand on her table.</summary>
    public KV_Crystal_Ball_Puzzle? cbp;

    private bool bSeqOneStarted;
    private bool bPuzzleSolved;

    /// <inheritdoc/>
    protected override void Start()
    {
        bPuzzleSolved = Prefs.GetBool("CrystalBallPuzzleSolved", false);
        bool seen = Prefs.GetBool("bSeqOneStarted", false);
        World.Logger.Line("bGypsySeen = " + GypsyLooks.Flag(seen));
        if (bPuzzleSolved)
        {
            StartSequence(SequenceTwo());
            return;
        }
        if (goEcto != null) goEcto.SetActive(false);
        if (seen) GypsyLooks.Hide(mats, rends);
        else GypsyLooks.Show(mats, rends);
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!Who.IsPlayerByLayer(other) || bSeqOneStarted) return;
        if (col != null) col.Enabled = false;
        bSeqOneStarted = true;
        Prefs.SetBool("bSeqOneStarted", true);
        fadeOut = StartSequence(SequenceOne());
    }

    private SequenceHandle fadeOut;

    private IEnumerator SequenceOne()
    {
        yield return GypsyLooks.FadeOut(World, mats, rends, renderersOn: false);
        GypsyLooks.SetRenderers(rends, false);
        cbp?.OnEnableCollider();
    }

    /// <summary>The crystal ball is solved: she returns in ecto form, fading in.</summary>
    [Message]
    public void OnPuzzleSolved()
    {
        // Solved while she was still fading away: her return wins.
        StopSequence(fadeOut);
        StartSequence(SequenceTwo());
    }

    private IEnumerator SequenceTwo()
    {
        if (col != null) col.Enabled = false;
        anim?.SetBool("bEctoMode", true);
        if (goEcto != null) goEcto.SetActive(true);
        GypsyLooks.SetRenderers(rends, true);
        yield return GypsyLooks.FadeIn(World, mats, rends);
    }
}
