using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Game.Sequences;
using Ashgrove.Game.Tests.Enemies;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Navigation;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Tests.Sequences;

/// <summary>
/// A boat on a small ride, built in code as content/prefabs/funride_boat.yaml builds one: the enemy
/// kit's 40 × 40 floor with a channel strip x in [-2, 2] given area 1 by a NavAreaVolume, the boat on
/// it at the south end (area mask: the channel only), and the kit's stand-in player on the floor
/// beside it. Nothing is baked until <see cref="Bake"/>.
/// </summary>
internal sealed class RideKit : IDisposable
{
    public readonly EnemyKit Kit;
    public GameObject BoatObject = null!;
    public KV_FunrideBoat Boat = null!;
    public NavMeshAgent Agent = null!;
    public Transform Hull = null!, Seat = null!, Cam = null!;
    public KV_Highlight_Interactive Highlight = null!;
    public readonly AudioClip Enter = new("enter", new float[44100]);

    public RideKit(Vector3? boatAt = null, bool withAgent = true, bool withSeat = true, Transform? goal = null)
    {
        Kit = new EnemyKit(playerFeet: new Vector3(3f, 0f, -15f));
        var channel = Kit.Host.Create("ChannelArea");
        channel.Transform.Position = new Vector3(0, 0, 0);
        var area = channel.AddComponent<NavAreaVolume>();
        area.Area = 1;
        area.AreaName = "FunRideChannel";
        area.Size = new Vector3(4, 1, 40);
        BuildBoat(boatAt ?? new Vector3(0, 0, -15), withAgent, withSeat, goal);
    }

    public World World => Kit.World;

    public void Bake() => Kit.Bake();

    /// <summary>A plain object at a point (a goal, an exit).</summary>
    public Transform Point(string name, Vector3 at)
    {
        var go = Kit.Host.Create(name);
        go.Transform.Position = at;
        return go.Transform;
    }

    private void BuildBoat(Vector3 at, bool withAgent, bool withSeat, Transform? goal)
    {
        BoatObject = Kit.Host.Create("FunRideBoat");
        BoatObject.Tag = "FunRideBoat";
        BoatObject.Layer = Layers.Interaction;
        BoatObject.Transform.Position = at;
        if (withAgent)
        {
            Agent = BoatObject.AddComponent<NavMeshAgent>();
            Agent.AreaMask = NavAreaTable.MaskOf(1);
            Agent.AutoBraking = false;
            Agent.Acceleration = 6f;
        }
        var rb = BoatObject.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var box = BoatObject.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.3f, 0.7f, 2.6f);
        box.Center = new Vector3(0, 0.15f, 0);
        BoatObject.AddComponent<AudioSource>().PlayOnEnable = false;
        BoatObject.AddComponent<KV_Player_Input_Mobile>();
        Highlight = BoatObject.AddComponent<KV_Highlight_Interactive>();
        Hull = Kit.Host.Create("Hull", BoatObject).Transform;
        var bob = Kit.Host.Create("Bob", Hull.GameObject).Transform;
        var tilt = Kit.Host.Create("Tilt", bob.GameObject).Transform;
        if (withSeat)
        {
            Seat = Kit.Host.Create("transTractor", tilt.GameObject).Transform;
            Seat.LocalPosition = new Vector3(0, 1f, -0.4f);
            Cam = Kit.Host.Create("transCam", Seat.GameObject).Transform;
        }
        Boat = new KV_FunrideBoat
        {
            transMesh = Hull,
            transBob = bob,
            transTilt = tilt,
            transTractor = withSeat ? Seat : null,
            transCam = withSeat ? Cam : null,
            transGoal = goal,
            sndEnter = Enter,
            fHeightOffset = 0f,
        };
        BoatObject.AddComponent(Boat);
    }

    /// <summary>Two taps 0.1 s apart while the boat is aimed at.</summary>
    public void DoubleTap()
    {
        Highlight.bClickable = true;
        World.MakeCurrent();
        PointerPicking.SendPointerDown(BoatObject, new PointerEventData());
        Kit.Host.RunFor(0.1f);
        Highlight.bClickable = true;
        PointerPicking.SendPointerDown(BoatObject, new PointerEventData());
    }

    /// <summary>Boards the boat with a double tap and waits until the ride runs.</summary>
    public void Board()
    {
        DoubleTap();
        Assert.True(Kit.Host.RunUntil(() => Boat.IsRiding, 5f), "the ride starts");
    }

    public void Dispose() => Kit.Dispose();
}
