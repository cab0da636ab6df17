using System.Collections;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Enemies;

/// <summary>The enemies' state dispatcher: one state sequence at a time, the one named after the current state.</summary>
internal static class StateDispatcher
{
    /// <summary>
    /// Forever: starts <paramref name="owner"/>'s sequence named <paramref name="state"/>() and waits
    /// for it to end; a state without a sequence of its own name is looked at again next frame.
    /// </summary>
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
