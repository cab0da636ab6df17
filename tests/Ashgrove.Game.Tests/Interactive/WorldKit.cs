using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Game.Interactive;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Tests.Interactive;

/// <summary>Records the messages the player's side receives (pause requests) and the shell's "ChangeLevel".</summary>
internal sealed class MessageLog : Behaviour
{
    public readonly List<(string Name, object? Argument)> Received = new();

    public void PlayerPaused(bool value) => Received.Add(("PlayerPaused", value));

    public void ChangeLevel(object[] args) => Received.Add(("ChangeLevel", args));
}

/// <summary>
/// A small world for the interactive objects: a player with a camera and an inventory, clips that
/// last long enough to be seen playing, and builders for doors and drawers.
/// </summary>
internal sealed class WorldKit : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly GameObject Player;
    public readonly GameObject Camera;
    public readonly KV_Inventory Inventory;
    public readonly MessageLog PlayerMessages;
    public readonly AudioClip Open = Clip("open"), Close = Clip("close"), Locked = Clip("locked"), Pickup = Clip("pickup");

    public WorldKit(bool withInventory = true)
    {
        Player = Host.Create("Player");
        Player.Tag = "Player";
        Player.Layer = Layers.Player;
        PlayerMessages = Player.AddComponent<MessageLog>();
        Camera = Host.Create("Main Camera", Player);
        Camera.Tag = "MainCamera";
        Camera.AddComponent<Camera>();
        Inventory = withInventory ? Player.AddComponent<KV_Inventory>() : null!;
        Host.Step();
    }

    public World World => Host.World;

    private static AudioClip Clip(string name) => new(name, new float[44100 * 2]);

    /// <summary>A single door at the origin with its hinge, a clickable highlight and a source.</summary>
    public KV_Door_FX Door(string name = "Door_Test", Action<KV_Door_FX>? setup = null)
    {
        var go = Host.Create(name);
        var hinge = Host.Create("Hinge", go);
        var highlight = go.AddComponent<KV_Highlight_Interactive>();
        go.AddComponent<AudioSource>();
        var door = new KV_Door_FX { transHinge = hinge.Transform, sndOpen = Open, sndClose = Close, sndLocked = Locked };
        setup?.Invoke(door);
        go.AddComponent(door);
        Host.Step();
        highlight.OnSetSelected(true); // the player aims at it
        return door;
    }

    /// <summary>A pointer-down on the object, as the world pointer delivers it after picking.</summary>
    public void Tap(GameObject target)
    {
        World.MakeCurrent();
        PointerPicking.SendPointerDown(target, new PointerEventData());
    }

    /// <summary>Two taps <paramref name="gap"/> seconds apart.</summary>
    public void DoubleTap(GameObject target, float gap = 0.1f)
    {
        Tap(target);
        Host.RunFor(gap);
        Tap(target);
    }

    /// <summary>True while a voice of the clip is playing.</summary>
    public bool Playing(AudioClip clip) => World.Audio.Voices.Any(v => v.Clip == clip && !v.Ended && !v.Stopped);

    /// <summary>Counts the voices of a clip started from now on.</summary>
    public Func<int> CountStarts(AudioClip clip)
    {
        var seen = new HashSet<long>();
        void Look(World w)
        {
            foreach (var v in w.Audio.Voices)
                if (v.Clip == clip) seen.Add(v.Id);
        }
        Host.FrameEnded += Look;
        return () => { Look(World); return seen.Count; };
    }

    /// <summary>The hinge's open angle about its vertical axis, in degrees.</summary>
    public static float Yaw(Transform? t) => t == null ? float.NaN : Ashgrove.Platform.Maths.Rotations.Wrap180(Ashgrove.Platform.Maths.Rotations.ToEuler(t.LocalRotation).Y);

    /// <summary>Runs frames until the condition holds; returns the seconds of game time it took (NaN when it timed out).</summary>
    public float SecondsUntil(Func<bool> condition, float timeout = 20f)
    {
        float start = World.Time.TimeSinceStart;
        return Host.RunUntil(condition, timeout) ? World.Time.TimeSinceStart - start : float.NaN;
    }

    /// <summary>A box collider at a place, moved by code (so trigger volumes notice it).</summary>
    public GameObject Mover(string name, Vector3 at, string tag = "Untagged", int layer = Layers.Default, Vector3? size = null)
    {
        var go = Host.Create(name);
        go.Tag = tag;
        go.Layer = layer;
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size ?? new Vector3(0.5f, 1.8f, 0.5f);
        return go;
    }

    /// <summary>The test provokes an exception line in the log on purpose (otherwise one fails the test).</summary>
    public bool ExpectExceptions { get; set; }

    public void Dispose()
    {
        var lines = Host.Logs.ToList();
        Host.Dispose();
        Ashgrove.Game.Tests.Harness.LogGuard.Check(lines, ExpectExceptions, "the world kit");
    }
}
