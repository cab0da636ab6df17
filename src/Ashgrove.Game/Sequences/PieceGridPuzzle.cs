using System.Collections;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// A grid of fifteen pieces in five rows of three, shared by the pillar grid and the combination
/// grid. The player chooses one piece per row (its <see cref="KV_Pillar_Part"/> sends
/// "OnActivatePart"): it lights up and its row locks. The variants differ in when the choice is
/// tested (<see cref="TestsEachRow"/>): a wrong choice puts the whole grid back (all dark, all
/// open) with the reset sound; five right ones play the solved sound, leave the grid dark and
/// untappable for good, and tell <see cref="goSolvedSeq"/> "OnSolvedSeq". The right pieces are
/// fixed: rows 0 to 4 take the middle, the right, the left, the left and the middle piece.
/// <para>
/// Layout: the grid object's first fifteen children are the slots, in piece order (row by row,
/// left to right); each slot's first child is its piece, with a renderer (the lit symbol, hidden
/// until chosen) and a collider. Nothing is stored: the grid starts unsolved at every load.
/// </para>
/// </summary>
public abstract class PieceGridPuzzle : Behaviour
{
    /// <summary>Number of pieces in the grid.</summary>
    public const int PieceCount = 15;

    /// <summary>Number of rows.</summary>
    public const int RowCount = 5;

    /// <summary>The grid, built from the slots when the level starts.</summary>
    public cPillarPart[] Parts = Array.Empty<cPillarPart>();

    /// <summary>Plays the three sounds.</summary>
    public AudioSource? aSource;

    /// <summary>A piece chosen.</summary>
    public AudioClip? acActivate;

    /// <summary>The grid put back.</summary>
    public AudioClip? acReset;

    /// <summary>The puzzle solved.</summary>
    public AudioClip? acSolved;

    private readonly float fVolume = 1f;
    private readonly int[] intSolution = { 1, 5, 6, 9, 13 };

    /// <summary>The piece chosen in each row (-1: none yet).</summary>
    public int[] intSelected = { -1, -1, -1, -1, -1 };

    /// <summary>Choices made since the last reset.</summary>
    public int intSelectedCount;

    /// <summary>Hears "OnSolvedSeq" when the puzzle is solved.</summary>
    public GameObject? goSolvedSeq;

    // A row is locked from its choice until the grid is put back (whether or not its pieces have colliders).
    private readonly bool[] rowLocked = new bool[RowCount];
    private bool bSolved;

    /// <summary>True once solved (for the rest of the level).</summary>
    public bool IsSolved => bSolved;

    /// <summary>The right piece of a row.</summary>
    public int SolutionOf(int row) => intSolution[row];

    /// <summary>True: each row is tested a second after its choice; false: the whole choice, a second after the fifth.</summary>
    protected abstract bool TestsEachRow { get; }

    /// <summary>A piece of a row just chosen had its collider switched off.</summary>
    protected virtual void PieceLocked(Collider col) { }

    /// <inheritdoc/>
    protected override void Start()
    {
        aSource ??= GetComponent<AudioSource>();
        string where = GetType().Name + " on '" + GameObject.Path + "'";
        var parts = new List<cPillarPart>(PieceCount);
        int slots = Transform.ChildCount;
        if (slots < PieceCount)
            World.Logger.Line(where + " has " + slots + " slots, not " + PieceCount + ": the missing pieces cannot be chosen");
        for (int i = 0; i < PieceCount; i++)
        {
            var part = new cPillarPart { intID = i, intRow = i / 3 };
            parts.Add(part);
            if (i >= slots) continue;
            var slot = Transform.GetChild(i);
            if (slot.ChildCount == 0)
            {
                World.Logger.Line(where + ": slot '" + slot.GameObject.Name + "' (piece " + i + ") has no piece");
                continue;
            }
            part.goPart = slot.GetChild(0).GameObject;
            part.rend = part.goPart.GetComponent<MeshRenderer>();
            part.col = part.goPart.GetComponent<Collider>();
            if (part.rend == null || part.col == null)
                World.Logger.Line(where + ": piece '" + part.goPart.Path + "' lacks " + (part.rend == null ? "a renderer" : "a collider"));
            if (part.rend != null) part.rend.Enabled = false;
            if (part.col != null) part.col.Enabled = true;
        }
        Parts = parts.ToArray();
    }

    /// <summary>A piece was chosen (sent by the piece itself); anything that is not a piece of this grid is ignored.</summary>
    [Message]
    public void OnActivatePart(GameObject? piece)
    {
        if (piece == null || bSolved) return;
        cPillarPart? part = null;
        foreach (var p in Parts)
            if (p.goPart != null && p.goPart == piece) { part = p; break; }
        // A piece of a locked row cannot be chosen again until the grid resets.
        if (part == null || rowLocked[part.intRow]) return;

        intSelectedCount++;
        PlayOnce(acActivate);
        if (part.rend != null) part.rend.Enabled = true;
        intSelected[part.intRow] = part.intID;
        rowLocked[part.intRow] = true;
        foreach (var p in Parts)
        {
            if (p.intRow != part.intRow || p.col == null) continue;
            p.col.Enabled = false;
            PieceLocked(p.col);
        }
        if (TestsEachRow) StartSequence(RowTest(part.intRow));
        else if (intSelectedCount == RowCount) StartSequence(WholeTest());
    }

    private IEnumerator RowTest(int row)
    {
        yield return Wait.Seconds(1f);
        if (bSolved) yield break;
        if (intSolution[row] == intSelected[row])
        {
            // Five choices solve it only when every row holds its right piece: a wrong row chosen in
            // the same second as the last right one must not slip through before its own test.
            if (intSelectedCount == RowCount && AllRowsRight()) Solve();
            yield break;
        }
        OnReset();
    }

    private IEnumerator WholeTest()
    {
        yield return Wait.Seconds(1f);
        // Put back or solved in the meantime: nothing left to test.
        if (bSolved || intSelectedCount < RowCount) yield break;
        if (AllRowsRight()) Solve();
        else OnReset();
    }

    private bool AllRowsRight()
    {
        for (int row = 0; row < intSolution.Length; row++)
            if (intSelected[row] != intSolution[row]) return false;
        return true;
    }

    /// <summary>Puts the grid back: every piece dark and open, the count from 0, with the reset sound.</summary>
    [Message]
    public void OnReset()
    {
        if (bSolved) return;
        PlayOnce(acReset);
        intSelectedCount = 0;
        Array.Clear(rowLocked);
        foreach (var p in Parts)
        {
            if (p.rend != null) p.rend.Enabled = false;
            if (p.col != null) p.col.Enabled = true;
        }
    }

    private void Solve()
    {
        bSolved = true;
        World.Logger.Line("PuzzleSolved");
        PlayOnce(acSolved);
        foreach (var p in Parts)
        {
            if (p.rend != null) p.rend.Enabled = false;
            if (p.col != null) p.col.Enabled = false;
        }
        if (goSolvedSeq != null && !goSolvedSeq.IsDestroyed) goSolvedSeq.SendMessage("OnSolvedSeq");
    }

    private void PlayOnce(AudioClip? clip)
    {
        if (aSource != null && clip != null) aSource.PlayOneShot(clip, fVolume);
    }
}
