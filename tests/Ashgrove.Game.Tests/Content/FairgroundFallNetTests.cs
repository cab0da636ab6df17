using Ashgrove.Game.Tests.Harness;

namespace Ashgrove.Game.Tests.Content;

/// <summary>
/// The midway's north corners beside the fortune booth end in open air: a player who walks off
/// there is caught by the net far below and put back at the gate, and plays on.
/// </summary>
public class FairgroundFallNetTests
{
    [Fact]
    public void WalkingOffTheMidwaysNorthCorner_PutsThePlayerBackAtTheGate()
    {
        using var g = GameHarness.Start(new HarnessOptions { StartLevel = "agr_beach", Seed = s => s.SetInt("PlayerStartLocation", 1) });
        var script = Path.Combine(g.DataDir, "fall_off.play");
        File.WriteAllLines(script,
        [
            "wait-until-state Hud",
            "expect-near 4 63 1.5",
            "walk-to 4 72 0.5",
            "walk-to 4.75 97 0.4",
            "walk-to 4.75 100.4 0.3",
            "walk-to 1.5 100.6 0.3",
            "walk-to -3 100.6 0.3",
            "walk-into -16 100.6 20",
            "wait 3",
            "expect-near 4 63 1.5",
            "expect-value Player KV_Player_Mobile.bIsPaused false",
        ]);
        g.PlayScript(script);
    }
}
