using Ashgrove.Platform.Hosting;

namespace Ashgrove.Game.Shell;

/// <summary>
/// Play-script steps that read the captions as a player reads them: <c>expect-caption TEXT</c>
/// checks that a caption with that text is on the screen now; <c>expect-no-caption</c> that none is.
/// </summary>
public static class CaptionSteps
{
    /// <summary>Declares the steps for every script.</summary>
    public static void Declare()
    {
        PlayScript.DeclareStep("expect-caption", 1, 1, ExpectCaption);
        PlayScript.DeclareStep("expect-no-caption", 0, 0, ExpectNoCaption);
    }

    private static KV_Captions? Captions(PlayStepContext c) => c.World.Find("Canvas")?.GetComponent<KV_Captions>();

    private static PlayStepStatus ExpectCaption(PlayStepContext c)
    {
        var captions = Captions(c);
        if (captions == null) return c.Fail("expect-caption: there are no captions (no shell)");
        var shown = captions.Current.Select(s => s.Text).ToList();
        return shown.Contains(c.Args[0])
            ? PlayStepStatus.Done
            : c.Fail("expect-caption " + c.Args[0] + ": " + (shown.Count == 0 ? "no caption is shown" : "the captions shown are " + string.Join(", ", shown)));
    }

    private static PlayStepStatus ExpectNoCaption(PlayStepContext c)
    {
        var shown = Captions(c)?.Current.Select(s => s.Text).ToList() ?? [];
        return shown.Count == 0 ? PlayStepStatus.Done : c.Fail("expect-no-caption: shown are " + string.Join(", ", shown));
    }
}
