/*
 * Checks that faulty animation and curve YAML is reported at the exact place of each problem, and
 * that sound content loads and plays. Most tests write small files into TempContent, validate them
 * and compare the start of each message, which holds the path, the line and sometimes the column.
 * Those numbers count within the YAML text, so inserting or moving a line there means updating the
 * expectations. One test loads the shipped content instead and can fail when that content changes.
 */
using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Content.Generated;
using Ashgrove.Platform.Tests.Assets;

namespace Ashgrove.Platform.Tests.Animation;

public class AnimationRecipeTests
{
    [Fact]
    public void BrokenController_IsReportedAtEachProblem()
    {
        using var c = new TempContent()
            .With("clips/a.yaml", "length: 1\n")
            .With("animators/bad.yaml", """
                parameters:
                  speed: float
                  go: trigger
                  odd: colour
                states:
                  - { name: a, clip: a }
                  - { name: a, clip: a }
                  - { name: b, clip: nothere }
                transitions:
                  - { from: a, to: c, when: go }
                  - { from: a, to: b, when: "speed == 1" }
                  - { from: a, to: b, when: "fast" }
                  - { from: b, to: a }
                  - { from: a, to: b, when: "speed >= 1" }
                """);
        var p = GeneratedAssets.Validate(c.Root, t => t == "Known").ToList();
        string F(int line) => "content/animators/bad.yaml:" + line + ":";
        Assert.Contains(p, x => x.StartsWith(F(4), StringComparison.Ordinal) && x.Contains("unknown type 'colour'"));
        Assert.Contains(p, x => x.StartsWith(F(7), StringComparison.Ordinal) && x.Contains("used twice"));
        Assert.Contains(p, x => x.StartsWith(F(8), StringComparison.Ordinal) && x.Contains("no clip 'nothere'"));
        Assert.Contains(p, x => x.StartsWith(F(10), StringComparison.Ordinal) && x.Contains("unknown state 'c'"));
        Assert.Contains(p, x => x.StartsWith(F(11), StringComparison.Ordinal) && x.Contains("floats compare with > or <"));
        Assert.Contains(p, x => x.StartsWith(F(12), StringComparison.Ordinal) && x.Contains("no parameter 'fast'"));
        // This transition has no condition at all, so nothing would hold it back.
        Assert.Contains(p, x => x.StartsWith(F(13), StringComparison.Ordinal) && x.Contains("would fire every frame"));
        Assert.Contains(p, x => x.StartsWith(F(14), StringComparison.Ordinal) && x.Contains("cannot read the condition"));
        // The exact total shows that one mistake does not set off further messages, for example
        // for transitions to state b, whose clip is missing.
        Assert.Equal(8, p.Count);
        // A controller with problems is not loaded in part: the lookup gives null and the same
        // positions go to the log.
        Assert.Null(c.Library().Get<AnimatorController>("bad"));
        Assert.True(c.Logger.Contains("content/animators/bad.yaml:10:"));
    }

    [Fact]
    public void UnknownHookType_IsReported_WhenTheCheckerKnowsTheTypes()
    {
        using var c = new TempContent()
            .With("animators/h.yaml", "states:\n  - machine: m\n    hooks: [Known, Unknown]\n    states: [{ name: s }]\n");
        var p = GeneratedAssets.Validate(c.Root, t => t == "Known").ToList();
        var only = Assert.Single(p);
        // Column 20 is where the word Unknown begins on the third line, counting from 1. The
        // lambda passed to Validate accepts only Known, so the first hook in the list raises
        // nothing.
        Assert.StartsWith("content/animators/h.yaml:3:20:", only);
        Assert.Contains("no hook type 'Unknown'", only);
    }

    [Fact]
    public void BrokenClip_IsReportedAtItsKey()
    {
        using var c = new TempContent().With("clips/k.yaml", """
            length: 2
            curves:
              - path: Body
                position: [[0, 0, 0, 0], [1, 1, 1]]
              - path: Body
                rotation: [[1, 0, 0, 0], [0.5, 0, 0, 0]]
              - path: Panel
                component: UIImage
            events:
              - { time: 1 }
            """);
        var p = c.Validate();
        // Column 30 is the opening bracket of the second key, which has three numbers where four
        // are needed.
        Assert.Contains(p, x => x.StartsWith("content/clips/k.yaml:4:30:", StringComparison.Ordinal) && x.Contains("[time, x, y, z]"));
        // The second key's time of 0.5 comes after 1, so the keys run backwards.
        Assert.Contains(p, x => x.StartsWith("content/clips/k.yaml:6:30:", StringComparison.Ordinal) && x.Contains("time order"));
        // The curve names a component but gives neither property nor keys, and is reported at the
        // line where its entry starts.
        Assert.Contains(p, x => x.StartsWith("content/clips/k.yaml:7:", StringComparison.Ordinal) && x.Contains("'component', 'property' and 'keys'"));
        Assert.Contains(p, x => x.StartsWith("content/clips/k.yaml:10:", StringComparison.Ordinal) && x.Contains("'handler'"));
        Assert.Equal(4, p.Count);
    }

    [Fact]
    public void PropertyCurve_DrivesAComponentMember()
    {
        using var f = new AnimationFixture().Clip("fade", "length: 1\ncurves: [{ path: '', component: Dial, property: level, interpolation: linear, keys: [[0, 0], [1, 1]] }, { path: '', component: Dial, property: Tint, keys: [[0, 1, 0, 0, 1]] }]\n");
        var go = f.Host.Create("Lamp");
        var dial = go.AddComponent<Dial>();
        var anim = go.AddComponent<KeyframeAnimation>();
        anim.Clips = [f.Library.Get<AnimationClipAsset>("fade")!];
        anim.Play();
        // Takes the clip a quarter of a second in without stepping the host. The linear level
        // curve from 0 to 1 then reads 0.25, while Tint has a single key and holds its value.
        anim.Evaluate(0.25f);
        Assert.Equal(0.25f, dial.level, 4);
        Assert.Equal(new Ashgrove.Platform.Rendering.Colour(1, 0, 0, 1), dial.Tint);
    }

    /// <summary>
    /// Has one public field and one property, so the test covers both kinds of member. Clips refer
    /// to it by its simple name even though it is a nested type.
    /// </summary>
    public sealed class Dial : Ashgrove.Platform.Scene.Behaviour
    {
        public float level;
        public Ashgrove.Platform.Rendering.Colour Tint { get; set; }
    }

    [Fact]
    public void ShippedAnimations_LoadWithTheirClips()
    {
        var lib = new Ashgrove.Platform.Content.AssetLibrary();
        // Only this hook name is resolved, to a PickHook; a hook by another name would get null.
        lib.StateHookResolver = n => n == "NurseAI_Rnd_Anim" ? new PickHook() : null;
        GeneratedAssets.Register(lib, TempContent.Shipped);
        Assert.Contains("nurse", lib.NamesOf(typeof(AnimatorController)));
        foreach (var name in lib.NamesOf(typeof(AnimatorController)))
        {
            var ctl = lib.Get<AnimatorController>(name);
            Assert.NotNull(ctl);
            // A state may go without a clip, but one that names a clip must have found it.
            Assert.All(ctl.States.Values, s => Assert.True(s.ClipName.Length == 0 || s.Clip != null, name + "." + s.Name));
        }
        var nurse = lib.Get<AnimatorController>("nurse")!;
        Assert.True(nurse.States.ContainsKey("glide") && nurse.Machines.ContainsKey("idle"));
        // The lookup name and the clip's own Name are separate: this one is fetched as slide_ride
        // and calls itself Take 001.
        Assert.Equal("Take 001", lib.Get<AnimationClipAsset>("slide_ride")!.Name);
        Assert.Contains(lib.Get<AnimationClipAsset>("credits_scroll")!.Events, e => e.Handler == "OnCreditsComplete");
    }
}

public class CurveRecipeTests
{
    [Fact]
    public void NamedCurves_AreSharedAndShaped()
    {
        // A key is a time and a value, optionally followed by two slopes. The last key of bad has
        // only a time, and its bracket opens at column 23.
        using var c = new TempContent().With("curves.yaml", """
            line: { keys: [[0, 0], [2, 4]], interpolation: linear }
            soft: { keys: [[0, 0], [1, 1]] }
            sloped: { keys: [[0, 0, 3, 3], [1, 1, 0, 0]] }
            bad: { keys: [[0, 0], [1]] }
            """);
        var p = c.Validate();
        var only = Assert.Single(p);
        Assert.StartsWith("content/curves.yaml:4:23:", only);
        var lib = c.Library();
        var line = lib.Get<Ashgrove.Platform.Maths.Curve>("line")!;
        // Both lookups return the same instance, so a change made to it through one user would be
        // seen by the others.
        Assert.Same(line, lib.Get<Ashgrove.Platform.Maths.Curve>("line"));
        // The line climbs 4 over 2 seconds, so it reads 1 at 0.5. Past the last key it holds the
        // final value, as the next check at 9 shows.
        Assert.Equal(1f, line.Evaluate(0.5f), 4);
        Assert.Equal(4f, line.Evaluate(9f), 4);
        Assert.Equal(0.5f, lib.Get<Ashgrove.Platform.Maths.Curve>("soft")!.Evaluate(0.5f), 4);
        Assert.True(lib.Get<Ashgrove.Platform.Maths.Curve>("soft")!.Evaluate(0.1f) < 0.1f); // eases in
        // With a starting slope of 3 and a flat end, cubic Hermite interpolation gives about 0.27
        // at 0.1, against about 0.03 for the soft curve.
        Assert.True(lib.Get<Ashgrove.Platform.Maths.Curve>("sloped")!.Evaluate(0.1f) > 0.2f); // leaves steeply
        // Unlike a controller, a curve file loads entry by entry: the faulty one is missing while
        // its neighbours work.
        Assert.Null(lib.Get<Ashgrove.Platform.Maths.Curve>("bad"));
    }
}
