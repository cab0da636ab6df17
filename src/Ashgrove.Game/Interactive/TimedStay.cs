using System.Collections;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Interactive;

/// <summary>The wait of an auto-close or a jam: a few seconds, cut short as soon as the door or drawer moves.</summary>
internal static class TimedStay
{
    /// <summary>
    /// Frame by frame for up to <paramref name="seconds"/> of game time while <paramref name="holds"/>
    /// stays true; each frame's time is counted before the check, so a change ends it that frame.
    /// </summary>
    public static IEnumerator While(World world, float seconds, Func<bool> holds)
    {
        float elapsed = 0f;
        while (elapsed < seconds)
        {
            elapsed += world.Time.DeltaTime;
            if (!holds()) yield break;
            yield return null;
        }
    }

    /// <summary>
    /// One frame of the same wait, for a sequence that waits in its own loop
    /// (<c>while (TimedStay.Continues(World, ref waited, seconds, state == wanted)) yield return null;</c>):
    /// false once <paramref name="elapsed"/> has reached <paramref name="seconds"/>; otherwise counts
    /// this frame's time and tells whether the stay still <paramref name="holds"/>.
    /// </summary>
    public static bool Continues(World world, ref float elapsed, float seconds, bool holds)
    {
        if (!(elapsed < seconds)) return false;
        elapsed += world.Time.DeltaTime;
        return holds;
    }
}
