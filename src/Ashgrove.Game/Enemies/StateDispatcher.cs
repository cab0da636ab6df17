using System.Collections;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// The enemies' state dispatcher: over and over, starts the behaviour's timed sequence named after
/// its current state and waits for it to end. A state without a sequence of its own name is looked
/// at again on the next frame.
/// </summary>
internal static class StateDispatcher
{
    /// <summary>The dispatcher loop for <paramref name="owner"/>, reading its state through <paramref name="state"/>.</summary>
    public static IEnumerator Run(Behaviour owner, Func<string> state)
    {
        while (true)
        {
            var running = owner.StartSequence(state());
            if (running.IsNone)
            {
                yield return null;
                continue;
            }
            yield return running;
        }
    }
}
