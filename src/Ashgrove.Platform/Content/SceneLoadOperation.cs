using Ashgrove.Platform.Content.Binding;

namespace Ashgrove.Platform.Content;

/// <summary>
/// A scene load in progress: the file is read and checked in the background, then the old scene
/// is replaced on the main thread at the start of a later frame. Poll <see cref="Progress"/> and
/// <see cref="IsDone"/> once per frame. A load that cannot happen (an unknown name, a file that
/// does not parse) ends with <see cref="Failed"/> and leaves the current scene in place.
/// </summary>
public sealed class SceneLoadOperation
{
    private float progress;
    private volatile bool done;
    private IReadOnlyList<ContentProblem> problems = Array.Empty<ContentProblem>();

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    /// <summary>The scene asked for.</summary>
    public string SceneName { get; }

    /// <summary>0 when asked, rising while the file is read and checked, 1 once the scene is in place (or the load failed).</summary>
    public float Progress => Volatile.Read(ref progress);

    /// <summary>True once the scene is in place, or the load failed.</summary>
    public bool IsDone => done;

    /// <summary>True when the load did not happen; <see cref="Error"/> says why.</summary>
    public bool Failed { get; private set; }

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The problems found in the scene's files (also written to the log); a scene with problems still loads what it can.</summary>
    public IReadOnlyList<ContentProblem> Problems => problems;

    /// <summary>Raised on the main thread when the operation ends.</summary>
    public event Action<SceneLoadOperation>? Completed;

    /// <summary>Milliseconds spent reading, checking and converting the files (and making the assets they name), off the main thread for a background load.</summary>
    public double PlanMilliseconds { get; internal set; }

    /// <summary>Milliseconds the hand-over took on the main thread (replacing the old scene, making the objects, the walkable mesh when it was ready).</summary>
    public double HandOverMilliseconds { get; internal set; }

    /// <summary>Milliseconds spent baking the walkable mesh ahead of the hand-over (off the main thread for a background load).</summary>
    public double NavigationMilliseconds { get; internal set; }

    /// <summary>Milliseconds of the hand-over spent finding (or, when baking ahead missed, baking) the walkable mesh.</summary>
    public double HandOverNavigationMilliseconds { get; internal set; }

    /// <summary>True when the walkable mesh had to be baked during the hand-over (the bake ahead did not match the live level).</summary>
    public bool BakedAtHandOver { get; internal set; }

    internal Task<ScenePlan>? Preparation;

    /// <summary>The walkable mesh baked ahead and the key of the geometry it was baked from.</summary>
    internal (string Key, Navigation.NavMesh Mesh)? MeshAhead;
    internal int RequestedFrame;

    internal void ReportProgress(float value)
    {
        // Progress only rises; the background reader and the hand-over both report.
        float v = Math.Clamp(value, 0f, 1f);
        if (v > Volatile.Read(ref progress)) Volatile.Write(ref progress, v);
    }

    internal void Finish(IReadOnlyList<ContentProblem> found, string? error)
    {
        problems = found;
        Failed = error != null;
        Error = error;
        Volatile.Write(ref progress, 1f);
        done = true;
        Completed?.Invoke(this);
    }

    /// <inheritdoc/>
    public override string ToString() => "load of '" + SceneName + "' " + (IsDone ? Failed ? "failed" : "done" : Progress.ToString("P0", System.Globalization.CultureInfo.InvariantCulture));
}
