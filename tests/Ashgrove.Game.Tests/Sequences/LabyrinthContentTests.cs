/*
 * Checks the beach's labyrinth as a player meets it: the rhyme must agree with the pillar puzzle's
 * solution, and the figure in the hut must appear after a stare. Both tests start the full game
 * through the harness, wait for the player to exist, and then read the scene by path, so renaming
 * or moving these objects breaks them.
 */
using System.Numerics;
using Ashgrove.Game.Fx;
using Ashgrove.Game.Sequences;
using Ashgrove.Game.Shell;
using Ashgrove.Game.Tests.Harness;
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Game.Tests.Sequences;

/// <summary>The labyrinth as shipped in the Beach.</summary>
public class LabyrinthContentTests
{
    /// <summary>
    /// The caller must dispose the harness. Loading runs over simulated frames, so the player's
    /// presence serves as the sign that the level is ready.
    /// </summary>
    private static GameHarness Beach()
    {
        var g = GameHarness.Start(new HarnessOptions { StartLevel = "agr_beach" });
        Assert.True(g.RunUntil(() => g.World.Find("Player") != null, 40f), "the Beach did not start");
        g.World.MakeCurrent();
        return g;
    }

    [Fact]
    public void TheRhyme_NamesTheRightPieces_InRowOrder()
    {
        using var g = Beach();
        var puzzle = g.World.FindByPath("Labyrinth/Pillar_Puzzle")!.GetComponent<KV_Pillar_Puzzle>()!;
        Assert.Equal(15, puzzle.Parts.Length);
        Assert.All(puzzle.Parts, p => Assert.NotNull(p.goPart));
        var symbols = Enumerable.Range(0, 5).Select(row =>
        {
            // The solution for a row is used as a child index under the puzzle, so the order of
            // those children matters.
            var slot = puzzle.Transform.GetChild(puzzle.SolutionOf(row));
            var name = slot.Find("Symbol")!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Name;
            // Drops the prefix and keeps the rest as the word to look for. The note is lowered and
            // compared exactly, so material names must be in lower case.
            return name["pillar_".Length..];
        }).ToList();
        var note = g.World.FindByPath("Labyrinth/Note_Rhyme")!.GetComponent<Ashgrove_Note_Display>()!.agr_Note!.strNote.ToLowerInvariant();
        int at = 0;
        foreach (var symbol in symbols)
        {
            int next = note.IndexOf("the " + symbol, at, StringComparison.Ordinal);
            Assert.True(next >= 0, "the rhyme does not name the " + symbol + " after position " + at + ": " + note);
            // Searching on from just past the last match enforces the order. After a hit at 40 the
            // next search starts at 41, so a symbol used in two rows must be named twice.
            at = next + 1;
        }
    }

    [Fact]
    public void TheGirlOnTheHutBench_ShowsAfterASecondsStare_FromInsideTheHut()
    {
        using var g = Beach();
        var stare = g.World.FindByPath("Labyrinth/Hut_Stare")!.GetComponent<KV_Look_FlashFade>()!;
        var figure = stare.GameObject.Transform.Find("Figure/Head")!.GameObject.GetComponent<MeshRenderer>()!;
        // A fade of 0 is the hidden state and 1 the fully shown one.
        Assert.Equal(0f, figure.Material!.GetFloat("_Fade"));
        // In the hut by its north door, facing the bench on the south wall.
        var player = g.World.Find("Player")!;
        player.Transform.SetPositionAndRotation(new Vector3(11, 0.05f, 87.5f), Platform.Maths.Rotations.Euler(0, 180, 0));
        // The player component keeps a view angle of its own, so it is set to match the transform.
        player.GetComponent<Ashgrove.Game.Player.KV_Player_Mobile>()!.rotationX = 180f;
        g.RunFor(0.5f);
        // Still hidden after half a second, then shown within two more: a figure that appears on
        // sight fails here.
        Assert.Equal(0f, figure.Material!.GetFloat("_Fade"));
        Assert.True(g.RunUntil(() => figure.Material!.GetFloat("_Fade") > 0.99f, 2f), "the stare never fired (stared " + stare.StareTime + " s)");
    }
}
