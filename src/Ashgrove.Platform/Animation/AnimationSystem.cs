using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Animation;

/// <summary>
/// Runs the animators and keyframed animations of a world each frame, after the timed sequences
/// and before the after-frame updates, with the scaled frame time. Players enabled during the
/// pass start on the next frame; ones disabled during it are skipped at once.
/// </summary>
public sealed class AnimationSystem : WorldSystem
{
    private readonly List<Behaviour> players = new();
    private readonly HashSet<Behaviour> members = new(ReferenceEqualityComparer.Instance);
    private bool dirty;

    /// <summary>Number of players being run.</summary>
    public int Count => members.Count;

    internal void Add(Behaviour player)
    {
        if (members.Add(player) && !players.Contains(player)) players.Add(player);
    }

    internal void Remove(Behaviour player)
    {
        if (members.Remove(player)) dirty = true;
    }

    /// <inheritdoc/>
    protected internal override void AfterSequences()
    {
        float dt = World.Time.DeltaTime;
        int n = players.Count;
        for (int i = 0; i < n; i++)
        {
            var p = players[i];
            if (p.IsDestroyed && members.Remove(p)) dirty = true;
            if (!members.Contains(p) || !p.IsActiveAndEnabled) continue;
            try
            {
                if (p is Animator a) a.Evaluate(dt);
                else if (p is KeyframeAnimation k) k.Evaluate(dt);
            }
            catch (Exception e) { World.Report(p, "animation", e); }
        }
        if (dirty)
        {
            dirty = false;
            players.RemoveAll(p => !members.Contains(p));
        }
    }

    /// <inheritdoc/>
    protected internal override void Shutdown()
    {
        players.Clear();
        members.Clear();
    }
}
