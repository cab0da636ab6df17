namespace Ashgrove.Game.Sequences;

/// <summary>
/// The combination grid (see <see cref="PieceGridPuzzle"/>): nothing is tested until all five rows
/// are chosen; a second later the whole choice is compared with the solution, and one wrong row
/// puts the grid back (the player learns only that something was wrong).
/// </summary>
public sealed class KV_Combo_Puzzle : PieceGridPuzzle
{
    /// <inheritdoc/>
    protected override bool TestsEachRow => false;
}
