using Ashgrove.Platform.Content;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Tests.Messages;

/// <summary>Messages whose names come from level data reach only the methods marked as receivers.</summary>
public class DataMessageTests
{
    private sealed class Shell : Behaviour
    {
        public readonly List<string> Ran = new();

        [Message] public void ButtonPlay() => Ran.Add("ButtonPlay");

        // A step of its own that a button must never start.
        public void EnterLevel(string name) => Ran.Add("EnterLevel " + name);

        // One name, two methods: only the marked one is for level data.
        [Message] public void OnVolume(float v) => Ran.Add("OnVolume " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void OnVolume() => Ran.Add("OnVolume reset");
    }

    private class DoorBase : Behaviour
    {
        public readonly List<string> Ran = new();
        [Message] public virtual void OnOpen() => Ran.Add("base");
    }

    // An override without the mark stays a receiver: the mark is inherited.
    private sealed class Heir : DoorBase
    {
        public override void OnOpen() => Ran.Add("heir");
    }

    private sealed class Lamp : Behaviour
    {
        public int Lit;
        [Message] public void EnterLevel(string name) => Lit++;
    }

    public static TheoryData<string, object?, string[]> Sends => new()
    {
        { "ButtonPlay", null, new[] { "ButtonPlay" } },
        { "EnterLevel", "agr_menu", Array.Empty<string>() },
        { "OnVolume", 0.5f, new[] { "OnVolume 0.5" } },
        // Without an argument the marked method still takes the call, with its parameter's default.
        { "OnVolume", null, new[] { "OnVolume 0" } },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void FromData_ReachesMarkedMethodsOnly_FromCode_ReachesAll(string name, object? argument, string[] fromData)
    {
        using var host = new HeadlessHost();
        var go = host.Create("Canvas");
        var shell = go.AddComponent<Shell>();

        go.SendDataMessage(name, argument);
        Assert.Equal(fromData, shell.Ran);

        // The game's own code keeps reaching its steps by name.
        shell.Ran.Clear();
        go.SendMessage(name, argument);
        Assert.Single(shell.Ran);
    }

    [Theory]
    [InlineData(DeliveryMode.ToObject)]
    [InlineData(DeliveryMode.Upwards)]
    [InlineData(DeliveryMode.Broadcast)]
    public void Refused_IsLoggedOncePerReceiver_AndAMarkedNeighbourStillHearsIt(DeliveryMode mode)
    {
        using var host = new HeadlessHost();
        var root = host.Create("Canvas");
        var child = host.Create("Child", root);
        var shell = (mode == DeliveryMode.Upwards ? child : root).AddComponent<Shell>();
        var target = mode == DeliveryMode.Upwards ? child : root;

        for (int i = 0; i < 3; i++) target.SendDataMessage("EnterLevel", "agr_menu", mode);
        Assert.Empty(shell.Ran);
        var line = Assert.Single(host.Logs, l => l.Contains("'EnterLevel' from level data", StringComparison.Ordinal));
        Assert.Contains("Shell.EnterLevel is not a message receiver", line, StringComparison.Ordinal);

        // Where another behaviour marks the name, it receives it and nothing is logged for it.
        var lamp = (mode == DeliveryMode.Broadcast ? child : root).AddComponent<Lamp>();
        int before = host.Logs.Count;
        target.SendDataMessage("EnterLevel", "x", mode);
        Assert.Equal(1, lamp.Lit);
        Assert.Empty(shell.Ran);
        Assert.Equal(before, host.Logs.Count);
    }

    [Fact]
    public void ActionList_AndOverrides_FollowTheMark()
    {
        using var host = new HeadlessHost();
        var go = host.Create("Canvas");
        var shell = go.AddComponent<Shell>();
        var heir = go.AddComponent<Heir>();
        var list = new ActionList();
        list.Add(go, "EnterLevel", "agr_menu");
        list.Add(go, "ButtonPlay");
        list.Add(go, "OnOpen");
        list.Invoke();
        foreach (var a in list.ToActions()) a();
        Assert.Equal(new[] { "ButtonPlay", "ButtonPlay" }, shell.Ran);
        Assert.Equal(new[] { "heir", "heir" }, heir.Ran);
    }
}
