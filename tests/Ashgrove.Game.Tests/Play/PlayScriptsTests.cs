using Ashgrove.Game.Tests.Harness;

namespace Ashgrove.Game.Tests.Play;

/// <summary>
/// Every play script of tests/play, played on the shipped game from a first launch with real input
/// only, as `--script` plays it in the program. A script that starts in a level says so in a first
/// line "#! --scene NAME" (run it in a window with the same option).
/// </summary>
public class PlayScriptsTests
{
    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(GameHarness.PlayScriptsFolder, "*.play").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void PlayScript_PlaysThrough(string script)
    {
        string? scene = null;
        var first = File.ReadLines(Path.Combine(GameHarness.PlayScriptsFolder, script)).FirstOrDefault() ?? "";
        if (first.StartsWith("#!", StringComparison.Ordinal))
        {
            var words = first[2..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int at = Array.IndexOf(words, "--scene");
            if (at >= 0 && at + 1 < words.Length) scene = words[at + 1];
        }
        using var g = GameHarness.Start(new HarnessOptions { StartLevel = scene });
        g.PlayScript(script);
    }
}
