using System.Numerics;
using Ashgrove.Game.Enemies;
using Ashgrove.Game.Shell;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using static Ashgrove.Game.Enemies.KV_Enemy_AI;

namespace Ashgrove.Game.Tests.Enemies;

/// <summary>Records, with their game time, the messages an enemy sends to the player.</summary>
internal sealed class PlayerInbox : Behaviour
{
    public readonly List<(string Name, object? Argument, float Time)> Received = new();

    public void PlayerPaused(bool value) => Received.Add(("PlayerPaused", value, World.Time.TimeSinceStart));

    public void PlayerKilledByEnemy() => Received.Add(("PlayerKilledByEnemy", null, World.Time.TimeSinceStart));

    public int Count(string name) => Received.Count(r => r.Name == name);

    public float TimeOf(string name) => Received.FirstOrDefault(r => r.Name == name).Time;
}

/// <summary>Records the state of an enemy every frame (after the sequences ran).</summary>
internal sealed class StateTrace : Behaviour
{
    public KV_Enemy_AI? Enemy;
    public readonly List<eEnemyState> States = new();

    protected override void LateUpdate()
    {
        if (Enemy != null) States.Add(Enemy.states);
    }

    public bool Saw(eEnemyState s) => States.Contains(s);
}

/// <summary>
/// A small level built in code, one physics step per frame: a 40 × 40 floor, walls and boxes
/// added before <see cref="Bake"/>, a stand-in player (named "Player", tagged and layered as the
/// game's is, with a controller, a camera pivot and a main camera carrying the screen effects),
/// and enemies made as the prefabs make them.
/// </summary>
internal sealed class EnemyKit : IDisposable
{
    public readonly HeadlessHost Host = new(frameTime: 0.02f);
    public readonly GameObject Player;
    public readonly CharacterController Controller;
    public readonly GameObject CameraPivot;
    public readonly Camera Camera;
    public readonly ScreenFadeEffect Fade;
    public readonly ScreenDeathEffect Death;
    public readonly PlayerInbox Inbox;

    public EnemyKit(Vector3? playerFeet = null, float floorSide = 40f)
    {
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(floorSide, 1, floorSide));
        Player = Host.Create("Player");
        Player.Tag = "Player";
        Player.Layer = Layers.Player;
        Controller = Player.AddComponent<CharacterController>();
        Controller.Radius = 0.4f;
        Controller.Height = 1.8f;
        Controller.Center = new Vector3(0, 0.92f, 0);
        Inbox = Player.AddComponent<PlayerInbox>();
        CameraPivot = Host.Create("transCamPivot", Player);
        CameraPivot.Transform.LocalPosition = new Vector3(0, 1.62f, 0);
        var cam = Host.Create("Main Camera", CameraPivot);
        cam.Tag = "MainCamera";
        Camera = cam.AddComponent<Camera>();
        Fade = cam.AddComponent<ScreenFadeEffect>();
        Death = cam.AddComponent<ScreenDeathEffect>();
        PlaceFeet(playerFeet ?? new Vector3(0, 0, 20));
    }

    public World World => Host.World;

    /// <summary>A solid box (level geometry when made before the bake).</summary>
    public GameObject Box(string name, Vector3 centre, Vector3 size, int layer = Layers.Default)
    {
        var go = Host.Create(name);
        go.Layer = layer;
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>Bakes the walkable mesh from the static colliders made so far.</summary>
    public NavMesh Bake() => PhysicsBake.Bake(World);

    /// <summary>Seconds a whole wander or patrol search takes when it finds nothing.</summary>
    public float SearchSeconds => KV_Enemy_AI.SearchTries * Host.FrameTime;

    /// <summary>Puts the player at a point: its origin is at its feet, as the player prefab's is (the capsule stands on it).</summary>
    public void PlaceFeet(Vector3 feet) => Player.Transform.Position = feet;

    /// <summary>
    /// An enemy as the stalker prefab makes one: tagged and layered "Enemy", a walking agent, a
    /// trigger capsule for the touch, and a kill mount with a look target in front of it.
    /// </summary>
    public KV_Enemy_AI Enemy(Vector3 at, float yaw = 0f, eEnemyState start = eEnemyState.IDLE, bool cart = false, Action<KV_Enemy_AI>? setup = null, string name = "Stalker")
    {
        var go = Host.Create(name);
        go.Tag = "Enemy";
        go.Layer = Layers.Enemy;
        go.Transform.Position = at;
        go.Transform.Rotation = Ashgrove.Platform.Maths.Rotations.Euler(0, yaw, 0);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.StoppingDistance = 0.5f;
        var touch = go.AddComponent<CapsuleCollider>();
        touch.IsTrigger = true;
        touch.Radius = 0.5f;
        touch.Height = 2f;
        touch.Center = new Vector3(0, 1, 0);
        var mount = Host.Create("KillCam", go);
        mount.Transform.LocalPosition = new Vector3(0, 0.3f, 1.2f);
        var look = Host.Create("LookTarget", go);
        look.Transform.LocalPosition = new Vector3(0, 1.6f, 0.2f);
        var ai = new KV_Enemy_AI { states = start, bIsCartMan = cart };
        ai.cDetect.lmTargetLayer = 1 << Layers.Player;
        ai.cDetect.lmEnemies = 1 << Layers.Enemy;
        ai.cDeathCam.transKillCam = mount.Transform;
        ai.cDeathCam.transKillLookTarget = look.Transform;
        setup?.Invoke(ai);
        go.AddComponent(ai);
        return ai;
    }

    /// <summary>Follows an enemy's state every frame.</summary>
    public StateTrace Trace(KV_Enemy_AI enemy)
    {
        var t = Host.Create<StateTrace>("Trace " + enemy.Name);
        t.Enemy = enemy;
        return t;
    }

    /// <summary>The test provokes an exception line in the log on purpose (otherwise one fails the test).</summary>
    public bool ExpectExceptions { get; set; }

    public void Dispose()
    {
        var lines = Host.Logs.ToList();
        Host.Dispose();
        Ashgrove.Game.Tests.Harness.LogGuard.Check(lines, ExpectExceptions, "the enemy kit");
    }
}
