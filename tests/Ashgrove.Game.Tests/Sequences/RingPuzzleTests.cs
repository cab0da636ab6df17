/*
 * Plays the ring lock of the loaded spirit world from its stored codes to the level change that
 * ends it. Each of the four rings has ten steps of 36 degrees, and its code, a digit from 0 to 9,
 * is kept in the store under the part's name. Seeds must therefore be in the store before the
 * level loads, which the kit's constructor sees to. Turn and TurnTo run the host until a turn has
 * finished, after which the tests read the lock, the scene and the two inboxes. The malformed
 * locks are built by hand on a bare host instead.
 */
using System.Numerics;
using Ashgrove.Game.Sequences;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Sequences;

/// <summary>The ring lock of the shipped spirit world: its codes, clues, turns, solution test and vortex.</summary>
public class RingPuzzleTests
{
    private static string? SymbolOn(SpiritWorldKit k, string path)
        => k.At<MeshRenderer>(path).Material?.GetTexture("_SymbolTex")?.Name;

    /// <summary>
    /// The order has to match PuzzlePart, because the tests pair CluePlaces[i] with the code of
    /// ring i. The first clue is a numeral and the others are symbols.
    /// </summary>
    private static (string Path, string Prefix)[] CluePlaces =>
    [
        ("Portals/Portal_Beach/Clue", "numeral_"),
        ("Portals/Portal_Nurses/Clue", "symbol_"),
        ("Portals/Shrine_Doctor/Stele/Clue", "symbol_"),
        ("Portals/Arch_Hypno/Clue", "symbol_"),
    ];

    [Fact]
    public void Codes_AreDrawnOnTheFirstVisit_ShownOnThePortals_AndKeptOnLaterVisits()
    {
        using var k = new SpiritWorldKit();
        Assert.True(k.World.Store.GetInt("InitializedSpiritWorld", 0) == 1);
        var codes = Enumerable.Range(0, 4).Select(k.Code).ToArray();
        Assert.All(codes, c => Assert.InRange(c, 0, 9));
        Assert.Equal(string.Concat(codes), k.Lock.strSolution);
        for (int i = 0; i < 4; i++)
            Assert.Equal(CluePlaces[i].Prefix + codes[i], SymbolOn(k, CluePlaces[i].Path));
        Assert.Equal("symbol_" + codes[0], SymbolOn(k, "Portals/Arch_Hypno/HypnoTube"));

        // The store outlives the scene and now holds the visit flag, so this load must keep the
        // codes and not draw new ones.
        k.Reload();
        Assert.Equal(codes, Enumerable.Range(0, 4).Select(k.Code).ToArray());
        Assert.Equal(string.Concat(codes), k.Lock.strSolution);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(CluePlaces[i].Prefix + codes[i], SymbolOn(k, CluePlaces[i].Path));
            var part = k.Lock.PuzzlePart[i];
            // Each ring stands at its drawn start step, and its marker turns with the code.
            Assert.Equal(Rotations.Euler(0, part.puzPart!.intCurrentValue * 36f, 0), part.transRing!.LocalRotation, QuatEq);
            // The marker is turned back by its code, so ring and marker cancel out when the ring
            // stands at that step: for code 3 the marker sits at -108 degrees and step 3 adds 108,
            // which leaves 0.
            Assert.Equal(Rotations.Euler(0, -codes[i] * 36f, 0), part.transSolution!.LocalRotation, QuatEq);
        }
    }

    [Fact]
    public void AStoreWithoutTheVisitFlag_ANewGame_DrawsTheCodesAfresh()
    {
        using var k = new SpiritWorldKit(seed: s =>
        {
            // Nines without InitializedSpiritWorld stand for leftovers of an earlier game, which
            // the lock must overwrite and not take over.
            foreach (var key in new[] { "ring_o", "ring_i", "ring_ii", "ring_iii" }) s.SetInt(key, 9);
        });
        Assert.Equal(1, k.World.Store.GetInt("InitializedSpiritWorld", 0));
        Assert.NotEqual("9999", k.Lock.strSolution);
    }

    [Fact]
    public void StoredCodes_AreTheOnesTheLockUses()
    {
        using var k = new SpiritWorldKit(seed: s =>
        {
            s.SetInt("InitializedSpiritWorld", 1);
            s.SetInt("ring_o", 7); s.SetInt("ring_i", 0); s.SetInt("ring_ii", 9); s.SetInt("ring_iii", 2);
        });
        Assert.Equal("7092", k.Lock.strSolution);
        Assert.Equal("numeral_7", SymbolOn(k, "Portals/Portal_Beach/Clue"));
        Assert.Equal("symbol_2", SymbolOn(k, "Portals/Arch_Hypno/Clue"));
    }

    [Fact]
    public void TenTurns_BringARingBackToItsStart_AndTurnsDuringATurnAreIgnored()
    {
        using var k = new SpiritWorldKit();
        var part = k.Lock.PuzzlePart[1];
        int start = part.puzPart!.intCurrentValue;
        var startRot = part.transRing!.LocalRotation;

        part.puzPart.OnActivate(k.Pivot.Transform);
        k.Host.RunFor(0.5f);
        Assert.True(part.puzPart.bIsAnimating);
        // This call lands in the middle of the first turn, which ends before 1.1 seconds are up.
        // Were it accepted, the checks below would find the ring still turning or two steps on.
        part.puzPart.OnActivate(k.Pivot.Transform);
        k.Host.RunFor(0.6f);
        Assert.False(part.puzPart.bIsAnimating);
        Assert.Equal((start + 1) % 10, part.puzPart.intCurrentValue);
        Assert.Equal(Rotations.Euler(0, ((start + 1) % 10) * 36f, 0), part.transRing.LocalRotation, QuatEq);

        // One turn is already done, so nine more make ten: from 7 the step goes to 8 and then to
        // (8 + 9) % 10 = 7, a full 360 degrees.
        k.Turn(1, 9);
        Assert.Equal(start, part.puzPart.intCurrentValue);
        Assert.Equal(startRot, part.transRing.LocalRotation, QuatEq);
    }

    [Theory]
    [InlineData(-1, 4, true)]
    [InlineData(0, 3, false)]
    [InlineData(2, 3, false)]
    [InlineData(3, 3, false)]
    public void TheRingsAtTheirCodes_PassFourMarkers_AndOnlyThatSolves(int ringOneStepOff, int hits, bool solves)
    {
        // With -1 all four rings go to their codes. Otherwise the named ring stops one step past
        // its code, wrapping from 9 to 0, so its marker misses the line and 3 hits remain.
        using var k = new SpiritWorldKit();
        // The ring left off goes first, so that no other ring passes the solution on its way.
        if (ringOneStepOff >= 0) k.TurnTo(ringOneStepOff, (k.Code(ringOneStepOff) + 1) % 10);
        for (int i = 0; i < 4; i++)
            if (i != ringOneStepOff) k.TurnTo(i, k.Code(i));
        Assert.Equal(hits, k.Lock.CountHits());
        Assert.Equal(solves, k.Lock.IsComplete);
        // The vortex opens about a second after the solving turn, so the wait has to outlast that
        // before its absence means anything.
        k.Host.RunFor(1.2f);
        Assert.Equal(solves, k.World.FindByPath("RingPuzzle_End/Vortex_Center")!.ActiveSelf);
    }

    [Fact]
    public void TheVortex_TakesThePlayer_AndChangesToTheNursesQuartersWithItsCaption_Once()
    {
        using var k = new SpiritWorldKit();
        for (int i = 0; i < 4; i++) k.TurnTo(i, k.Code(i));
        Assert.True(k.Lock.IsComplete);
        // More turns during the second before the vortex change nothing.
        k.Lock.PuzzlePart[2].puzPart!.OnActivate(k.Pivot.Transform);
        // Called by hand on a lock that is already complete: a second run of the ending would show
        // up below as a second pause or level change.
        k.Lock.OnCheckSolved(k.Pivot.Transform);
        k.Host.RunFor(1.3f);
        Assert.False(k.Player.ActiveSelf);
        Assert.Equal([true], k.PlayerInbox.Paused);
        Assert.Null(k.World.FindByPath("RingLock"));
        Assert.True(k.World.FindByPath("RingPuzzle_End/Vortex_Shell")!.ActiveSelf);
        var cam = k.World.FindByPath("RingPuzzle_End/Tractor/Cam/Main Camera");
        Assert.NotNull(cam);
        Assert.Empty(k.Shell!.Changes);

        // A value other than the expected 0 is planted first, so the later check proves that the
        // ending writes the key itself.
        k.World.Store.SetInt("PlayerStartLocation", 3);
        k.Host.RunFor(10.5f);
        var change = Assert.Single(k.Shell.Changes);
        Assert.Equal(new object[] { "agr_nurses_quarters", "Nurses Quarters", true }, Assert.IsType<object[]>(change));
        Assert.Equal(0, k.World.Store.GetInt("PlayerStartLocation", -1));
        Assert.Equal(80f, k.World.FindByPath("RingPuzzle_End/Tractor/Cam/Main Camera")!.GetComponent<Camera>()!.FieldOfView, 2);
        // The seat was dragged towards the vortex, 2.2 units in front of it.
        var seat = k.World.FindByPath("RingPuzzle_End/Tractor")!.Transform;
        Assert.Equal(new Vector3(0, 0.5f, 2.2f), seat.LocalPosition, VecEq);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void ALockWithoutExactlyFourMarkers_SaysSoAndNeverSolves(int markers)
    {
        using var host = new Platform.Hosting.HeadlessHost();
        var lockGo = host.Create("Lock_Bad");
        var parts = new List<cPart>();
        var rings = new List<KV_Ring_Puzzle_Part>();
        for (int i = 0; i < 4; i++)
        {
            var ring = host.Create("Ring_" + i, lockGo);
            ring.Transform.LocalPosition = new Vector3(0, 1 + 0.3f * i, 0);
            var part = ring.AddComponent<KV_Ring_Puzzle_Part>();
            var marker = host.Create("Marker", ring);
            if (i < markers)
            {
                var rod = host.Create("Rod", marker);
                rod.Layer = Layers.PuzzleMarker;
                // Ring i is raised by 0.3 * i, and this offset and height make its rod reach from
                // 0.9 to 0.1 above the ring. Ring 3 at 1.9 has a rod centred at 1.45 and 1.1 tall,
                // from 0.9 to 2.0. All rods thus cross height 1, one behind another along Z.
                rod.Transform.LocalPosition = new Vector3(0, -0.15f * i, 0.5f + 0.1f * i);
                rod.AddComponent<BoxCollider>().Size = new Vector3(0.04f, 0.3f * i + 0.2f, 0.04f);
            }
            parts.Add(new cPart { name = "bad_" + i, puzPart = part, transRing = ring.Transform, transSolution = marker.Transform });
            rings.Add(part);
        }
        // The extra marker of the five-marker lock sits on the ray line of the first ring.
        if (markers == 5)
        {
            var extra = host.Create("Extra", lockGo);
            extra.Layer = Layers.PuzzleMarker;
            extra.Transform.LocalPosition = new Vector3(0, 1, 1.5f);
            extra.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        }
        var puzzle = new KV_Ring_Puzzle { PuzzlePart = parts.ToArray(), lmPuzzleMask = 1 << Layers.PuzzleMarker };
        // The flag keeps the lock from drawing codes, so the pose below can count on code 0 for
        // every ring.
        host.World.Store.SetInt("InitializedSpiritWorld", 1);
        lockGo.AddComponent(puzzle);
        host.Step(2);
        if (markers < 4)
            Assert.Contains(host.Logs, l => l.Contains("Lock_Bad", StringComparison.Ordinal) && l.Contains("has " + markers + " solution markers", StringComparison.Ordinal));
        // Every ring at code 0, its marker facing the front: still no solution.
        foreach (var p in parts)
        {
            p.transRing!.LocalRotation = Quaternion.Identity;
            p.puzPart!.intCurrentValue = 0;
        }
        host.Step();
        puzzle.OnCheckSolved(null);
        Assert.False(puzzle.IsComplete);
        if (markers == 5) Assert.Contains(host.Logs, l => l.Contains("Lock_Bad", StringComparison.Ordinal) && l.Contains("passes 5 markers", StringComparison.Ordinal));
    }

    private static readonly IEqualityComparer<Quaternion> QuatEq = new QuatComparer();
    private static readonly IEqualityComparer<Vector3> VecEq = new VecComparer();

    private sealed class QuatComparer : IEqualityComparer<Quaternion>
    {
        /// <summary>
        /// A quaternion and its negative are the same rotation, hence the absolute value. The
        /// threshold allows about 1.6 degrees, far less than a 36 degree step, whose dot product is
        /// about 0.95.
        /// </summary>
        public bool Equals(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;
        public int GetHashCode(Quaternion q) => 0;
    }

    private sealed class VecComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.02f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
