using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Ashgrove.Game.Interactive;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// The ring lock of the spirit world. Each ring's code is drawn once, on the first visit, and kept
/// in the stored settings under the ring's name; the clue for it (a numeral for the first ring, a
/// symbol for the others) goes onto that ring's portal material as "_SymbolTex". The rings start at
/// a new random step on every load. After every finished turn a ray from the first ring along the
/// lock's forward looks for the solution markers: each marker comes round to the front when its
/// ring stands at its code, so exactly four hits mean every ring is right, and the lock plays its
/// solved sound and hands over to <see cref="goSolvedSequence"/> a second later.
/// </summary>
public class KV_Ring_Puzzle : Behaviour
{
    /// <summary>The lock's audio source (its own).</summary>
    public AudioSource? aSource;

    /// <summary>Played once when the rings line up.</summary>
    public AudioClip? sndSolved;

    /// <summary>Volume of the solved sound.</summary>
    public float fVolume = 1f;

    /// <summary>One clue material per ring, in ring order; each gets its ring's clue as "_SymbolTex".</summary>
    public Material[] mPortal = [];

    /// <summary>Clue pictures for the values 0 to 9 of every ring after the first.</summary>
    public Texture[] tSymbols = [];

    /// <summary>Clue pictures for the values 0 to 9 of the first ring.</summary>
    public Texture[] tNumerals = [];

    /// <summary>The rings, in order.</summary>
    public cPart[] PuzzlePart = [];

    /// <summary>Highest code.</summary>
    public readonly int intMaxValue = 9;

    /// <summary>Degrees per step.</summary>
    public readonly int intRotDivided = 36;

    /// <summary>Every ring's code as decimal digits, in ring order (rebuilt on every load).</summary>
    public string strSolution = "";

    /// <summary>Receives "OnBeginSequence" when the lock is solved.</summary>
    public GameObject? goSolvedSequence;

    /// <summary>The layers of the solution markers.</summary>
    public int lmPuzzleMask;

    /// <summary>The test ray's reach.</summary>
    public const float RayLength = 2f;

    /// <summary>Markers the test ray must pass.</summary>
    public const int MarkersNeeded = 4;

    private bool bComplete;

    /// <inheritdoc/>
    protected override void Start()
    {
        aSource = GetComponent<AudioSource>();
        strSolution = "";
        bool firstVisit = !Prefs.GetBool("InitializedSpiritWorld", false);
        if (firstVisit) Prefs.SetBool("InitializedSpiritWorld", true);
        var digits = new StringBuilder();
        for (int i = 0; i < PuzzlePart.Length; i++)
        {
            var part = PuzzlePart[i];
            if (part == null) continue;
            int code;
            if (firstVisit)
            {
                code = World.Random.RangeInclusive(0, intMaxValue);
                Prefs.SetInt(part.name, code);
            }
            else
            {
                code = Math.Clamp(Prefs.GetInt(part.name, 0), 0, intMaxValue);
            }
            int start = World.Random.RangeInclusive(0, intMaxValue);
            part.intPuzzleCode = code;
            if (part.transSolution != null) part.transSolution.LocalRotation = Rotations.Euler(0f, -code * intRotDivided, 0f);
            if (part.transRing != null) part.transRing.LocalRotation = Rotations.Euler(0f, start * intRotDivided, 0f);
            FinishRing(i, part, code, start);
            digits.Append(code.ToString(CultureInfo.InvariantCulture));
        }
        strSolution = digits.ToString();
        CheckMarkers();
    }

    private void FinishRing(int index, cPart part, int code, int start)
    {
        if (part.puzPart != null) part.puzPart.intCurrentValue = start;
        else World.Logger.Line("Ring puzzle '" + GameObject.Path + "': ring " + index + " ('" + part.name + "') has no KV_Ring_Puzzle_Part; it cannot be turned");
        if (index >= mPortal.Length || mPortal[index] == null) return;
        var pictures = index == 0 ? tNumerals : tSymbols;
        if (code < pictures.Length) mPortal[index].SetTexture("_SymbolTex", pictures[code]);
        else World.Logger.Line("Ring puzzle '" + GameObject.Path + "': no clue picture for value " + code + " of ring " + index);
    }

    /// <summary>A lock that can never show exactly four markers is a level fault: say so once, at load.</summary>
    private void CheckMarkers()
    {
        int markers = 0;
        foreach (var part in PuzzlePart)
        {
            if (part?.transSolution == null) continue;
            foreach (var c in part.transSolution.GameObject.GetComponentsInChildren<Collider>(true))
                if ((lmPuzzleMask & (1 << c.GameObject.Layer)) != 0) markers++;
        }
        if (markers != MarkersNeeded)
            World.Logger.Line("Ring puzzle '" + GameObject.Path + "' has " + markers + " solution markers on its puzzle layers; it needs exactly " + MarkersNeeded + " and cannot be solved");
    }

    /// <summary>A ring finished turning: test the line of markers.</summary>
    [Message]
    public void OnCheckSolved(Transform? transActivator)
    {
        var who = transActivator ?? PlayerView.Activator(this) ?? World.Find("Player")?.Transform;
        int hits = CountHits();
        if (hits > MarkersNeeded)
            World.Logger.Line("Ring puzzle '" + GameObject.Path + "': the test ray passes " + hits + " markers; something else on the puzzle layers lies in its way");
        if (hits != MarkersNeeded || bComplete) return;
        // Once solved it stays solved: more turns during the wait must not start the vortex twice.
        bComplete = true;
        StartSequence(Completion(who));
    }

    /// <summary>The number of colliders on the puzzle layers the test ray passes.</summary>
    public int CountHits()
    {
        if (PuzzlePart.Length == 0 || PuzzlePart[0]?.transRing == null) return 0;
        var origin = PuzzlePart[0].transRing!.Position;
        var hits = Physics.RaycastAll(origin, Transform.Forward, RayLength, lmPuzzleMask);
        return hits.Length;
    }

    /// <summary>True once the rings have lined up.</summary>
    public bool IsComplete => bComplete;

    private IEnumerator Completion(Transform? who)
    {
        if (aSource != null && sndSolved != null) aSource.PlayOneShot(sndSolved, fVolume);
        yield return Wait.Seconds(1f);
        if (goSolvedSequence != null) goSolvedSequence.SendMessage("OnBeginSequence", who);
    }

    /// <summary>The solution marker's pose for a code, in its ring's frame.</summary>
    public Quaternion MarkerRotation(int code) => Rotations.Euler(0f, -code * intRotDivided, 0f);
}
