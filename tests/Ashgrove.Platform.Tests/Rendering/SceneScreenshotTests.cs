/*
 * Checks how scene screenshots are named, queued and reported. A request returns the full path it
 * reserved, or null if refused; a back end takes the queued paths and reports each result under
 * the same path. Each test uses its own temporary folder, removed in Dispose.
 */
using Ashgrove.Platform.Hosting;

namespace Ashgrove.Platform.Tests.Rendering;

/// <summary>Pictures of the 3D scene without the interface, asked for by the game's screenshot key.</summary>
public sealed class SceneScreenshotTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps tests apart, as xUnit builds a new instance for each one. Only the
    /// naming test creates the folder, so Dispose looks before deleting.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ashgrove-shots-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Names_CarryTheDateAndTime_AndTwoInOneSecondOrAnOldFileNeverClash()
    {
        using var host = new HeadlessHost();
        var when = new DateTime(2026, 12, 24, 23, 40, 12);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Ashgrove_2026-12-24_23-40-12_2.png"), "an older picture");

        var first = host.World.Rendering.RequestSceneScreenshot(folder, "Ashgrove", when);
        // The plain name is reserved by the first request though not yet on disk, and _2 exists as
        // a file, so the next free name is _3.
        var second = host.World.Rendering.RequestSceneScreenshot(folder, "Ashgrove", when);
        Assert.Equal(Path.Combine(folder, "Ashgrove_2026-12-24_23-40-12.png"), first);
        Assert.Equal(Path.Combine(folder, "Ashgrove_2026-12-24_23-40-12_3.png"), second);
        Assert.Equal([first!, second!], host.World.Rendering.TakeSceneScreenshotRequests());
        Assert.Empty(host.World.Rendering.TakeSceneScreenshotRequests());
    }

    [Fact]
    public void WithoutAWindow_TheRequestEndsUnwritten_WithALogLine()
    {
        using var host = new HeadlessHost();
        var path = host.World.Rendering.RequestSceneScreenshot(folder, "Ashgrove")!;
        // The result has three states: null while waiting, false when not written, true when
        // written. A later report replaces an earlier one.
        Assert.Null(host.World.Rendering.ScreenshotResult(path));
        host.Step();
        Assert.False(host.World.Rendering.ScreenshotResult(path));
        Assert.True(host.LogContains("Screenshot " + path + " not taken: this run has no window"));
        Assert.False(File.Exists(path));
        // A back end that wrote it says so.
        host.World.Rendering.ReportScreenshot(path, true);
        Assert.True(host.World.Rendering.ScreenshotResult(path));
    }

    [Fact]
    public void AFolderThatIsNoPath_IsRefusedWithALogLine()
    {
        using var host = new HeadlessHost();
        // A null character is not allowed in a path. The request must return null and log at once,
        // not throw.
        Assert.Null(host.World.Rendering.RequestSceneScreenshot("bad\0folder", "Ashgrove"));
        Assert.True(host.LogContains("Screenshot not taken: bad folder"));
    }
}
