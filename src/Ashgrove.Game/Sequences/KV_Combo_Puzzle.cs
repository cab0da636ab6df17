using System.Collections;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// The combination grid: fifteen tappable pieces in five rows of three (the first fifteen children
/// of this object are the slots, in piece order, each holding its piece as its first child). The
/// player picks one piece in each row; the piece lights and its row locks. Nothing is tested until
/// all five rows are chosen: a second later the whole choice is compared with the solution, and
/// one wrong row resets the grid (the player learns only that something was wrong), while the
/// right choice goes dark for good and tells <see cref="goSolvedSeq"/> "OnSolvedSeq".
/// </summary>
public sealed class KV_Combo_Puzzle : Behaviour
{
    /// <summary>One piece of the grid.</summary>
    public sealed class cPillarPart
    {
        /// <summary>Piece index, 0 to 14.</summary>
        public int intID;
        /// <summary>Row, the index divided by 3.</summary>
        public int intRow;
        /// <summary>The piece.</summary>
        public GameObject? goPart;
        /// <summary>Its renderer (shown while chosen).</summary>
        public MeshRenderer? rend;
        /// <summary>Its collider (off while its row is locked).</summary>
        public Collider? col;
    }

    /// <summary>Number of pieces of a grid.</summary>
    public const int PieceCount = 15;
    /// <summary>Number of rows.</summary>
    public const int RowCount = 5;

    /// <summary>The grid (built before the first frame).</summary>
    public cPillarPart[] Parts = Array.Empty<cPillarPart>();
    /// <summary>Plays the sounds.</summary>
    public AudioSource? aSource;
    /// <summary>A piece chosen.</summary>
    public AudioClip? acActivate;
    /// <summary>The grid reset.</summary>
    public AudioClip? acReset;
    /// <summary>Solved.</summary>
    public AudioClip? acSolved;
    private readonly float fVolume = 1f;
    private readonly int[] intSolution = { 1, 5, 6, 9, 13 };
    /// <summary>The chosen piece per row (-1: none yet).</summary>
    public int[] intSelected = { -1, -1, -1, -1, -1 };
    /// <summary>Choices made since the last reset.</summary>
    public int intSelectedCount;
    /// <summary>Receives "OnSolvedSeq" when solved.</summary>
    public GameObject? goSolvedSeq;

    private readonly bool[] rowChosen = new bool[RowCount];
    private bool testing;

    /// <summary>True once solved (for the rest of the level).</summary>
    public bool Solved { get; private set; }

    /// <summary>The right piece of each row, top row first.</summary>
    public IReadOnlyList<int> Solution => intSolution;

    /// <inheritdoc/>
    protected override void Start()
    {
        var children = Transform.Children;
        if (children.Count < PieceCount)
            World.Logger.Line("KV_Combo_Puzzle on '" + GameObject.Path + "' has " + children.Count + " slots, not " + PieceCount + ": the missing pieces cannot be chosen, and the grid may not be solvable");
        var parts = new List<cPillarPart>();
        for (int i = 0; i < Math.Min(PieceCount, children.Count); i++)
        {
            var slot = children[i];
            if (slot.Children.Count == 0)
            {
                World.Logger.Line("KV_Combo_Puzzle on '" + GameObject.Path + "': slot '" + slot.GameObject.Name + "' holds no piece");
                continue;
            }
            var piece = slot.Children[0].GameObject;
            var part = new cPillarPart
            {
                intID = i,
                intRow = i / 3,
                goPart = piece,
                rend = piece.GetComponent<MeshRenderer>(),
                col = piece.GetComponent<Collider>(),
            };
            if (part.rend != null) part.rend.Enabled = false;
            if (part.col != null) part.col.Enabled = true;
            parts.Add(part);
        }
        Parts = parts.ToArray();
    }

    /// <summary>A piece was double-tapped: it lights, its row locks; the fifth choice starts the test.</summary>
    [Message]
    public void OnActivatePart(GameObject goPart)
    {
        if (Solved || testing || goPart == null) return;
        var part = Array.Find(Parts, p => p.goPart == goPart);
        if (part == null || rowChosen[part.intRow]) return;

        intSelectedCount++;
        PlayOnce(acActivate);
        if (part.rend != null) part.rend.Enabled = true;
        intSelected[part.intRow] = part.intID;
        rowChosen[part.intRow] = true;
        foreach (var p in Parts)
            if (p.intRow == part.intRow && p.col != null) p.col.Enabled = false;

        if (intSelectedCount >= RowCount)
        {
            testing = true;
            StartSequence(TestChoice());
        }
    }

    private IEnumerator TestChoice()
    {
        yield return Wait.Seconds(1f);
        testing = false;
        for (int row = 0; row < RowCount; row++)
        {
            if (intSelected[row] != intSolution[row])
            {
                ResetGrid();
                yield break;
            }
        }
        SolveGrid();
    }

    private void ResetGrid()
    {
        PlayOnce(acReset);
        intSelectedCount = 0;
        Array.Clear(rowChosen);
        foreach (var p in Parts)
        {
            if (p.rend != null) p.rend.Enabled = false;
            if (p.col != null) p.col.Enabled = true;
        }
    }

    private void SolveGrid()
    {
        Solved = true;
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
