/*
 * Runs navigation agents and obstacles in a headless host, frame by frame, and checks their
 * positions, velocities, paths and log lines. A test usually bakes a small level through World,
 * places an agent through Agent, calls SetDestination and then advances time with Step, RunFor or
 * RunUntil. SetDestination plans within the call, while a moved or switched obstacle and a
 * teleported agent are checked only after a Step. Each test creates and disposes its own host, so
 * no world state carries over between tests.
 */
using System.Numerics;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Navigation;

namespace Ashgrove.Platform.Tests.Navigation;

/// <summary>Agents and obstacles in a headless world stepped at 60 frames per second.</summary>
public class NavAgentTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The mesh is set before any agent
    /// exists, so tests using this helper never see the state without a mesh.
    /// </summary>
    private static HeadlessHost World(NavGeometry level)
    {
        var host = new HeadlessHost();
        host.World.Navigation.Mesh = NavMeshBuilder.Bake(level, new NavBakeSettings());
        return host;
    }

    /// <summary>
    /// No frame is stepped between creating and placing the agent, so a SetDestination that follows
    /// directly has to plan from the position just written.
    /// </summary>
    private static NavMeshAgent Agent(HeadlessHost host, Vector3 at)
    {
        var a = host.Create<NavMeshAgent>("Enemy");
        a.Transform.Position = at;
        return a;
    }

    /// <summary>
    /// Heading in degrees, 0 along +Z and 90 along +X. The result jumps between 180 and -180, so a
    /// difference of two yaws must be wrapped before it is compared.
    /// </summary>
    private static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;

    /// <summary>
    /// Limits apply per frame: at 60 frames a second, speed 3.5 allows about 0.058 units and 120
    /// degrees per second allows 2 degrees. The last row is the hardest mix, with 0.1 units but
    /// only 1 degree per frame, and the agent must still stay on the mesh round the wall end.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 3.5f, 8f, 120f)]
    [InlineData(false, 0f, 3.5f, 8f, 120f)]
    [InlineData(true, 1.0f, 2.8f, 10f, 336f)]
    [InlineData(false, 1.0f, 4.2f, 10f, 504f)]
    [InlineData(false, 0.3f, 6f, 30f, 60f)]
    public void Agent_AroundAWall_ArrivesWithinStoppingDistance_NeverTooFastOrTurningTooFast(bool autoBraking, float stopping, float speed, float accel, float turn)
    {
        using var host = World(NavTestLevels.WallWithGap());
        var a = Agent(host, new Vector3(-5f, 0f, 0f));
        a.AutoBraking = autoBraking;
        a.StoppingDistance = stopping;
        a.Speed = speed;
        a.Acceleration = accel;
        a.AngularSpeed = turn;
        var goal = new Vector3(5f, 0f, 0f);
        var mesh = host.World.Navigation.Mesh!;

        Assert.True(a.SetDestination(goal));
        // Nothing has been stepped yet, so this holds only if the path is ready when
        // SetDestination returns.
        Assert.False(a.PathPending);
        Assert.Equal(NavPathStatus.Complete, a.PathStatus);
        // The straight line is 10 long, but the wall end at z = 3 plus the 0.35 radius forces two
        // legs of sqrt(25 + 3.35²), about 12.04 together. A distance above 12 shows that it is
        // measured along the path.
        Assert.True(a.RemainingDistance > 12f);

        float dt = host.FrameTime;
        var last = a.Transform.Position;
        float lastYaw = Yaw(a.Transform.Forward);
        float maxSpeed = 0f;
        // The condition doubles as a per-frame check: it compares this frame with the last one and
        // then stores the new values. The limits hold only if it runs at least once per frame,
        // because two frames of movement would exceed them.
        bool arrived = host.RunUntil(() =>
        {
            var p = a.Transform.Position;
            float moved = Vector3.Distance(p, last);
            maxSpeed = MathF.Max(maxSpeed, moved / dt);
            Assert.True(moved <= speed * dt * 1.001f + 1e-5f, "moved " + moved / dt + " per second");
            Assert.True(a.Velocity.Length() <= speed * 1.001f + 1e-5f);
            float yaw = Yaw(a.Transform.Forward);
            // Without the wrap, a turn from 179 to -179 degrees would count as 358 instead of 2.
            Assert.True(MathF.Abs(Rotations.Wrap180(yaw - lastYaw)) <= turn * dt + 1e-3f, "turned " + Rotations.Wrap180(yaw - lastYaw));
            Assert.True(mesh.SamplePosition(p, 1e-3f, NavAreaTable.AllAreas, out _), "off the walkable cells at " + p);
            last = p;
            lastYaw = yaw;
            // Distance alone is not enough, as an agent can enter the stopping distance while
            // still moving and then leave it again. Requiring near-zero speed means that it has
            // settled there.
            return a.RemainingDistance <= stopping && a.Velocity.Length() < 1e-4f;
        }, 20f);

        Assert.True(arrived, "still " + a.RemainingDistance + " to go from " + a.Transform.Position);
        Assert.True(Vector3.Distance(a.Transform.Position, goal) <= stopping + 1e-3f);
        // Keeps the upper limits above from passing trivially with an agent that only crawls.
        Assert.True(maxSpeed > speed * 0.95f, "it should reach its top speed on the way");
        Assert.True(a.RemainingDistance >= 0f);
    }

    [Fact]
    public void Agent_UpARamp_KeepsItsSpeedAlongTheSlope_AndEndsOnThePlatform()
    {
        using var host = World(NavTestLevels.Platform(ramp: true, stairs: false));
        var a = Agent(host, new Vector3(10f, 0f, 0f));
        a.Speed = 3f;
        Assert.True(a.SetDestination(new Vector3(0f, 2f, 0f)));

        // Speed is measured along the surface (the velocity); seen from above the agent is slower on the slope.
        var last = a.Transform.Position;
        // Starts at infinity so that the range check at the end fails if no frame was ever sampled
        // on the slope.
        float slowest = float.PositiveInfinity;
        Assert.True(host.RunUntil(() =>
        {
            var p = a.Transform.Position;
            float flat = new Vector2(p.X - last.X, p.Z - last.Z).Length() / host.FrameTime;
            Assert.True(a.Velocity.Length() <= 3f * 1.001f, "surface speed " + a.Velocity.Length());
            Assert.True(flat <= 3f * 1.001f);
            // Samples only the middle of the 2 unit climb, so starting, braking and the bends at
            // the foot and top do not lower the minimum.
            if (p.Y > 0.3f && p.Y < 1.7f) slowest = MathF.Min(slowest, flat);
            last = p;
            return a.RemainingDistance < 1e-3f;
        }, 10f));
        // On a 30 degree slope a surface speed of 3 gives 3 · cos 30°, about 2.598, seen from
        // above. An agent that kept 3 in the horizontal plane would fail here.
        Assert.InRange(slowest, 3f * MathF.Cos(MathF.PI / 6f) - 0.02f, 3f * MathF.Cos(MathF.PI / 6f) + 0.02f);
        Assert.Equal(2f, a.Transform.Position.Y, 3);
    }

    [Fact]
    public void Obstacle_InADoorway_BlocksAgentsUntilDisabled()
    {
        using var host = World(NavTestLevels.Door(2f));
        var a = Agent(host, new Vector3(-4f, 0f, 0f));
        var gate = host.Create<NavMeshObstacle>("Gate");
        gate.Transform.Position = new Vector3(0f, 1f, 0f);
        // Size holds full lengths: 2.4 along z overlaps the 2 wide door on both sides, and 0.4
        // along x puts the gate's faces at x = -0.2 and 0.2.
        gate.Size = new Vector3(0.4f, 2f, 2.4f);
        // The step lets the obstacle carve its cells; the destination is set afterwards, so the
        // first plan already meets the closed door.
        host.Step();
        var mesh = host.World.Navigation.Mesh!;
        Assert.True(mesh.CarvedCellCount > 0);

        Assert.True(a.SetDestination(new Vector3(4f, 0f, 0f)));
        Assert.Equal(NavPathStatus.Partial, a.PathStatus);
        host.RunFor(4f);
        // The gate's face at -0.2 less the 0.35 radius gives -0.55, and 0.1 of slack for the cell
        // grid makes the limit -0.45.
        Assert.True(a.Transform.Position.X < -0.2f - 0.35f + 0.1f, "held back by the gate at " + a.Transform.Position);

        gate.Enabled = false;
        host.Step();
        Assert.Equal(0, mesh.CarvedCellCount);
        // No new SetDestination is made: the agent has to replan by itself once the cells are free
        // again.
        Assert.Equal(NavPathStatus.Complete, a.PathStatus);
        Assert.True(host.RunUntil(() => a.RemainingDistance < 1e-3f, 6f));
        Assert.Equal(4f, a.Transform.Position.X, 3);

        // Closing it again while the agent heads back through makes it stop short and re-plan.
        Assert.True(a.SetDestination(new Vector3(-4f, 0f, 0f)));
        // At 3.5 units per second the agent covers at most 1.75 in this time, so it is still at x
        // = 2.25 or beyond when the gate closes in front of it.
        host.RunFor(0.5f);
        gate.Enabled = true;
        host.Step();
        Assert.Equal(NavPathStatus.Partial, a.PathStatus);
        host.RunFor(4f);
        Assert.True(a.Transform.Position.X > 0.2f + 0.35f - 0.1f);
    }

    [Fact]
    public void Obstacle_Moved_ReMarksTheCells()
    {
        using var host = World(NavTestLevels.Step(0f));
        var box = host.Create<NavMeshObstacle>("Crate");
        box.Transform.Position = new Vector3(-3f, 0.5f, 0f);
        host.Step();
        var mesh = host.World.Navigation.Mesh!;
        // Taken after the first carve, so the later comparison sees only the change caused by
        // moving the box.
        int version = mesh.Version;
        // The small search radius makes the answer concern this spot; a wide one could find free
        // cells beside the box.
        Assert.False(mesh.SamplePosition(new Vector3(-3f, 0f, 0f), 0.1f, NavAreaTable.AllAreas, out _));

        box.Transform.Position = new Vector3(3f, 0.5f, 0f);
        host.Step();
        Assert.True(mesh.Version > version);
        // The move must do both halves of the work: give back the cells at the old place and take
        // those at the new one.
        Assert.True(mesh.SamplePosition(new Vector3(-3f, 0f, 0f), 0.1f, NavAreaTable.AllAreas, out _));
        Assert.False(mesh.SamplePosition(new Vector3(3f, 0f, 0f), 0.1f, NavAreaTable.AllAreas, out _));
    }

    [Fact]
    public void IsStopped_BrakesAndHolds_ThenResumes_AndZeroVelocityHaltsAtOnce()
    {
        using var host = World(NavTestLevels.Step(0f));
        var a = Agent(host, new Vector3(-5f, 0f, 0f));
        a.Acceleration = 8f;
        Assert.True(a.SetDestination(new Vector3(5f, 0f, 0f)));
        // Reaching 3.5 at 8 per second squared takes about 0.44 seconds, so after one second the
        // agent cruises at full speed.
        host.RunFor(1f);
        Assert.Equal(3.5f, a.Velocity.Length(), 3);

        a.IsStopped = true;
        host.RunFor(1f);
        var held = a.Transform.Position;
        Assert.Equal(0f, a.Velocity.Length(), 4);
        Assert.Equal(Vector3.Zero, a.DesiredVelocity);
        host.RunFor(0.5f);
        // Exact equality, because a held agent must not drift at all, not even by a rounding step.
        Assert.Equal(held, a.Transform.Position);
        // The path survives the stop, which is why clearing IsStopped is enough to resume without
        // a new destination.
        Assert.True(a.HasPath);

        a.IsStopped = false;
        host.RunFor(0.5f);
        // From rest the agent covers about 0.77 while speeding up and 0.22 at full speed, close to
        // 1 in total, so 0.5 leaves a wide margin.
        Assert.True(a.Transform.Position.X > held.X + 0.5f);
        Assert.Equal(3.5f, a.DesiredVelocity.Length(), 3);

        // Writing the velocity replaces the simulated one. The next frame may then move about 8 /
        // 3600 = 0.0022, where a frame at full speed would move 0.058.
        a.Velocity = Vector3.Zero;
        var before = a.Transform.Position;
        host.Step();
        // From a standstill one frame of acceleration moves it at most a · dt².
        Assert.True(Vector3.Distance(before, a.Transform.Position) <= 8f * host.FrameTime * host.FrameTime + 1e-5f);
    }

    [Fact]
    public void BadInput_AndNoMesh_GiveFalse_AndOneLogLine()
    {
        using var host = new HeadlessHost();
        var a = Agent(host, new Vector3(-5f, 0f, 0f));
        Assert.False(a.SetDestination(new Vector3(5f, 0f, 0f)));   // no mesh yet
        Assert.False(a.IsOnNavMesh);
        Assert.True(host.LogContains("needs the agent on a navigation mesh"));

        // The mesh arrives after the agent was created, and no frame is stepped before the next
        // SetDestination, so that call itself must attach the agent.
        host.World.Navigation.Mesh = NavMeshBuilder.Bake(NavTestLevels.WallWithGap(), new NavBakeSettings());
        Assert.True(a.SetDestination(new Vector3(5f, 0f, 0f)));    // attaches once a mesh is there
        Assert.True(a.IsOnNavMesh);
        var corners = a.Path.GetCorners();

        Assert.False(a.SetDestination(new Vector3(float.NaN, 0f, 0f)));
        Assert.False(a.SetDestination(new Vector3(float.NaN, 1f, 0f)));
        // Two calls with NaN leave a single line, so a caller that repeats the mistake every frame
        // does not flood the log.
        Assert.Single(host.Logs, l => l.Contains("not a number", StringComparison.Ordinal));
        Assert.False(a.SetDestination(new Vector3(50f, 0f, 0f)));   // off the mesh
        Assert.Equal(corners, a.Path.GetCorners());                  // the old path stays
        Assert.False(a.Warp(new Vector3(50f, 0f, 0f)));
        Assert.False(a.CalculatePath(new Vector3(float.PositiveInfinity, 0f, 0f), new NavPath()));
        // A mask of 0 admits no area, so even a destination that lies on the mesh is refused.
        a.AreaMask = 0;
        Assert.False(a.SetDestination(new Vector3(4f, 0f, 0f)));
    }

    [Fact]
    public void Warp_PlacesTheAgentOnTheMesh_AndReplansToItsDestination()
    {
        using var host = World(NavTestLevels.WallWithGap());
        var a = Agent(host, new Vector3(-5f, 0f, 0f));
        Assert.True(a.SetDestination(new Vector3(5f, 0f, 0f)));

        a.BaseOffset = 0.5f;
        // The target height of 0.6 is only a hint: the agent lands on the floor at y = 0, and
        // BaseOffset then lifts its origin to 0.5.
        Assert.True(a.Warp(new Vector3(4f, 0.6f, -4f)));
        Assert.Equal(new Vector3(4f, 0.5f, -4f), a.Transform.Position);   // the origin sits above the surface
        Assert.Equal(Vector3.Zero, a.Velocity);
        // From (4, -4) to (5, 0) is sqrt(17), about 4.12. The old path from the west side was over
        // 12 long, so this shows a new plan.
        Assert.InRange(a.RemainingDistance, 4.1f - 1e-3f, 4.2f);

        var path = new NavPath();
        Assert.True(a.CalculatePath(new Vector3(-5f, 0f, 0f), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Corners lie on the surface, so the path starts at y = 0 although the object's origin is
        // at 0.5.
        Assert.Equal(new Vector3(4f, 0f, -4f), path.Corners[0]);
    }

    [Fact]
    public void UpdatePositionOff_SimulatesWithoutMovingTheObject_ThenOnCatchesUp()
    {
        using var host = World(NavTestLevels.Step(0f));
        var a = Agent(host, new Vector3(-5f, 0f, 0f));
        a.UpdatePosition = false;
        a.UpdateRotation = false;
        var rotation = a.Transform.Rotation;
        Assert.True(a.SetDestination(new Vector3(5f, 0f, 3f)));
        host.RunFor(1f);

        Assert.Equal(new Vector3(-5f, 0f, 0f), a.Transform.Position);
        Assert.Equal(rotation, a.Transform.Rotation);
        // The simulation goes on in NextPosition while the transform stays put, so a caller can
        // move the object by its own means.
        Assert.True(a.NextPosition.X > -4f);

        a.UpdatePosition = true;
        host.Step();
        Assert.Equal(a.NextPosition, a.Transform.Position);
    }

    [Fact]
    public void Mover_CarriesOutTheMove_AndTheAgentFollowsWhatItReports()
    {
        using var host = World(NavTestLevels.Step(0f));
        var a = Agent(host, new Vector3(-5f, 0f, 0f));
        var asked = new List<Vector3>();
        // The mover gets the wanted displacement, moves the object itself and returns the
        // displacement it achieved. Returning half makes the wanted and the real movement easy to
        // tell apart.
        host.World.Navigation.Mover = (agent, delta) =>
        {
            asked.Add(delta);
            agent.Transform.Position += delta * 0.5f;   // a controller that only makes half the way
            return delta * 0.5f;
        };
        host.Step();
        Assert.True(a.SetDestination(new Vector3(5f, 0f, 0f)));
        host.RunFor(1f);

        Assert.NotEmpty(asked);
        Assert.All(asked, d => Assert.True(d.Length() <= 3.5f * host.FrameTime * 1.001f));
        Assert.Equal(a.NextPosition.X, a.Transform.Position.X, 4);
        // Velocity comes from the reported movement, so it stays at half of 3.5, or 1.75, even
        // though the agent keeps asking for more.
        Assert.True(a.Velocity.Length() <= 3.5f * 0.5f + 1e-3f);

        host.World.Navigation.Mover = (_, _) => throw new InvalidOperationException("controller gone");
        // The mover throws in each of about 12 frames, yet the run goes on and the failure is
        // logged once.
        host.RunFor(0.2f);
        Assert.Single(host.Logs, l => l.Contains("mover failed", StringComparison.Ordinal));
        Assert.True(a.Transform.Position.X > a.NextPosition.X - 1f);
    }

    [Fact]
    public void Agent_Disabled_StandsStill_AndCopiesStartFresh()
    {
        using var host = World(NavTestLevels.Step(0f));
        var a = Agent(host, new Vector3(-5f, 0f, 0f));
        Assert.True(a.SetDestination(new Vector3(5f, 0f, 0f)));
        host.RunFor(0.5f);
        a.Enabled = false;
        var at = a.Transform.Position;
        host.RunFor(0.5f);
        Assert.Equal(at, a.Transform.Position);
        Assert.DoesNotContain(a, host.World.Navigation.Agents);

        var copy = host.World.Instantiate(a.GameObject).GetComponent<NavMeshAgent>()!;
        Assert.False(copy.HasPath);
        // The copy is taken from a disabled agent, so it is enabled here before it is expected in
        // the agent list.
        copy.Enabled = true;
        Assert.Contains(copy, host.World.Navigation.Agents);
        Assert.True(copy.SetDestination(new Vector3(0f, 0f, 5f)));
        Assert.True(a.HasPath);
        // Separate path objects matter: with a shared one, planning for the copy would overwrite
        // the route of the source agent.
        Assert.NotSame(a.Path, copy.Path);
    }

    [Fact]
    public void MovedByOthers_NudgeKeepsThePath_TeleportPlansAgain()
    {
        using var host = World(NavTestLevels.WallWithGap());
        var a = Agent(host, new Vector3(-5f, 0f, -2f));
        Assert.True(a.SetDestination(new Vector3(-5f, 0f, 4f)));
        host.RunFor(0.5f);
        var corners = a.Path.GetCorners();

        a.Transform.Position += new Vector3(0.2f, 0f, 0f);     // a shove
        host.Step();
        // A shift of 0.2 is taken as a nudge: the corners stay the same, and the check below shows
        // that the agent is not snapped back.
        Assert.Equal(corners, a.Path.GetCorners());
        Assert.True(a.Transform.Position.X > -5f + 0.1f);

        a.Transform.Position = new Vector3(5f, 0f, -4f);        // a teleport to the far side of the wall
        host.Step();
        Assert.NotEqual(corners, a.Path.GetCorners());
        // Start and goal were both west of the wall, so the old path never rounded it. From the
        // east side the route has to pass z = 3 plus the 0.35 radius.
        Assert.Contains(a.Path.Corners, c => c.Z > 3.3f);       // round the wall end
        Assert.True(host.RunUntil(() => a.RemainingDistance < 1e-3f, 10f));
        Assert.Equal(new Vector3(-5f, 0f, 4f), a.Transform.Position);
    }
}
