using System.Collections;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Platform.Content;

/// <summary>
/// Runs a designer-wired action list once, when its object starts (after <see cref="Delay"/>
/// seconds of game time when set): the simplest way for a scene to set something going, such as
/// a light that starts flickering or a door that locks itself, without a behaviour of its own.
/// </summary>
public sealed class ActionsOnStart : Behaviour
{
    /// <summary>The actions, run in order.</summary>
    public ActionList Actions { get; set; } = new();

    /// <summary>Seconds of game time to wait first (0: at once).</summary>
    public float Delay { get; set; }

    /// <summary>True once the actions have run.</summary>
    public bool HasRun { get; private set; }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (Delay > 0f) StartSequence(RunLater());
        else Run();
    }

    private IEnumerator RunLater()
    {
        yield return Wait.Seconds(Delay);
        Run();
    }

    private void Run()
    {
        HasRun = true;
        Actions.Invoke();
    }
}
