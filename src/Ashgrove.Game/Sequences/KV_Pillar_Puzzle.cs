using Ashgrove.Platform.Physics;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// The pillar grid (see <see cref="PieceGridPuzzle"/>): each row is checked a second after its
/// choice, so a wrong piece puts the grid back at once; the fifth right piece solves it.
/// </summary>
public class KV_Pillar_Puzzle : PieceGridPuzzle
{
    /// <inheritdoc/>
    protected override bool TestsEachRow => true;

    /// <inheritdoc/>
    protected override void PieceLocked(Collider col) => World.Logger.Line(col.Enabled ? "True" : "False");
}
