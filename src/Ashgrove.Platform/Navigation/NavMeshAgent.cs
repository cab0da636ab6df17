using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Scene;
using System.Numerics;

namespace Ashgrove.Platform.Navigation;

/// <summary>
/// Moves its object along paths on the world's walkable mesh. Setting a destination computes the
/// path at once (so a path is never pending). Every frame the agent steers towards the next
/// corner: its velocity changes by at most <see cref="Acceleration"/> per second, its speed never
/// exceeds <see cref="Speed"/> (measured along the surface), and it turns its object about the
/// vertical axis towards where it moves by at most <see cref="AngularSpeed"/> degrees per second.
/// It stops once the distance left along the path is within <see cref="StoppingDistance"/>, braking
/// ahead of time when <see cref="AutoBraking"/> is on, and never runs past the end of its path. It
/// stays on walkable cells of its <see cref="AreaMask"/>. Bad input (a non-finite destination, an
/// agent off the mesh) gives false and, once per agent, a log line.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    private const int ProblemNotOnMesh = 1, ProblemBadInput = 2;

    private float speed = 3.5f;
    private float acceleration = 8f;
    private float angularSpeed = 120f;
    private float stoppingDistance;
    private float baseOffset;

    private NavMesh? mesh;
    private int span = -1;
    private Vector3 position;
    private bool onMesh;
    private NavPath path = new();
    private NavPath scratch = new();
    private int cornerIndex;
    private bool hasDestination;
    private Vector3 destination;
    private int pathVersion;
    private Vector2 planarVelocity;
    private Vector3 velocity;
    private Vector3 desiredVelocity;
    private Vector3 lastWritten;
    private bool wrote;
    private float checkTimer;
    private int problemsLogged;
    private CharacterController? foundController;
    private GameObject? controllerOf;
    private int controllerVersion;

    // ---- settings --------------------------------------------------------------------------------------

    /// <summary>The top speed, units per second (non-negative). Lowering it slows the agent at once.</summary>
    public float Speed
    {
        get => speed;
        set { if (float.IsFinite(value)) speed = Math.Max(0f, value); }
    }

    /// <summary>How fast the velocity may change, units per second squared (non-negative).</summary>
    public float Acceleration
    {
        get => acceleration;
        set { if (float.IsFinite(value)) acceleration = Math.Max(0f, value); }
    }

    /// <summary>The fastest turn of the object about the vertical axis, degrees per second (non-negative).</summary>
    public float AngularSpeed
    {
        get => angularSpeed;
        set { if (float.IsFinite(value)) angularSpeed = Math.Max(0f, value); }
    }

    /// <summary>The agent stops once the distance left along its path is at most this (non-negative).</summary>
    public float StoppingDistance
    {
        get => stoppingDistance;
        set { if (float.IsFinite(value)) stoppingDistance = Math.Max(0f, value); }
    }

    /// <summary>When on, the agent slows down ahead of the end of its path so as to stop at the stopping distance.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>
    /// When on, the agent places its object at its simulated position every frame. When off, the
    /// simulation goes on (see <see cref="NextPosition"/>) but the object stays where it is; switching
    /// it back on moves the object to the simulated position at the next frame.
    /// </summary>
    public bool UpdatePosition { get; set; } = true;

    /// <summary>When on, the agent turns its object towards the direction it moves.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>The areas the agent may walk on (bit i: area i). All areas by default.</summary>
    public int AreaMask { get; set; } = NavAreaTable.AllAreas;

    /// <summary>How far above the mesh surface the object's origin sits.</summary>
    public float BaseOffset
    {
        get => baseOffset;
        set { if (float.IsFinite(value)) baseOffset = value; }
    }

    // ---- state -----------------------------------------------------------------------------------------

    /// <summary>The destination last set successfully (where the object stands when none was).</summary>
    public Vector3 Destination
    {
        get => hasDestination ? destination : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>True while the agent has a path (complete or partial) to follow.</summary>
    public bool HasPath => path.Status != NavPathStatus.Invalid && path.CornerList.Count > 0;

    /// <summary>Always false: paths are computed when the destination is set.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Asked of each agent like its other path state.")]
    public bool PathPending => false;

    /// <summary>How far the current path gets (<see cref="NavPathStatus.Invalid"/> without one).</summary>
    public NavPathStatus PathStatus => path.Status;

    /// <summary>The current path (read only; copy it with <see cref="NavPath.GetCorners"/>).</summary>
    public NavPath Path => path;

    /// <summary>The distance left along the path from the agent to its end (0 without a path).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            var c = path.CornerList;
            if (cornerIndex >= c.Count) return 0f;
            float sum = Vector3.Distance(position, c[cornerIndex]);
            for (int i = cornerIndex + 1; i < c.Count; i++) sum += Vector3.Distance(c[i - 1], c[i]);
            return sum;
        }
    }

    /// <summary>The corner the agent is heading for (its position without a path).</summary>
    public Vector3 SteeringTarget => HasPath && cornerIndex < path.CornerList.Count ? path.CornerList[cornerIndex] : position;

    /// <summary>
    /// The velocity of the last move, along the surface. Setting it replaces the agent's current
    /// velocity (its horizontal part, limited to <see cref="Speed"/>); zero halts it at once.
    /// </summary>
    public Vector3 Velocity
    {
        get
        {
            float len = velocity.Length();
            return len > speed && len > 0f ? velocity * (speed / len) : velocity;
        }
        set
        {
            if (!NavMesh.Finite(value)) return;
            var v = new Vector2(value.X, value.Z);
            float len = v.Length();
            if (len > speed) v *= speed / len;
            planarVelocity = v;
            velocity = new Vector3(v.X, 0f, v.Y);
        }
    }

    /// <summary>The velocity the agent wants this frame (towards the next corner at the speed it aims for), before acceleration limits.</summary>
    public Vector3 DesiredVelocity => desiredVelocity;

    /// <summary>When true the agent brakes to a halt and holds its path; false lets it go on.</summary>
    public bool IsStopped { get; set; }

    /// <summary>True when the agent has found its place on the current mesh.</summary>
    public bool IsOnNavMesh => onMesh && mesh != null && mesh == World.Navigation.Mesh;

    /// <summary>The simulated position of the object (mesh point plus <see cref="BaseOffset"/>).</summary>
    public Vector3 NextPosition => position + new Vector3(0f, baseOffset, 0f);

    // ---- operations --------------------------------------------------------------------------------------

    /// <summary>
    /// Computes a path to <paramref name="target"/> and follows it. False, keeping any previous path,
    /// when the agent is not on a mesh, the target is not finite, or no mesh point lies within the
    /// mesh's query extents of it. A target on the mesh that cannot be reached gives true with a
    /// partial path to the nearest reachable point.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!NavMesh.Finite(target))
        {
            Problem(ProblemBadInput, "SetDestination got a point that is not a number");
            return false;
        }
        if (!EnsureOnMesh())
        {
            Problem(ProblemNotOnMesh, "SetDestination needs the agent on a navigation mesh");
            return false;
        }
        SyncFromObject();
        if (!onMesh) return false;
        var m = mesh!;
        if (HasPath && hasDestination && pathVersion == m.Version && Vector3.DistanceSquared(target, destination) < 1e-8f) return true;
        if (!m.PathFrom(PlanningSpan(), position, target, AreaMask, scratch)) return false;
        (path, scratch) = (scratch, path);
        cornerIndex = Math.Min(1, path.CornerList.Count - 1);
        destination = target;
        hasDestination = true;
        pathVersion = m.Version;
        checkTimer = 0f;
        problemsLogged = 0;
        return true;
    }

    /// <summary>Computes a path from the agent to <paramref name="target"/> into <paramref name="result"/> without following it. True when a complete or partial path was found.</summary>
    public bool CalculatePath(Vector3 target, NavPath result)
    {
        if (result == null) return false;
        result.Clear();
        if (!NavMesh.Finite(target) || !EnsureOnMesh()) return false;
        SyncFromObject();
        if (!onMesh) return false;
        return mesh!.PathFrom(PlanningSpan(), position, target, AreaMask, result);
    }

    /// <summary>Drops the path; the agent brakes to a halt.</summary>
    public void ResetPath()
    {
        path.Clear();
        hasDestination = false;
        cornerIndex = 0;
    }

    /// <summary>
    /// Moves the agent and its object to the mesh point nearest <paramref name="target"/> (within the
    /// mesh's query extents), halting it and re-planning towards any destination. False when there
    /// is no such point or the input is not finite.
    /// </summary>
    public bool Warp(Vector3 target)
    {
        if (!NavMesh.Finite(target))
        {
            Problem(ProblemBadInput, "Warp got a point that is not a number");
            return false;
        }
        var m = World.Navigation.Mesh;
        if (m == null || !m.Locate(target - new Vector3(0f, baseOffset, 0f), AreaMask, out int s, out var q)) return false;
        mesh = m;
        span = s;
        position = q;
        onMesh = true;
        planarVelocity = Vector2.Zero;
        velocity = desiredVelocity = Vector3.Zero;
        PlaceObject();
        if (hasDestination) Replan();
        return true;
    }

    // ---- lifecycle -----------------------------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        onMesh = false;
        wrote = false;
        World.Navigation.Register(this);
        EnsureOnMesh();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        World.Navigation.Unregister(this);
        planarVelocity = Vector2.Zero;
        velocity = desiredVelocity = Vector3.Zero;
    }

    private protected override void ResetRuntimeState()
    {
        mesh = null;
        span = -1;
        onMesh = false;
        path = new NavPath();
        scratch = new NavPath();
        hasDestination = false;
        cornerIndex = 0;
        planarVelocity = Vector2.Zero;
        velocity = desiredVelocity = Vector3.Zero;
        wrote = false;
        problemsLogged = 0;
    }

    // ---- the frame -------------------------------------------------------------------------------------------

    /// <summary>
    /// The object's character controller (the first not destroyed), or null: looked up again only when
    /// the object's components changed or the one found was destroyed, not at every move.
    /// </summary>
    internal CharacterController? Controller
    {
        get
        {
            var go = GameObject;
            if (!ReferenceEquals(controllerOf, go) || controllerVersion != go.ComponentsVersion || foundController is { IsDestroyed: true })
            {
                foundController = go.GetComponent<CharacterController>();
                controllerOf = go;
                controllerVersion = go.ComponentsVersion;
            }
            return foundController;
        }
    }

    internal void Tick(float dt)
    {
        if (!(dt > 0f)) return;
        if (!EnsureOnMesh())
        {
            planarVelocity = Vector2.Zero;
            velocity = desiredVelocity = Vector3.Zero;
            return;
        }
        if (SyncFromObject() && hasDestination) Replan();
        if (!onMesh) return;
        var m = mesh!;
        var sys = World.Navigation;
        if (hasDestination && pathVersion != m.Version) Replan();

        desiredVelocity = ComputeDesired(m);
        var want = new Vector2(desiredVelocity.X, desiredVelocity.Z);
        planarVelocity = MoveTowards(planarVelocity, want, acceleration * dt);
        float vlen = planarVelocity.Length();
        if (vlen > speed) planarVelocity *= speed / vlen;

        var step = planarVelocity * dt;
        bool arriving = false;
        var corners = path.CornerList;
        if (HasPath && !IsStopped && cornerIndex == corners.Count - 1)
        {
            var end = corners[^1];
            var toEnd = new Vector2(end.X - position.X, end.Z - position.Z);
            if (step.LengthSquared() >= toEnd.LengthSquared() && Vector2.Dot(step, toEnd) > 0f)
            {
                step = toEnd;
                arriving = true;
            }
        }

        // Move, then make sure the distance along the surface (on a slope longer than seen from
        // above) stays within the speed; if not, move again a little shorter.
        float scale = 1f, limit = speed * dt;
        Vector3 moved;
        int newSpan;
        for (int pass = 0; ; pass++)
        {
            moved = m.MoveAlong(span, position, new Vector3(position.X + step.X, position.Y, position.Z + step.Y), AreaMask, out newSpan);
            float ax = moved.X - position.X, az = moved.Z - position.Z;
            float rise = m.Data.GradX[newSpan] * ax + m.Data.GradZ[newSpan] * az;
            float along = MathF.Sqrt(ax * ax + az * az + rise * rise);
            if (pass == 1 || along <= limit * 1.00001f || along <= 0f) break;
            float k = limit / along;
            step *= k;
            scale *= k;
            arriving = false;
        }
        if (UpdatePosition && sys.Mover != null)
        {
            var actual = sys.RunMover(this, moved - position);
            if (actual.HasValue)
            {
                var p = position + actual.Value;
                m.MoveAlong(span, position, p, AreaMask, out newSpan);
                moved = p;
            }
        }
        var actualStep = new Vector2(moved.X - position.X, moved.Z - position.Z);
        planarVelocity = arriving ? Vector2.Zero : actualStep / (dt * scale);
        float surfaceRise = m.Data.GradX[newSpan] * actualStep.X + m.Data.GradZ[newSpan] * actualStep.Y;
        velocity = new Vector3(actualStep.X, surfaceRise, actualStep.Y) / dt;
        position = moved;
        span = newSpan;

        if (UpdatePosition && sys.Mover == null) PlaceObject();
        else if (UpdatePosition) { lastWritten = Transform.Position; wrote = true; }
        if (UpdateRotation && actualStep.LengthSquared() > 1e-12f) Turn(actualStep, dt);
        AdvanceCorners(actualStep.Length());

        // Now and then make sure the way to the next corner is still open (the agent may have been
        // pushed off its path); if not, plan again from here.
        checkTimer += dt;
        if (HasPath && checkTimer >= 0.5f)
        {
            checkTimer = 0f;
            var c = SteeringTarget;
            m.Walk(span, position.X, position.Z, c.X, c.Z, AreaMask, m.IsCarved(span), out _, out int blocked);
            if (blocked >= 0) Replan();
        }
    }

    private Vector3 ComputeDesired(NavMesh m)
    {
        if (!HasPath || IsStopped || cornerIndex >= path.CornerList.Count) return Vector3.Zero;
        float remaining = RemainingDistance;
        if (remaining <= stoppingDistance) return Vector3.Zero;
        var c = path.CornerList[cornerIndex];
        var dir = new Vector2(c.X - position.X, c.Z - position.Z);
        float len = dir.Length();
        if (len < 1e-6f) return Vector3.Zero;
        dir /= len;
        float s = speed;
        if (AutoBraking) s = MathF.Min(s, MathF.Sqrt(2f * acceleration * MathF.Max(0f, remaining - stoppingDistance)));
        float rise = (m.Data.GradX[span] * dir.X + m.Data.GradZ[span] * dir.Y) * s;
        return new Vector3(dir.X * s, rise, dir.Y * s);
    }

    private void AdvanceCorners(float stepLength)
    {
        var c = path.CornerList;
        float reach = MathF.Max(0.05f, stepLength * 1.01f);
        while (HasPath && cornerIndex < c.Count - 1)
        {
            var cur = c[cornerIndex];
            var prev = cornerIndex > 0 ? c[cornerIndex - 1] : cur;
            float dx = cur.X - position.X, dz = cur.Z - position.Z;
            bool near = dx * dx + dz * dz <= reach * reach;
            // Passed it: beyond the corner along the segment that leads to it.
            var seg = new Vector2(cur.X - prev.X, cur.Z - prev.Z);
            bool passed = seg.LengthSquared() > 1e-10f && Vector2.Dot(new Vector2(position.X - cur.X, position.Z - cur.Z), seg) >= 0f;
            if (!near && !passed) break;
            cornerIndex++;
        }
    }

    private void Turn(Vector2 dir, float dt)
    {
        var t = Transform;
        var f = t.Forward;
        if (f.X * f.X + f.Z * f.Z < 1e-10f) return;
        float current = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
        float wanted = MathF.Atan2(dir.X, dir.Y) * (180f / MathF.PI);
        float delta = Rotations.Wrap180(wanted - current);
        float max = angularSpeed * dt;
        delta = Math.Clamp(delta, -max, max);
        if (MathF.Abs(delta) < 1e-6f) return;
        t.Rotation = Quaternion.Normalize(Quaternion.Concatenate(t.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, delta * (MathF.PI / 180f))));
    }

    private void Replan()
    {
        var m = mesh;
        if (m == null || !hasDestination) return;
        if (m.PathFrom(PlanningSpan(), position, destination, AreaMask, scratch))
        {
            (path, scratch) = (scratch, path);
            cornerIndex = Math.Min(1, path.CornerList.Count - 1);
        }
        else
        {
            path.Clear();
        }
        pathVersion = m.Version;
    }

    /// <summary>The span paths start from: the agent's own, or the nearest usable one if an obstacle took it.</summary>
    private int PlanningSpan()
    {
        var m = mesh!;
        if (!m.IsCarved(span)) return span;
        return m.Locate(position, AreaMask, out int s, out _) ? s : span;
    }

    private bool EnsureOnMesh()
    {
        var m = World.Navigation.Mesh;
        if (m == null)
        {
            onMesh = false;
            return false;
        }
        if (m == mesh && onMesh) return true;
        bool wasOn = onMesh;
        var from = wasOn ? NextPosition : Transform.Position;
        if (!Attach(m, from)) return false;
        pathVersion = -1;
        return true;
    }

    /// <summary>
    /// When someone else moved the object (physics, a script, a teleport, or the set-up after the
    /// agent was added) the agent follows: a nudge of under half a unit is followed along the surface
    /// and the path kept; a longer jump places the agent anew. Returns whether it was placed anew.
    /// </summary>
    private bool SyncFromObject()
    {
        if (!UpdatePosition || mesh == null) return false;
        var p = Transform.Position;
        float d2 = Vector3.DistanceSquared(p, wrote ? lastWritten : NextPosition);
        if (d2 <= 1e-8f) return false;
        var feet = p - new Vector3(0f, baseOffset, 0f);
        if (onMesh && d2 < 0.25f)
        {
            var q = mesh.MoveAlong(span, position, feet, AreaMask, out int s);
            span = s;
            position = World.Navigation.Mover != null ? feet : q;
            lastWritten = p;
            wrote = true;
            return false;
        }
        if (Attach(mesh, p))
        {
            // Until the agent places the object itself, this position is the one to compare against.
            lastWritten = p;
            wrote = true;
        }
        return true;
    }

    private bool Attach(NavMesh m, Vector3 objectPosition)
    {
        mesh = m;
        onMesh = m.Locate(objectPosition - new Vector3(0f, baseOffset, 0f), AreaMask, out span, out position);
        if (!onMesh) span = -1;
        wrote = false;
        return onMesh;
    }

    private void PlaceObject()
    {
        Transform.Position = NextPosition;
        lastWritten = Transform.Position;
        wrote = true;
    }

    private void Problem(int kind, string what)
    {
        if ((problemsLogged & kind) != 0) return;
        problemsLogged |= kind;
        World.Logger.Line("NavMeshAgent on '" + GameObject.Path + "': " + what + ".");
    }

    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxDelta)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxDelta || len < 1e-9f) return to;
        return from + d * (maxDelta / len);
    }
}
