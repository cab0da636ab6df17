using System.Numerics;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Tests.Physics;

/// <summary>A small world built in code: one physics step per frame (frame time 0.02).</summary>
internal sealed class PhysicsScene : IDisposable
{
    public readonly HeadlessHost Host = new(frameTime: 0.02f);

    public World World => Host.World;

    public PhysicsWorld Physics => Host.World.Physics;

    public BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = Layers.Default, bool trigger = false, Quaternion? rotation = null, GameObject? parent = null)
    {
        var go = Host.Create(name, parent);
        go.Layer = layer;
        go.Transform.Position = position;
        if (rotation.HasValue) go.Transform.Rotation = rotation.Value;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A 40 x 1 x 40 floor whose top is at y = 0.</summary>
    public BoxCollider Floor() => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    public Rigidbody Crate(string name, Vector3 position, bool kinematic = false, float size = 1f)
    {
        var box = Box(name, position, new Vector3(size));
        var rb = box.GameObject.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        return rb;
    }

    /// <summary>A player-sized controller standing with its feet at <paramref name="feet"/> (plus the skin).</summary>
    public CharacterController Controller(string name, Vector3 feet)
    {
        var go = Host.Create(name);
        go.Tag = "Player";
        go.Layer = Layers.Player;
        go.Transform.Position = feet + new Vector3(0, 1.02f, 0);
        return go.AddComponent<CharacterController>();
    }

    public static float Feet(CharacterController cc) => cc.Transform.Position.Y - 1f;

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts the trigger moments its object hears.</summary>
internal sealed class TriggerLog : Behaviour
{
    public int Enters, Stays, Exits;
    public readonly List<string> Events = new();

    protected override void OnTriggerEnter(Collider other) { Enters++; Events.Add("enter " + other.GameObject.Name); }
    protected override void OnTriggerStay(Collider other) { Stays++; }
    protected override void OnTriggerExit(Collider other) { Exits++; Events.Add("exit " + other.GameObject.Name); }
}

/// <summary>Moves its controller by a constant velocity every frame, with a steady fall speed as the player does.</summary>
internal sealed class Walker : Behaviour
{
    public Vector3 Velocity { get; set; }
    public float FallSpeed = 9.81f;
    public int GroundedFrames, Frames;

    protected override void Update()
    {
        var cc = GetComponent<CharacterController>()!;
        float dt = World.Time.DeltaTime;
        cc.Move((Velocity + new Vector3(0, -FallSpeed, 0)) * dt);
        Frames++;
        if (cc.IsGrounded) GroundedFrames++;
    }
}
