/*
 * Proves that an exception in a world's log fails the test that owns the world unless the test
 * declared it, and that the line pattern behind this leaves the game's ordinary log lines alone.
 */
using Ashgrove.Game.Tests.Interactive;
using Ashgrove.Platform.Scene;
using Xunit.Sdk;

namespace Ashgrove.Game.Tests.Harness;

/// <summary>A behaviour that throws once it runs: the fault the log guard must not let pass.</summary>
internal sealed class ThrowingBehaviour : Behaviour
{
    protected override void Update() => throw new InvalidOperationException("broken on purpose");
}

public class LogGuardTests
{
    [Fact]
    public void AKitWhoseWorldLoggedAnException_FailsTheTest_UnlessTheTestExpectsIt()
    {
        var kit = new WorldKit();
        kit.Host.Create<ThrowingBehaviour>("Broken");
        kit.Host.Step(2);
        Assert.Contains(kit.Host.Logs, l => l.Contains("InvalidOperationException", StringComparison.Ordinal));
        // The kit has no `using` because its disposal is the call under test: the guard's verdict
        // comes out of Dispose as an xunit failure.
        var failure = Assert.ThrowsAny<XunitException>(kit.Dispose);
        Assert.Contains("broken on purpose", failure.Message);

        // Here the assertion is the disposal at the end of the method, which would fail the test
        // if it threw.
        using var expecting = new WorldKit { ExpectExceptions = true };
        expecting.Host.Create<ThrowingBehaviour>("Broken");
        expecting.Host.Step(2);
    }

    /// <summary>
    /// The stack-trace sample holds no word ending in "Exception", so only its leading spaces, "at"
    /// and opening bracket make it match.
    /// </summary>
    [Theory]
    [InlineData("Exception in KV_Door_FX.Update on '/Door': NullReferenceException: Object reference not set", true)]
    [InlineData("Frame 12 failed: InvalidOperationException: Collection was modified", true)]
    [InlineData("   at Ashgrove.Game.Shell.UIMain.Update() in UIMain.cs:line 12", true)]
    [InlineData("bShowContinueFalse", false)]
    [InlineData("PlayerPaused = False", false)]
    [InlineData("Level 'agr_menu' could not be loaded (not one of the game's levels); back to the main menu", false)]
    public void ExceptionLines_AreToldFromTheGamesOwnLines(string line, bool isException)
        => Assert.Equal(isException, LogGuard.IsExceptionLine(line));
}
