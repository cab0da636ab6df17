using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Harness;

/// <summary>A stand-in receiver for fixture levels: records the player and camera messages it gets, with the game time.</summary>
public sealed class MessageRecorder : Behaviour
{
    /// <summary>(message, argument, game time) in the order received.</summary>
    public List<(string Name, object? Arg, float Time)> Received { get; } = new();

    private void Note(string name, object? arg) => Received.Add((name, arg, World.Time.TimeSinceStart));

    /// <summary>"PlayerPaused".</summary>
    public void PlayerPaused(bool value) => Note(nameof(PlayerPaused), value);

    /// <summary>"PauseMode".</summary>
    [Message]
    public void PauseMode(bool value) => Note(nameof(PauseMode), value);

    /// <summary>"DrFinalSequence".</summary>
    public void DrFinalSequence() => Note(nameof(DrFinalSequence), null);

    /// <summary>"Ping", a message for wired actions in tests.</summary>
    [Message]
    public void Ping() => Note(nameof(Ping), null);

    /// <summary>How many times a message came.</summary>
    public int Count(string name) => Received.Count(r => r.Name == name);

    /// <summary>The last value of a bool message, or null.</summary>
    public bool? Last(string name)
    {
        for (int i = Received.Count - 1; i >= 0; i--)
            if (Received[i].Name == name) return Received[i].Arg as bool?;
        return null;
    }
}
