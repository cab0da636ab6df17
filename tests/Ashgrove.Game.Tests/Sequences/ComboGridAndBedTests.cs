/*
 * Tests the grid of fifteen lamps, of which one in each of five rows must be chosen, and the
 * figure on the bed that is gone for good once approached. Grid builds slots and lamps under a
 * HeadlessHost with frames of 0.02 seconds, and a SolvedInbox counts the grid's success messages.
 * Choices reach the grid as "OnActivatePart" through the Choose extension; the test of the whole
 * choice comes a second after the fifth, so the checks are placed on either side of that moment.
 */
using Ashgrove.Game.Sequences;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Tests.Sequences;

/// <summary>Counts "OnSolvedSeq".</summary>
internal sealed class SolvedInbox : Behaviour
{
    public int Solved;
    public void OnSolvedSeq() => Solved++;
}

public class ComboGridAndBedTests
{
    /// <summary>
    /// Lamp i sits in slot i, and three slots in a row make one row of the grid. The host is handed
    /// over running, so the caller has to dispose of it.
    /// </summary>
    private static (HeadlessHost Host, KV_Combo_Puzzle Grid, SolvedInbox Inbox, GameObject[] Pieces) Grid(int slots = 15)
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var inbox = host.Create<SolvedInbox>("Solved");
        var root = host.Create("ComboGrid");
        var pieces = new GameObject[slots];
        for (int i = 0; i < slots; i++)
        {
            var slot = host.Create("Slot_" + i, root);
            var piece = host.Create("Lamp_" + i, slot);
            piece.AddComponent<MeshRenderer>();
            piece.AddComponent<BoxCollider>();
            pieces[i] = piece;
        }
        var grid = new KV_Combo_Puzzle { goSolvedSeq = inbox.GameObject };
        root.AddComponent(grid);
        host.Step(1);
        return (host, grid, inbox, pieces);
    }

    /// <summary>
    /// Piece / 3 gives the row and piece % 3 the place in it: 1, 5, 6, 9 and 13 are rows 0 to 4 at
    /// places 1, 2, 0, 0 and 1. Piece 12 is row 4 at place 0, hence wrong.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 5, 6, 9, 13 }, true)]
    [InlineData(new[] { 13, 9, 6, 5, 1 }, true)]  // any row order
    [InlineData(new[] { 1, 5, 6, 9, 12 }, false)] // four right, the last wrong
    [InlineData(new[] { 0, 5, 6, 9, 13 }, false)] // the first wrong, the rest right
    public void TheGrid_IsTestedOnlyOnceAllFiveRowsAreChosen_ASecondLater(int[] choices, bool solves)
    {
        var (host, grid, inbox, pieces) = Grid();
        using var _ = host;
        for (int i = 0; i < choices.Length; i++)
        {
            grid.Choose(pieces[choices[i]]);
            if (i < 4)
            {
                // Longer than the one-second wait before a test, so a grid that tested each row as
                // it came would have reset its count by now.
                host.RunFor(1.2f);
                Assert.Equal(i + 1, grid.intSelectedCount); // nothing is tested yet, even a wrong row
            }
        }
        // 0.9 and then 0.2 seconds enclose the test, which falls one second after the fifth
        // choice.
        host.RunFor(0.9f);
        Assert.Equal(5, grid.intSelectedCount);
        Assert.Equal(0, inbox.Solved);
        host.RunFor(0.2f);
        Assert.Equal(solves, grid.IsSolved);
        Assert.Equal(solves ? 1 : 0, inbox.Solved);
        Assert.Equal(0, solves ? 0 : grid.intSelectedCount);
        // Reset: every piece dark and tappable again; solved: dark and locked.
        Assert.All(pieces, p => Assert.False(p.GetComponent<MeshRenderer>()!.Enabled));
        Assert.All(pieces, p => Assert.Equal(!solves, p.GetComponent<BoxCollider>()!.Enabled));
    }

    [Fact]
    public void AChosenRow_IsLocked_AndAnotherPieceOfItIsIgnored()
    {
        var (host, grid, _, pieces) = Grid();
        using var _h = host;
        grid.Choose(pieces[1]);
        grid.Choose(pieces[2]);
        Assert.Equal(1, grid.intSelectedCount);
        Assert.Equal(1, grid.intSelected[0]);
        // Piece 0 shares row 0 with the chosen piece 1 and is locked with it; piece 3 is the first
        // of row 1 and stays open.
        Assert.False(pieces[0].GetComponent<BoxCollider>()!.Enabled);
        Assert.True(pieces[3].GetComponent<BoxCollider>()!.Enabled);
    }

    [Theory]
    [InlineData(0.5f)] // put back while the whole choice waits for its test
    [InlineData(0f)]   // put back at once after the fifth choice
    public void AResetDuringTheTest_PutsTheGridBack_AndTheRightChoiceIsNotSolvedAfterAll(float after)
    {
        var (host, grid, inbox, pieces) = Grid();
        using var _h = host;
        foreach (int i in new[] { 1, 5, 6, 9, 13 }) grid.Choose(pieces[i]);
        host.RunFor(after);
        grid.GameObject.SendMessage("OnReset");
        // Outlasts the second that the test had left to wait, so a test that survived the reset
        // would show up as solved here.
        host.RunFor(1.5f);
        Assert.False(grid.IsSolved);
        Assert.Equal(0, inbox.Solved);
        Assert.Equal(0, grid.intSelectedCount);
        Assert.All(pieces, p => Assert.True(p.GetComponent<BoxCollider>()!.Enabled));
        // Every row is open again: a fresh right choice solves it.
        foreach (int i in new[] { 1, 5, 6, 9, 13 }) grid.Choose(pieces[i]);
        host.RunFor(1.2f);
        Assert.True(grid.IsSolved);
        Assert.Equal(1, inbox.Solved);
    }

    [Fact]
    public void AGridWithTooFewSlots_IsReported_AndTheGameGoesOn()
    {
        // Nine slots make three rows, so the grid can't be completed, yet choosing in a row that
        // exists must still work.
        var (host, grid, _, pieces) = Grid(slots: 9);
        using var _h = host;
        Assert.True(host.LogContains("has 9 slots, not 15"));
        grid.Choose(pieces[1]);
        Assert.Equal(1, grid.intSelectedCount);
    }

    [Fact]
    public void RavozerOnTheBed_FadesWhenApproached_AndIsNotThereAfterAReload()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var mat = new Material("ravozer_bed");
        var bedGo = host.Create("RavozerBed");
        var source = bedGo.AddComponent<Ashgrove.Platform.Audio.AudioSource>();
        var bed = new KV_Ravozer_Bed { matRavozer = mat, aSource = source };
        bedGo.AddComponent(bed);
        host.Step(1);
        Assert.Equal(0.7f, mat.GetFloat("_Fade"), 3);
        Assert.False(Prefs.GetBool("bSawRavozerOnBed", false));

        // The message name is matched by its spelling, so this has to stay as the component spells
        // it. The flag is stored at once, before the fade has run.
        bedGo.SendMessage("OnAproached");
        Assert.True(Prefs.GetBool("bSawRavozerOnBed", false));
        host.RunFor(1f);
        Assert.Equal(0f, mat.GetFloat("_Fade"));

        // The next load of the level: she is gone from the start, and silent.
        mat.SetFloat("_Fade", 1f);
        var again = host.Create("RavozerBed_Again");
        var src2 = again.AddComponent<Ashgrove.Platform.Audio.AudioSource>();
        again.AddComponent(new KV_Ravozer_Bed { matRavozer = mat, aSource = src2 });
        host.Step(1);
        Assert.Equal(0f, mat.GetFloat("_Fade"));
        Assert.False(src2.IsPlaying);
    }
}

internal static class GridTestExtensions
{
    /// <summary>What a double tap on a piece does: the piece tells the grid.</summary>
    public static void Choose(this KV_Combo_Puzzle grid, GameObject piece) => grid.GameObject.SendMessage("OnActivatePart", piece);
}
