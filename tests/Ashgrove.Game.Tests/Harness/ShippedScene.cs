using Ashgrove.Platform.Hosting;

namespace Ashgrove.Game.Tests.Harness;

/// <summary>A shipped level loaded on its own on the headless host, as the game loads it, without the shell or a player.</summary>
internal static class ShippedScene
{
    public static HeadlessHost Load(string scene)
    {
        var host = new HeadlessHost();
        host.World.Scenes.WaitForLoads = true;
        GameContent.Attach(host.World, GameContent.CreateContext(null));
        var op = host.World.Scenes.LoadScene(scene);
        Assert.False(op.Failed, op.Error);
        Assert.Empty(host.World.Scenes.LastProblems);
        host.Step(2);
        return host;
    }
}
