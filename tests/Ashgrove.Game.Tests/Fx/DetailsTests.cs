/*
 * Checks the small scenery effects one by one: props put at random places, cobwebs, dune grass,
 * animated caustics, the moon's sky matrix, blinking eyes and floating debris. Most tests build a
 * WorldKit, add one component with its fields already set, run some frames and read the result
 * from transforms, materials, renderers or the log. Effects that rest on chance are checked by
 * ranges and counts over many draws. Others record a value at the end of every frame and judge the
 * recorded series.
 */
using System.Numerics;
using Ashgrove.Game.Fx;
using Ashgrove.Game.Tests.Interactive;
using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Fx;

public class DetailsTests
{
    /// <summary>
    /// The result is also held at 0 from below: with r 0 and four places the formula gives -1, yet
    /// place 0 is picked. At r 1 it gives 3, the last index.
    /// </summary>
    [Theory]
    // draw, places: the place picked
    [InlineData(0.0f, 1, 0)]
    [InlineData(0.99f, 1, 0)]
    [InlineData(0.0f, 4, 0)]
    [InlineData(0.37f, 4, 0)]   // r·n − 1 = 0.48
    [InlineData(0.38f, 4, 1)]   // 0.52
    [InlineData(0.87f, 4, 2)]   // 2.48
    [InlineData(0.88f, 4, 3)]   // 2.52
    [InlineData(1.0f, 4, 3)]
    public void ARandomPlace_IsTheNearestWholeNumberToRTimesNMinusOne(float r, int n, int expected)
        => Assert.Equal(expected, KV_RandomPos.Pick(r, n));

    [Fact]
    public void ARandomProp_FavoursItsFirstPlace_AndItsLastLeast()
    {
        using var kit = new WorldKit();
        // The places lie 10 units apart on x, so dividing a prop's x by 10 gives back the index of
        // its place.
        var places = Enumerable.Range(0, 4).Select(i =>
        {
            var p = kit.Host.Create("Place_" + i);
            p.Transform.Position = new Vector3(i * 10, 0, 0);
            return p.Transform;
        }).ToArray();
        // A fixed seed makes the counts the same on every run, so the ranges below cannot fail by
        // chance.
        kit.World.Random.Reseed(7);
        var counts = new int[4];
        for (int n = 0; n < 4000; n++)
        {
            var prop = kit.Host.Create("Prop");
            prop.AddComponent(new KV_RandomPos { transRandomPos = places });
            kit.Host.Step();
            counts[(int)MathF.Round(prop.Transform.Position.X / 10)]++;
            // Removed at once, so 4000 props do not pile up in the world.
            kit.World.DestroyImmediate(prop);
        }
        // Place 0 takes every r below 0.375, since r·4 − 1 is then under 0.5. That is about 1500
        // of the 4000 draws.
        Assert.InRange(counts[0] / 4000f, 0.34f, 0.41f);   // 1.5 / 4
        // A middle place takes a full quarter of the draws, 0.375 to 0.625 for this one.
        Assert.InRange(counts[1] / 4000f, 0.22f, 0.28f);
        // The last place is left with r above 0.875, about 500 draws.
        Assert.InRange(counts[3] / 4000f, 0.10f, 0.15f);   // 0.5 / 4
    }

    [Fact]
    public void ARandomPropWithNoPlaces_SaysSoNamingItself_AndStays()
    {
        using var kit = new WorldKit();
        var prop = kit.Host.Create("Crate");
        prop.Transform.Position = new Vector3(1, 2, 3);
        prop.AddComponent(new KV_RandomPos());
        kit.Host.Step();
        // With no place to go to, the prop must keep the position it was given and not jump to the
        // origin.
        Assert.Equal(new Vector3(1, 2, 3), prop.Transform.Position);
        Assert.Contains(kit.Host.Logs, l => l.Contains("'Crate'"));
    }

    /// <summary>
    /// Builds a set of webs and runs one frame, in which the component does its work. The caller
    /// gets the webs in child order, which matters because the last one is treated differently.
    /// </summary>
    private static (GameObject Set, List<GameObject> Webs) Webs(WorldKit kit, int count, int shown)
    {
        var set = kit.Host.Create("Cobwebs");
        var webs = Enumerable.Range(0, count).Select(i =>
        {
            var w = kit.Host.Create("Web_" + i, set);
            // The webs start with a turn of their own, so a rotation of zero afterwards shows that
            // the component reset it.
            w.Transform.LocalRotation = Rotations.Euler(10, 20, 30);
            return w;
        }).ToList();
        set.AddComponent(new KV_DymanicWeb { intWebsShown = shown, vMinRot = new Vector3(-20, 0, -5), vMaxRot = new Vector3(20, 90, 5) });
        kit.Host.Step();
        return (set, webs);
    }

    /// <summary>
    /// The rows ask for none, for exactly as many as there are, and for more than there are. The
    /// outcome is the same: four webs away and the fifth still hanging.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(5, 5)]
    [InlineData(5, 9)]
    public void CobwebsWithNoneOrAllToShow_OnlyPutTheWebsAway_ButTheLast(int count, int shown)
    {
        using var kit = new WorldKit();
        var (_, webs) = Webs(kit, count, shown);
        Assert.All(webs.Take(count - 1), w => Assert.False(w.ActiveSelf));
        // Putting a web away also clears its turn. The last web's rotation is not checked.
        Assert.All(webs.Take(count - 1), w => Assert.Equal(Quaternion.Identity, w.Transform.LocalRotation));
        Assert.True(webs[^1].ActiveSelf);
    }

    [Fact]
    public void Cobwebs_HangSomeOfTheirWebsAtRandomTurnsWithinTheirBounds()
    {
        using var kit = new WorldKit();
        var seenShown = new HashSet<int>();
        for (int round = 0; round < 20; round++)
        {
            var (set, webs) = Webs(kit, 6, 2);
            // The last web is left out of the count, because it hangs whatever was picked.
            var up = webs.Take(5).Where(w => w.ActiveSelf).ToList();
            Assert.InRange(up.Count, 0, 2); // a pick may land on the last web, which hangs anyway
            foreach (var w in up)
            {
                var e = Rotations.ToEuler(w.Transform.LocalRotation);
                // The angles are wrapped because -20 can be read back as 340. The extra 0.1 covers
                // rounding on the way through the quaternion.
                Assert.InRange(Rotations.Wrap180(e.X), -20.1f, 20.1f);
                Assert.InRange(Rotations.Wrap180(e.Y), -0.1f, 90.1f);
                Assert.InRange(Rotations.Wrap180(e.Z), -5.1f, 5.1f);
                seenShown.Add(webs.IndexOf(w));
            }
            // Each round starts from a fresh set, so webs shown earlier cannot be counted again.
            kit.World.DestroyImmediate(set);
        }
        // Twenty rounds have to reach at least four of the five webs that can be picked, so a
        // choice stuck on the same two would fail.
        Assert.True(seenShown.Count >= 4, "different webs on different visits");
    }

    [Fact]
    public void DuneGrass_GrowsEachTuftToBetweenOnceAndTwiceItsSize_EvenlyOnAllAxes()
    {
        using var kit = new WorldKit();
        var patch = kit.Host.Create("Dune_Grass");
        var tufts = Enumerable.Range(0, 30).Select(i => kit.Host.Create("Tuft_" + i, patch)).ToList();
        patch.AddComponent<KV_Randomize_Vegetation>();
        kit.Host.Step();
        Assert.All(tufts, t =>
        {
            var s = t.Transform.LocalScale;
            Assert.InRange(s.X, 1f, 2f);
            // Exact equality holds because one drawn size serves the three axes. Separate draws
            // would stretch the tuft.
            Assert.Equal(s.X, s.Y);
            Assert.Equal(s.X, s.Z);
        });
        // Thirty tufts sharing one draw would give a single size. The margin leaves room for a few
        // equal draws.
        Assert.True(tufts.Select(t => t.Transform.LocalScale.X).Distinct().Count() > 25);
    }

    [Fact]
    public void TheCaustics_StepThroughTheirFramesAtTheirRate_RoundAndRound()
    {
        using var kit = new WorldKit();
        var frames = Enumerable.Range(0, 4).Select(i => new Texture("caustics_" + i, 4, 4)).ToArray();
        var mat = new Material("caustics");
        var go = kit.Host.Create("Caustics");
        go.AddComponent(new KV_CausticsProjector { fps = 10, frames = frames, mat = mat });
        var shown = new List<(float T, Texture? Tex)>();
        // Notes the texture at the end of every frame with the game time, so the switches can be
        // found afterwards.
        kit.Host.FrameEnded += w => shown.Add((w.Time.TimeSinceStart, mat.GetTexture("_Caustics")));
        kit.Host.RunFor(1.02f);
        // Pairs each frame with the next and keeps the later one where the texture differs, which
        // leaves one entry per switch.
        var changes = shown.Zip(shown.Skip(1)).Where(p => p.First.Tex != p.Second.Tex).Select(p => p.Second).ToList();
        Assert.InRange(changes.Count, 9, 10);   // ten frames a second
        for (int i = 1; i < changes.Count; i++)
        {
            // A switch can only fall on a frame, so the gap may miss 0.1 s by up to 0.02.
            Assert.Equal(0.1f, changes[i].T - changes[i - 1].T, 0.02f);
            // The modulo covers the wrap: after index 3 comes (3 + 1) % 4 = 0.
            Assert.Equal((Array.IndexOf(frames, changes[i - 1].Tex) + 1) % 4, Array.IndexOf(frames, changes[i].Tex));
        }
    }

    [Fact]
    public void CausticsWithoutFrames_SayTheyStandStill_AndTheGameGoesOn()
    {
        using var kit = new WorldKit();
        kit.Host.Create("Caustics").AddComponent(new KV_CausticsProjector { fps = 10, mat = new Material("caustics") });
        kit.Host.RunFor(0.3f);
        // Running on for 0.3 s without an exception is half of the test; the log line naming the
        // object is the other half.
        Assert.Contains(kit.Host.Logs, l => l.Contains("'Caustics'") && l.Contains("stand still"));
    }

    [Fact]
    public void TheMoon_HandsItsSkyItsWorldToLocalMatrix_WithTheDepthAxisFlipped()
    {
        using var kit = new WorldKit();
        var moon = kit.Host.Create("Moon");
        // A moon away from the origin and turned gives a matrix with real content to compare.
        moon.Transform.Position = new Vector3(-58, 20, 18);
        moon.Transform.Rotation = Rotations.Euler(10, 30, 0);
        var sky = new Material("sky");
        moon.AddComponent(new MoonSky { moon_mat = sky });
        kit.Host.Step();
        var expected = moon.Transform.WorldToLocal;
        var got = sky.GetMatrix("_Moon_wtl");
        // M34 must come out negated. The same element is then flipped in the expected matrix, so
        // the full comparison shows that nothing else was changed.
        Assert.Equal(-expected.M34, got.M34);
        expected.M34 = -expected.M34;
        Assert.Equal(expected, got);
    }

    [Fact]
    public void TheEyes_BlinkAndVanishFarFromTheCamera()
    {
        using var kit = new WorldKit();
        var eyes = kit.Host.Create("Eyes");
        eyes.Transform.Position = new Vector3(0, 1.6f, 6);
        var pair = kit.Host.Create("Pair", eyes);
        var rend = pair.AddComponent<MeshRenderer>();
        // Equal random limits fix the pause between rows of blinks at 0.5 s, which makes the
        // timing predictable.
        var blink = new BlinkingEyes { BlinkCount = 2, TimeBetweenSingleBlinks = 0.3f, EyeCloseTime = 0.1f, RandomMin = 0.5f, RandomMax = 0.5f, DisappearAfterBlink = true, DisappearCameraDistance = 10f };
        eyes.AddComponent(blink);
        var shownTimes = new List<bool>();
        // The renderer is sampled on every frame, because a blink of 0.1 s would be missed by a
        // look at the end.
        kit.Host.FrameEnded += _ => shownTimes.Add(rend.Enabled);
        kit.Host.RunFor(3f);
        Assert.Contains(true, shownTimes);
        Assert.Contains(false, shownTimes);   // gone after each row of blinks
        // Facing the way the camera looks.
        Assert.True(Vector3.Dot(eyes.Transform.Forward, -kit.Camera.Transform.Forward) > 0.99f);

        eyes.Transform.Position = new Vector3(0, 1.6f, 30);
        // Lets a row of blinks already under way finish. The record is cleared after that, so it
        // holds only what happens at the new distance.
        kit.Host.RunFor(0.9f);
        shownTimes.Clear();
        kit.Host.RunFor(3f);
        Assert.DoesNotContain(true, shownTimes);
    }

    [Fact]
    public void EyesWithAllTheirTimesAtZero_StillLetTheGameRun()
    {
        using var kit = new WorldKit();
        var eyes = kit.Host.Create("Eyes");
        eyes.AddComponent<MeshRenderer>();
        // With every wait at zero, a blink loop that did not give up the frame would never let
        // Step return. Reaching the frame count below proves that it does.
        eyes.AddComponent(new BlinkingEyes { TimeBetweenSingleBlinks = 0, EyeCloseTime = 0, RandomBetweenBlinks = false, TimeBetweenBlinks = 0 });
        int before = kit.World.Time.FrameCount;
        kit.Host.Step(30);
        Assert.Equal(before + 30, kit.World.Time.FrameCount);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(9.81f, false)]
    public void Debris_FloatsWhereItsPushMatchesItsWeight_AndSinksWithout(float push, bool sinks)
    {
        using var kit = new WorldKit();
        var debris = kit.Host.Create("Debris");
        debris.Transform.Position = new Vector3(0, 5, 0);
        debris.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.1f, 0.8f);
        var body = debris.AddComponent<Rigidbody>();
        // A mass of 1 makes the weight 9.81, which the push in the second row cancels exactly.
        body.Mass = 1f;
        debris.AddComponent(new KV_Floating_Object { fFloatStrenght = push, fRndRotStrenght = 0.5f });
        var start = debris.Transform.Rotation;
        kit.Host.RunFor(1f);
        // Without a push, a second of free fall covers about 4.9 units, from y 5 to far below 4.
        Assert.Equal(sinks, debris.Transform.Position.Y < 4f);
        Assert.True(Rotations.Angle(start, debris.Transform.Rotation) > 5f, "it tumbles slowly");
    }
}
