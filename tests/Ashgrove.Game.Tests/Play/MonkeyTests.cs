using Ashgrove.Game.Tests.Harness;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Play;

/// <summary>
/// The monkey player on the shipped game: the same seed plays the same run, a level where input
/// changes nothing is reported as stuck (naming the level, the frame and the last state), and an
/// exception line makes the run unclean.
/// </summary>
public class MonkeyTests
{
    private static Monkey Play(GameHarness g, int seed, int frames, float stuckSeconds = 60f)
    {
        var monkey = g.World.AddSystem(new Monkey(seed, new MonkeyGuide()) { StuckSeconds = stuckSeconds });
        g.Step(frames);
        return monkey;
    }

    /// <summary>The report without the memory figure, which belongs to the process, not the run.</summary>
    private static string Figures(Monkey monkey)
        => string.Join('\n', monkey.Report()).Split("; peak memory")[0];

    [Fact]
    public void SameSeed_PlaysTheSameRun_AndAnotherSeedAnother()
    {
        string Run(int seed, out Monkey monkey)
        {
            using var g = GameHarness.Start(new HarnessOptions { StartLevel = "test_grounds" });
            monkey = Play(g, seed, 4000);
            return GameSetup.RunCheck(g.World) + "\n" + Figures(monkey) + "\n" + string.Join('\n', g.Logs.Where(l => !l.StartsWith("Ashgrove starting", StringComparison.Ordinal)));
        }

        var first = Run(3, out var a);
        var again = Run(3, out _);
        var other = Run(4, out _);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        // It played: it walked about the yard and saw more than one screen.
        Assert.Contains("test_grounds", a.LevelsVisited);
        Assert.True(a.Clean, string.Join('\n', a.Report()));
        Assert.Matches(@"walked ([1-9]\d{1,}) units", Figures(a));
    }

    [Fact]
    public void ALevelWhereInputChangesNothing_IsReportedStuck_WithTheLevelFrameAndState()
    {
        using var g = GameHarness.Start(new HarnessOptions { StartLevel = "monkey_box", FixtureScenes = ["monkey_box"] });
        var monkey = Play(g, 11, 60 * 45, stuckSeconds: 20f);
        Assert.False(monkey.Clean);
        var stuck = Assert.Single(monkey.StuckStates.Take(1));
        Assert.Matches(@"^monkey_box at frame \d+: nothing changed for 20 s of input; last state scene=monkey_box screen=\w+ player=\w+ keys=\d+:[0-9A-F]{12}", stuck);
        Assert.Contains(monkey.Report(), l => l.StartsWith("Monkey: stuck in monkey_box at frame", StringComparison.Ordinal));
        Assert.EndsWith("stuck: yes", monkey.Report()[^1], StringComparison.Ordinal);
        Assert.Contains("monkey_box", monkey.LevelsWithoutExit);
        Assert.Empty(monkey.LevelsWithoutPlayer);
    }

    [Fact]
    public void AYardWhereThePlayerWalks_IsNotStuck()
    {
        using var g = GameHarness.Start(new HarnessOptions { StartLevel = "test_grounds" });
        var monkey = Play(g, 11, 60 * 45, stuckSeconds: 20f);
        Assert.Empty(monkey.StuckStates);
    }

    [Fact]
    public void AnExceptionLine_MakesTheRunUnclean_NamingTheLevelAndFrame()
    {
        using var g = GameHarness.Start(new HarnessOptions { StartLevel = "test_grounds", ExpectExceptions = true });
        var monkey = g.World.AddSystem(new Monkey(5, new MonkeyGuide()));
        g.RunUntil(() => monkey.View.InPlay, 30f);
        // A behaviour of the level that breaks when the player jumps.
        g.Host.Create<ThrowsOnJump>("Breaks_On_Jump");
        Assert.True(g.RunUntil(() => monkey.Exceptions > 0, 120f), "the monkey never jumped");
        Assert.False(monkey.Clean);
        var report = monkey.Report();
        Assert.Contains(report, l => l.StartsWith("Monkey: first exception line in test_grounds at frame ", StringComparison.Ordinal) && l.Contains("InvalidOperationException", StringComparison.Ordinal));
        Assert.Matches(@"exceptions: [1-9]\d*;", report[^1]);
    }

    [Fact]
    public void ALevelWithoutPlayer_IsReportedByName()
    {
        using var g = GameHarness.Start(new HarnessOptions { StartLevel = "test_level", FixtureScenes = ["test_level"] });
        // The yard's stand-in player carries no controller: to the monkey there is no player.
        var monkey = Play(g, 2, 60 * 30);
        Assert.Contains("test_level", monkey.LevelsWithoutPlayer);
        Assert.Contains(monkey.Report(), l => l == "Monkey: level test_level has no player");
        Assert.False(monkey.Clean);
    }
}

/// <summary>A broken behaviour: it throws when the player presses jump.</summary>
public sealed class ThrowsOnJump : Behaviour
{
    /// <inheritdoc/>
    protected override void Update()
    {
        if (World.Input.GetButtonDown("Jump")) throw new InvalidOperationException("broken on purpose");
    }
}
