/*
 * Checks the fifteen-piece pillar puzzle from its dark first frame to the opened door. PillarKit
 * builds a small world with a door log, the solved sequence and the grid, in that order because
 * the later objects point at the earlier ones, and then runs one step. A typical test calls
 * Choose, lets time pass with RunFor and reads back lights, colliders and counts. A row is judged
 * one second after its choice, so the waits land just before or just after that moment. Each test
 * makes and disposes its own kit, and shares nothing with the others but the Solution table.
 */
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Player;
using Ashgrove.Game.Sequences;
using Ashgrove.Game.Tests.Interactive;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Sequences;

/// <summary>Records the door commands a door would hear.</summary>
internal sealed class DoorCommandLog : Behaviour
{
    public readonly List<string> Heard = new();

    /// <summary>
    /// The solved sequence is set to this same name through eDoorMode, and the recorded string is
    /// what the tests compare, so the three must be renamed together.
    /// </summary>
    public void OnUnLockOpenDoor() => Heard.Add("OnUnLockOpenDoor");

    public void OnUnLockCloseDoor() => Heard.Add("OnUnLockCloseDoor");
}

/// <summary>A pillar grid of fifteen pieces (or fewer), its solved sequence with two lamps and two glow meshes, and a door.</summary>
internal sealed class PillarKit : IDisposable
{
    public readonly WorldKit Kit = new();
    public readonly KV_Pillar_Puzzle Puzzle;
    public readonly KV_Pillar_Puzzle_Solved Solved;
    public readonly DoorCommandLog Door;
    /// <summary>
    /// Filled in slot order with empty slots skipped, so its index can fall behind the piece
    /// number: with slot 4 empty, Pieces[4] is the piece of Slot_5.
    /// </summary>
    public readonly List<GameObject> Pieces = new();
    public readonly List<Light> Lamps = new();
    public readonly List<MeshRenderer> Glow = new();

    /// <summary>
    /// The default emptySlot of -1 matches no loop index, so every slot gets a piece.
    /// </summary>
    public PillarKit(int slots = 15, int emptySlot = -1)
    {
        var host = Kit.Host;
        Door = host.Create<DoorCommandLog>("Door_Inner");
        var solvedGo = host.Create("Pillar_Solved");
        for (int i = 0; i < 2; i++)
        {
            var lamp = host.Create<Light>("Lamp_" + i, solvedGo);
            // Switched off here so that finding the lamps on after the first step proves the
            // puzzle's start-up lit them.
            lamp.Enabled = false;
            Lamps.Add(lamp);
            var glow = host.Create<MeshRenderer>("Glow_" + i, solvedGo);
            glow.Mesh = Primitives.Box();
            Glow.Add(glow);
        }
        // ToList hands over copies of the lists but the same lamps and meshes, so the tests see
        // the component's changes through Lamps and Glow.
        Solved = new KV_Pillar_Puzzle_Solved { goDoorTarget = Door.GameObject, eDoorMode = eDoorTriggerEnum.OnUnLockOpenDoor, lghts = Lamps.ToList(), rendOn = Glow.ToList() };
        solvedGo.AddComponent(Solved);

        var grid = host.Create("Pillar_Puzzle");
        for (int i = 0; i < slots; i++)
        {
            var slot = host.Create("Slot_" + i, grid);
            // The slot object stays in the grid without a child, so the pieces after it keep their
            // numbers.
            if (i == emptySlot) continue;
            var piece = host.Create("Piece", slot);
            piece.Layer = Layers.Interaction;
            piece.AddComponent<MeshRenderer>().Mesh = Primitives.Box();
            piece.AddComponent<BoxCollider>();
            piece.AddComponent<KV_Highlight_Interactive>();
            piece.AddComponent<KV_Pillar_Part>();
            Pieces.Add(piece);
        }
        Puzzle = new KV_Pillar_Puzzle { goSolvedSeq = solvedGo };
        // Added after the slots and the solved sequence exist, so the component finds a finished
        // grid when it starts.
        grid.AddComponent(Puzzle);
        host.Step();
    }

    /// <summary>
    /// Goes through the puzzle's own table rather than Pieces, so the index is the piece number
    /// even when a slot is empty.
    /// </summary>
    public GameObject Piece(int index) => Puzzle.Parts[index].goPart!;

    /// <summary>Chooses a piece the way a double tap does.</summary>
    public void Choose(int index) => Puzzle.GameObject.SendMessage("OnActivatePart", Piece(index));

    public bool Lit(int index) => Puzzle.Parts[index].rend!.Enabled;

    /// <summary>
    /// A piece can be chosen while its collider is on; locking a row or solving the grid turns it
    /// off.
    /// </summary>
    public bool Open(int index) => Puzzle.Parts[index].col!.Enabled;

    public void Dispose() => Kit.Dispose();
}

public class PillarPuzzleTests
{
    /// <summary>
    /// The right piece of each row, indexed by row. Rows are three wide, so 13 lies in row 13 / 3 =
    /// 4 and is its middle piece (13 % 3 = 1).
    /// </summary>
    private static readonly int[] Solution = { 1, 5, 6, 9, 13 };

    [Fact]
    public void Grid_StartsDarkAndOpen_LampsOnAndGlowHidden()
    {
        using var k = new PillarKit();
        Assert.Equal(15, k.Puzzle.Parts.Length);
        for (int i = 0; i < 15; i++)
        {
            // Integer division gives the row: pieces 0 to 2 are row 0, and 12 to 14 are row 4.
            Assert.Equal(i / 3, k.Puzzle.Parts[i].intRow);
            Assert.False(k.Lit(i));
            Assert.True(k.Open(i));
        }
        Assert.All(k.Lamps, l => Assert.True(l.Enabled));
        Assert.All(k.Glow, g => Assert.False(g.Enabled));
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4 })]
    [InlineData(new[] { 4, 3, 2, 1, 0 })]
    [InlineData(new[] { 2, 0, 4, 1, 3 })]
    public void FiveRightPieces_InAnyRowOrder_SolveOneSecondAfterTheLast(int[] rowOrder)
    {
        using var k = new PillarKit();
        for (int n = 0; n < rowOrder.Length; n++)
        {
            // The order {2, 0, 4, 1, 3} chooses pieces 6, 1, 13, 5 and 9.
            int piece = Solution[rowOrder[n]];
            k.Choose(piece);
            Assert.True(k.Lit(piece));
            // Lets this row's one-second test finish before the next choice. The last row gets no
            // wait here, so that the checks below can look at both sides of its test.
            if (n < rowOrder.Length - 1) k.Kit.Host.RunFor(1.1f);
        }
        // The last row's test is still waiting: nothing has happened yet.
        k.Kit.Host.RunFor(0.9f);
        Assert.False(k.Puzzle.IsSolved);
        Assert.Empty(k.Door.Heard);
        // Brings the wait since the last choice to 1.1 seconds, just past its test.
        k.Kit.Host.RunFor(0.2f);
        Assert.True(k.Puzzle.IsSolved);
        Assert.Equal(new[] { "OnUnLockOpenDoor" }, k.Door.Heard);
        Assert.True(k.Kit.Host.LogContains("PuzzleSolved"));
        // Solving darkens and closes the whole grid, including the ten pieces that were never
        // chosen.
        for (int i = 0; i < 15; i++)
        {
            Assert.False(k.Lit(i));
            Assert.False(k.Open(i));
        }
        Assert.All(k.Lamps, l => Assert.False(l.Enabled));
        Assert.All(k.Glow, g => Assert.True(g.Enabled));
    }

    [Fact]
    public void ARightRow_StaysLitAndLocked_AfterItsTest()
    {
        using var k = new PillarKit();
        k.Choose(5);
        k.Kit.Host.RunFor(1.5f);
        Assert.True(k.Lit(5));
        // Choosing 5 locks its whole row, pieces 3 to 5, while row 0 stays open.
        Assert.False(k.Open(3) || k.Open(4) || k.Open(5));
        Assert.True(k.Open(0));
        Assert.Equal(1, k.Puzzle.intSelectedCount);
    }

    [Fact]
    public void FourRightThenAWrongPiece_ResetsEveryRow_AndTheCountStartsAgain()
    {
        using var k = new PillarKit();
        for (int row = 0; row < 4; row++)
        {
            k.Choose(Solution[row]);
            k.Kit.Host.RunFor(1.1f);
        }
        k.Choose(12); // row 4, not its middle piece
        // At 0.9 seconds the wrong piece has not been judged yet, so the earlier right rows must
        // still be lit.
        k.Kit.Host.RunFor(0.9f);
        Assert.True(k.Lit(Solution[0]));
        k.Kit.Host.RunFor(0.2f);
        Assert.Equal(0, k.Puzzle.intSelectedCount);
        for (int i = 0; i < 15; i++)
        {
            Assert.False(k.Lit(i));
            Assert.True(k.Open(i));
        }
        Assert.Empty(k.Door.Heard);
        // The grid works again from scratch.
        foreach (var piece in Solution) k.Choose(piece);
        // The five choices were made at the same moment, so their tests fall due together and one
        // wait covers them.
        k.Kit.Host.RunFor(1.1f);
        Assert.True(k.Puzzle.IsSolved);
    }

    [Fact]
    public void ARightRowThenAWrongRowWithinTheSameSecond_ResetsTheGrid()
    {
        using var k = new PillarKit();
        k.Choose(1);
        k.Kit.Host.RunFor(0.4f);
        k.Choose(3); // row 1, wrong
        // Now 1.1 seconds after piece 1 and 0.7 after piece 3: row 0 has been judged, row 1 is due
        // at 1.4.
        k.Kit.Host.RunFor(0.7f);
        Assert.True(k.Lit(1)); // row 0's own test found it right and left it
        // At 1.5 seconds row 1 has been judged wrong, and that also clears row 0, which had
        // already passed.
        k.Kit.Host.RunFor(0.4f);
        Assert.False(k.Lit(1));
        Assert.False(k.Lit(3));
        Assert.Equal(0, k.Puzzle.intSelectedCount);
    }

    [Fact]
    public void FiveChoicesWithOneWrong_InOneSecond_NeverOpenTheDoor()
    {
        using var k = new PillarKit();
        // Rows 0 to 3 right and row 4 wrong, all before the first test: row 0's test sees five
        // choices, but the grid is not solved until every row holds its right piece.
        foreach (var piece in new[] { 1, 5, 6, 9, 14 }) k.Choose(piece);
        k.Kit.Host.RunFor(1.2f);
        Assert.False(k.Puzzle.IsSolved);
        Assert.Empty(k.Door.Heard);
        Assert.Equal(0, k.Puzzle.intSelectedCount);
        // Piece 13 was locked together with the wrong 14; an open collider shows that the reset
        // freed the row for another try.
        Assert.True(k.Open(13));
    }

    [Fact]
    public void ALockedRow_IgnoresFurtherChoices_AndStrangersAreIgnored()
    {
        using var k = new PillarKit();
        k.Choose(4); // row 1, wrong
        k.Choose(5); // the same row again, at once: locked
        Assert.Equal(1, k.Puzzle.intSelectedCount);
        // intSelected is indexed by row and holds the piece number, so the first choice, 4, must
        // survive the second.
        Assert.Equal(4, k.Puzzle.intSelected[1]);
        Assert.False(k.Lit(5));
        // The door is not a piece of the grid, so the message must leave the count alone.
        k.Puzzle.GameObject.SendMessage("OnActivatePart", k.Door.GameObject);
        Assert.Equal(1, k.Puzzle.intSelectedCount);
    }

    [Fact]
    public void ADoubleTapOnAPiece_ChoosesIt_WhileTheRayRestsOnIt()
    {
        using var k = new PillarKit();
        var piece = k.Piece(7);
        k.Kit.DoubleTap(piece);
        k.Kit.Host.Step();
        Assert.False(k.Lit(7)); // not aimed at: the highlight is not clickable
        // Does the aiming ray's part by hand; it has to come before the taps, because a tap on a
        // piece that is not aimed at is dropped.
        piece.GetComponent<KV_Highlight_Interactive>()!.OnSetSelected(true);
        k.Kit.DoubleTap(piece);
        k.Kit.Host.Step(2);
        Assert.True(k.Lit(7));
        Assert.True(k.Kit.Host.LogContains("Pointer Double Click"));
    }

    [Theory]
    [InlineData(10, -1, "has 10 slots, not 15")]
    [InlineData(15, 4, "slot 'Slot_4' (piece 4) has no piece")]
    public void AGridWithMissingPieces_SaysWhich_AndTheRestStillWorks(int slots, int empty, string line)
    {
        using var k = new PillarKit(slots, empty);
        // Both texts must be in the same log line, so that the warning names the grid as well as
        // what is missing.
        Assert.Contains(k.Kit.Host.Logs, l => l.Contains("Pillar_Puzzle", StringComparison.Ordinal) && l.Contains(line, StringComparison.Ordinal));
        // Piece 1 exists in both cases, and its row is complete, so it must still be judged right
        // and stay lit.
        k.Choose(1);
        k.Kit.Host.RunFor(1.2f);
        Assert.True(k.Lit(1));
        Assert.False(k.Puzzle.IsSolved);
    }
}
