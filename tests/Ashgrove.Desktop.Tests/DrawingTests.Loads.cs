using System.Numerics;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Desktop.Tests;

public sealed partial class DrawingTests
{
    [Fact]
    public void PicturesMadeWhileALevelLoads_AreOnTheCardWhenItIsFirstDrawn_AndOthersWaitForTheBudget()
    {
        // Pictures of 4 MB each: a frame uploads one of them (its budget is 2 MB, the first always fits).
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("scenes"));
        File.WriteAllText(dir.File("scenes/boot.yaml"), "objects:\n  - name: Splash\n");
        // The loader makes the picture this level names, and is held there until the test lets it go.
        File.WriteAllText(dir.File("scenes/agr_level.yaml"), "objects:\n  - name: slow_picture\n");
        using var release = new ManualResetEventSlim(false);
        var assets = new AssetLibrary { MakesSmallerLevels = true };
        assets.RegisterKind(n =>
        {
            if (n == "slow_picture") release.Wait(TimeSpan.FromSeconds(30));
            return new Texture(n, 1024, 1024);
        }, () => new[] { "a", "b", "c", "d", "e", "f", "slow_picture" });
        var early = new[] { "a", "b", "c" }.Select(n => assets.Get<Texture>(n)!).ToArray();
        w.World.Scenes.Content = new ContentContext(dir.Path, new TypeRegistry(), assets);
        try
        {
            var op = w.World.Scenes.LoadSceneAsync("agr_level");
            // The loading screen's frames: the driver's warm-up first, then a picture a frame.
            for (int i = 0; i < 10; i++) w.Host.RunFrame();
            Assert.False(op.IsDone);
            release.Set();
            var guard = System.Diagnostics.Stopwatch.StartNew();
            while (!op.IsDone && guard.Elapsed.TotalSeconds < 30)
            {
                w.Host.RunFrame();
                Thread.Sleep(1);
            }
            Assert.True(op.IsDone && !op.Failed, op.Error);

            CameraAt(new Vector3(0, 0, -4));
            for (int i = 0; i < early.Length; i++) Box(new Vector3(i - 1, 0, 0), new Vector3(0.8f), new Material("early") { MainTexture = early[i] });
            w.Frame();
            Assert.Equal(0, w.Backend.UploadsWaiting);

            // Made after the load, drawn at once: one goes up, the other two wait for later frames.
            w.Reset();
            CameraAt(new Vector3(0, 0, -4));
            var late = new[] { "d", "e", "f" }.Select(n => assets.Get<Texture>(n)!).ToArray();
            for (int i = 0; i < late.Length; i++) Box(new Vector3(i - 1, 0, 0), new Vector3(0.8f), new Material("late") { MainTexture = late[i] });
            w.Frame();
            Assert.Equal(2, w.Backend.UploadsWaiting);
        }
        finally
        {
            release.Set();
            w.World.Scenes.Content = null;
        }
    }
}
