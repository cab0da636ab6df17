using System.Numerics;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Navigation;

/// <summary>
/// The navigation of one world: the current walkable mesh, the agents on it and the obstacles
/// that take cells from it. After every frame's updates and timed sequences it applies obstacle
/// changes (agents re-plan when the walkable cells change) and then moves every enabled agent by
/// the frame's scaled time, in the order the agents were enabled.
/// <para>
/// How the folder fits together: the level loader fills a <see cref="NavGeometry"/> with the
/// static colliders (boxes, spheres, capsules, triangles) and the area volumes;
/// <see cref="NavMeshBuilder"/> bakes it into a height field of walkable cells (one per floor
/// per column) with <see cref="NavBakeSettings"/>; <see cref="NavMeshCache"/> keeps bakes by
/// level hash and settings; a <see cref="NavMesh"/> groups the cells into rectangles and answers
/// <see cref="NavMesh.SamplePosition"/>, <see cref="NavMesh.CalculatePath"/> (A* over the
/// rectangles, pulled tight through their portals) and <see cref="NavMesh.Raycast"/>;
/// <see cref="NavMeshAgent"/> and <see cref="NavMeshObstacle"/> are the components.
/// </para>
/// </summary>
public sealed class NavigationSystem : WorldSystem
{
    private readonly List<NavMeshAgent> agents = new();
    private readonly List<NavMeshObstacle> obstacles = new();
    private readonly List<NavSolid> obstacleBoxes = new();
    private NavMesh? mesh;
    private bool obstaclesDirty;
    private bool moverFailureLogged;

    /// <summary>The walkable mesh agents and queries use, or null (then agents stand still and queries fail).</summary>
    public NavMesh? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            obstaclesDirty = true;
        }
    }

    /// <summary>Baked meshes by content key; replace it with one that has a folder to keep bakes on disk.</summary>
    public NavMeshCache Cache { get; set; } = new();

    /// <summary>
    /// How agents move. Null (the default): an agent slides along the mesh surface and its object is
    /// placed on it. When set, an agent with <see cref="NavMeshAgent.UpdatePosition"/> on calls it every
    /// frame with the move it wants this frame (along the mesh, height included); the hook performs the
    /// move itself (a character controller or a kinematic body in the physics world) and returns the
    /// displacement it really made. The agent then takes its previous position plus that displacement
    /// as its own and does not write its object's position. An exception from the hook is logged once
    /// and the agent falls back to the mesh move for that frame.
    /// </summary>
    public Func<NavMeshAgent, Vector3, Vector3>? Mover { get; set; }

    /// <summary>The enabled agents, in the order they were enabled.</summary>
    public IReadOnlyList<NavMeshAgent> Agents => agents;

    /// <summary>The enabled obstacles.</summary>
    public IReadOnlyList<NavMeshObstacle> Obstacles => obstacles;

    /// <summary>
    /// Bakes (or takes from <see cref="Cache"/>) the mesh of a level and makes it current.
    /// <paramref name="levelHash"/> is the hash of the level file; without one the geometry's own hash is used.
    /// </summary>
    public NavMesh Bake(NavGeometry geometry, NavBakeSettings? settings = null, string? levelHash = null)
    {
        var m = Cache.GetOrBake(levelHash, geometry, settings ?? new NavBakeSettings());
        Mesh = m;
        ApplyObstacles();
        return m;
    }

    /// <summary>The walkable point nearest to a position (see <see cref="NavMesh.SamplePosition"/>); false without a mesh.</summary>
    public bool SamplePosition(Vector3 sourcePosition, float maxDistance, int areaMask, out NavHit hit)
    {
        hit = default;
        return mesh != null && mesh.SamplePosition(sourcePosition, maxDistance, areaMask, out hit);
    }

    /// <summary>A path between two points (see <see cref="NavMesh.CalculatePath"/>); false and an invalid path without a mesh.</summary>
    public bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavPath path)
    {
        if (path == null) return false;
        if (mesh == null)
        {
            path.Clear();
            return false;
        }
        ApplyObstacles();
        return mesh.CalculatePath(sourcePosition, targetPosition, areaMask, path);
    }

    /// <summary>A straight walk on the surface (see <see cref="NavMesh.Raycast"/>); without a mesh it is stopped at once.</summary>
    public bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, out NavHit hit)
    {
        if (mesh == null)
        {
            hit = new NavHit { Position = NavMesh.Finite(sourcePosition) ? sourcePosition : Vector3.Zero, Hit = true };
            return true;
        }
        ApplyObstacles();
        return mesh.Raycast(sourcePosition, targetPosition, areaMask, out hit);
    }

    /// <summary>Applies pending obstacle changes to the mesh now (the system does this every frame before moving agents).</summary>
    public void ApplyObstacles()
    {
        if (mesh == null) return;
        bool changed = obstaclesDirty;
        foreach (var o in obstacles)
            if (o.PoseChanged()) changed = true;
        if (!changed) return;
        obstaclesDirty = false;
        obstacleBoxes.Clear();
        foreach (var o in obstacles)
            if (o.TryGetBox(out var box)) obstacleBoxes.Add(box);
        mesh.SetObstacles(obstacleBoxes);
    }

    internal void Register(NavMeshAgent agent)
    {
        if (!agents.Contains(agent)) agents.Add(agent);
    }

    internal void Unregister(NavMeshAgent agent) => agents.Remove(agent);

    internal void Register(NavMeshObstacle obstacle)
    {
        if (!obstacles.Contains(obstacle)) obstacles.Add(obstacle);
        obstaclesDirty = true;
    }

    internal void Unregister(NavMeshObstacle obstacle)
    {
        if (obstacles.Remove(obstacle)) obstaclesDirty = true;
    }

    internal void ObstacleChanged() => obstaclesDirty = true;

    internal Vector3? RunMover(NavMeshAgent agent, Vector3 delta)
    {
        var m = Mover;
        if (m == null) return null;
        try
        {
            var r = m(agent, delta);
            return NavMesh.Finite(r) ? r : delta;
        }
        catch (Exception e)
        {
            if (!moverFailureLogged)
            {
                moverFailureLogged = true;
                World.Logger.Line("Navigation: the agent mover failed on '" + agent.GameObject.Path + "': " + e.GetType().Name + ": " + e.Message);
            }
            return null;
        }
    }

    /// <inheritdoc/>
    protected internal override void AfterSequences()
    {
        ApplyObstacles();
        float dt = World.Time.DeltaTime;
        // Agents enabled or disabled while moving wait for the next frame.
        int n = agents.Count;
        for (int i = 0; i < n && i < agents.Count; i++)
        {
            var a = agents[i];
            if (a.IsDestroyed || !a.IsActiveAndEnabled) continue;
            try
            {
                a.Tick(dt);
            }
            catch (Exception e)
            {
                World.Logger.Line("Exception in NavMeshAgent.Tick on '" + a.GameObject.Path + "': " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    /// <inheritdoc/>
    protected internal override void Shutdown()
    {
        agents.Clear();
        obstacles.Clear();
        mesh = null;
    }
}
