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
/// The fortune teller at her table. She sits there until the player first walks into
/// <see cref="col"/>; then she fades away for good (stored under "bSeqOneStarted") and the crystal
/// ball stand <see cref="cbp"/> becomes usable. When the ball is solved ("OnPuzzleSolved") she comes
/// back in her ecto form: the animator's "bEctoMode", <see cref="goEcto"/> and the ecto table cloth.
/// Both states come back on reload from the stored flags.
/// </summary>
public class KV_GypsySequence : Behaviour
{
    /// <summary>Her animator (bool "bEctoMode").</summary>
    public Animator? anim;
    /// <summary>Her materials: "_Fade" 1 shown, 0 gone.</summary>
    public Material?[] mats = [];
    /// <summary>Her renderers.</summary>
    public MeshRenderer?[] rends = [];
    /// <summary>The ectoplasm effect, shown once the ball is solved.</summary>
    public GameObject? goEcto;
    /// <summary>Table cloths: 0 the everyday one, 1 the ecto one.</summary>
    public GameObject?[] goTableCloth = [];
    /// <summary>The approach zone (a trigger volume).</summary>
    public Collider? col;
    /// <summary>The crystal-ball stand on her table.</summary>
    public KV_Crystal_Ball_Puzzle? cbp;

    /// <inheritdoc/>
    protected override void Start() => RefreshSettings();

    /// <summary>Reads the stored flags and sets her, the zone, the ecto effect and the cloths to match.</summary>
    internal void RefreshSettings()
    {
        bool solved = Prefs.GetBool("CrystalBallPuzzleSolved", false);
        bool seen = Prefs.GetBool("bSeqOneStarted", false);
        string s = GypsyLooks.Flag(seen);
        World.Logger.Line("bPuzzleSolved = " + GypsyLooks.Flag(solved) + ":bGypsySeen = " + s + ":bSeqOneStarted  = " + s);
        if (col != null) col.Enabled = !seen;
        if (goEcto != null) goEcto.SetActive(solved);
        anim?.SetBool("bEctoMode", solved);
        Cloth(0, !solved);
        Cloth(1, solved);
        if (solved || !seen) GypsyLooks.Show(mats, rends);
        else GypsyLooks.Hide(mats, rends);
    }

    private void Cloth(int i, bool on)
    {
        if (goTableCloth != null && i < goTableCloth.Length && goTableCloth[i] != null) goTableCloth[i]!.SetActive(on);
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!Who.IsPlayerByLayer(other)) return;
        if (Prefs.GetBool("bSeqOneStarted", false)) return;
        Prefs.SetBool("bSeqOneStarted", true);
        RefreshSettings();
        // Solved before she was ever approached (the ball reached some other way): she stays in
        // her ecto form rather than fading out of it.
        if (Prefs.GetBool("CrystalBallPuzzleSolved", false)) return;
        fadeOut = StartSequence(FadeOutThenBall());
    }

    private SequenceHandle fadeOut;

    private IEnumerator FadeOutThenBall()
    {
        yield return GypsyLooks.FadeOut(World, mats, rends, renderersOn: true);
        cbp?.OnEnableCollider();
    }

    /// <summary>The crystal ball is solved: she returns in ecto form, fading in.</summary>
    [Message]
    public void OnPuzzleSolved()
    {
        World.Logger.Line("Called OnPuzzle Solved From Ball Insert");
        // Solved while she was still fading away: her return wins.
        StopSequence(fadeOut);
        RefreshSettings();
        anim?.SetBool("bEctoMode", true);
        if (goEcto != null) goEcto.SetActive(true);
        GypsyLooks.SetRenderers(rends, true);
        StartSequence(GypsyLooks.FadeIn(World, mats, rends));
    }
}
