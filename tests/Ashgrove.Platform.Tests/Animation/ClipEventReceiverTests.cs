using Ashgrove.Platform.Content.Generated;
using Ashgrove.Platform.Tests.Assets;

namespace Ashgrove.Platform.Tests.Animation;

/// <summary>The handlers of clip events are messages from level data: validate holds them to the marked receivers.</summary>
public class ClipEventReceiverTests
{
    private static List<string> Check(string sceneText)
    {
        using var c = new TempContent()
            .With("clips/swing.yaml", "length: 1\nevents: [{ time: 0.5, handler: OnSwing }, { time: 0.9, handler: EnterStartLevel }]\n")
            .With("clips/creep.yaml", "length: 1\nevents: [{ time: 0.5, handler: OnCreep }]\n")
            .With("animators/creeper.yaml", "default: creep\nstates:\n  - { name: creep, clip: creep }\n")
            .With("scenes/agr_yard.yaml", sceneText);
        // OnSwing is a marked receiver; EnterStartLevel and OnCreep are not.
        return GeneratedAssets.Validate(c.Root, null, name => name == "OnSwing").ToList();
    }

    [Theory]
    // Played by a scene: each event must reach a marked receiver.
    [InlineData("objects:\n  - { name: Gate, components: [{ type: KeyframeAnimation, fields: { clip: swing } }] }\n", new[] { "content/clips/swing.yaml:2:" })]
    // Played through an animator the scene names.
    [InlineData("objects:\n  - { name: Thing, components: [{ type: Animator, fields: { controller: creeper } }] }\n", new[] { "content/clips/creep.yaml:2:" })]
    // A clip nothing plays yet is not held to receivers.
    [InlineData("objects:\n  - { name: Empty }\n", new string[0])]
    public void EventsOfPlayableClips_MustReachMarkedReceivers(string scene, string[] refused)
    {
        var problems = Check(scene);
        Assert.Equal(refused.Length, problems.Count);
        foreach (var at in refused)
            Assert.Contains(problems, p => p.StartsWith(at, StringComparison.Ordinal) && p.Contains("as a message (receivers are marked [Message])", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.Contains("'OnSwing'", StringComparison.Ordinal));
    }
}
