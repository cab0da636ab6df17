using System.Collections;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// The enemies' state dispatcher: over and over, starts the behaviour's timed sequence named after
/// its current state and waits for it to end. A state without a sequence of its own name is looked
/// at again on the next frame.
/// </summary>
internal static class StateDispatcher
{
    /// <summary>The dispatcher loop for <paramref name="owner"/>, reading its state through <paramref name="state"/>.</summary>
    public static IEnumerator Run<TState>(Behaviour owner, Func<TState> state) where TState : struct, Enum
    {
        while (true)
        {
            var running = owner.StartSequence(NameOf(state()));
            if (running.IsNone)
            {
                yield return null;
                continue;
            }
            yield return Wait.For(running);
        }
    }

    /// <summary>The state's name as its sequence is called: a defined value's name costs nothing, any other value reads as its number.</summary>
    internal static string NameOf<TState>(TState value) where TState : struct, Enum
        => Names<TState>.ByValue.TryGetValue(value, out var name) ? name : value.ToString();

    // The names are kept here for good: the runtime's own table of an enumeration's names may be
    // let go by a collection and made again at the next look-up, which would cost a state change.
    private static class Names<TState> where TState : struct, Enum
    {
        public static readonly Dictionary<TState, string> ByValue = Build();

        private static Dictionary<TState, string> Build()
        {
            var names = new Dictionary<TState, string>();
            foreach (var v in Enum.GetValues<TState>()) names.TryAdd(v, Enum.GetName(v)!);
            return names;
        }
    }
}
