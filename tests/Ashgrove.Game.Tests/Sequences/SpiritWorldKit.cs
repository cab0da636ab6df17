using System.Numerics;
using Ashgrove.Game.Sequences;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Tests.Sequences;

/// <summary>Stands in for the shell's "Canvas": records the level changes asked of it.</summary>
internal sealed class ShellInbox : Behaviour
{
    public readonly List<object?> Changes = new();

    public void ChangeLevel(object? args) => Changes.Add(args);
}

/// <summary>Records what reaches the player's root (pauses).</summary>
internal sealed class PlayerInbox : Behaviour
{
    public readonly List<bool> Paused = new();

    public void PlayerPaused(bool value) => Paused.Add(value);
}

/// <summary>
/// The shipped spirit world loaded as the game loads it, on the headless host, with a stand-in
/// player (feet, camera pivot, main camera) standing in front of the ring lock, and optionally a
/// stand-in shell that records "ChangeLevel". The store lives as long as the kit, so a second
/// <see cref="Reload"/> is a later visit.
/// </summary>
internal sealed class SpiritWorldKit : IDisposable
{
    public const string Scene = "agr_spirit_world";
    public readonly HeadlessHost Host = new();
    public GameObject Player = null!;
    public GameObject Pivot = null!;
    public PlayerInbox PlayerInbox = null!;
    public ShellInbox? Shell;
    private readonly bool withShell;

    public SpiritWorldKit(bool withShell = true, Action<KeyValueStore>? seed = null, Vector3? feet = null)
    {
        this.withShell = withShell;
        Host.World.Scenes.WaitForLoads = true;
        GameContent.Attach(Host.World, GameContent.CreateContext(null));
        seed?.Invoke(Host.World.Store);
        Reload(feet);
    }

    public World World => Host.World;

    /// <summary>Loads the level (again), with a new stand-in player south of the lock.</summary>
    public void Reload(Vector3? feet = null)
    {
        var op = World.Scenes.LoadScene(Scene);
        Assert.False(op.Failed, op.Error);
        Assert.Empty(World.Scenes.LastProblems);
        if (withShell)
        {
            var canvas = Host.Create("Canvas");
            Shell = canvas.AddComponent<ShellInbox>();
        }
        Player = Host.Create("Player");
        Player.Tag = "Player";
        Player.Layer = Layers.Player;
        Player.Transform.Position = feet ?? new Vector3(-0.5f, 0f, -1.8f);
        var cc = Player.AddComponent<CharacterController>();
        cc.Center = new Vector3(0, 0.9f, 0);
        cc.Height = 1.8f;
        cc.Radius = 0.35f;
        PlayerInbox = Player.AddComponent<PlayerInbox>();
        Pivot = Host.Create("transCamPivot", Player);
        Pivot.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var cam = Host.Create("Main Camera", Pivot);
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().FieldOfView = 60f;
        Host.Step(3);
    }

    public T At<T>(string path) where T : class =>
        World.FindByPath(path)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);

    public KV_Ring_Puzzle Lock => At<KV_Ring_Puzzle>("RingLock");

    public int Code(int ring) => World.Store.GetInt(Lock.PuzzlePart[ring].name, -1);

    /// <summary>Turns a ring one step with "OnActivate" and lets the turn finish.</summary>
    public void Turn(int ring, int times = 1)
    {
        var part = Lock.PuzzlePart[ring].puzPart!;
        for (int i = 0; i < times; i++)
        {
            part.OnActivate(Pivot.Transform);
            Host.RunFor(1.05f);
        }
    }

    /// <summary>Turns a ring to a step, the short way forward.</summary>
    public void TurnTo(int ring, int step)
    {
        var part = Lock.PuzzlePart[ring].puzPart!;
        Turn(ring, ((step - part.intCurrentValue) % 10 + 10) % 10);
    }

    public void Dispose() => Host.Dispose();
}
