using System.Collections;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>
/// The sound triggers' fades: a progress from 0 to 1 advanced each frame by the frame time times
/// a rate, the source's volume set from the progress each frame. A rate of 0 or less (a fade of no
/// length) steps straight to the end.
/// </summary>
internal static class VolumeFade
{
    public static IEnumerator Run(World world, AudioSource source, Func<float, float> volumeAt, float perSecond)
    {
        float progress = 0f;
        while (progress < 1f)
        {
            progress = perSecond > 0f && float.IsFinite(perSecond) ? progress + world.Time.DeltaTime * perSecond : 1f;
            if (source != null) source.Volume = volumeAt(Math.Min(progress, 1f));
            yield return null;
        }
    }

    /// <summary>The rate of a fade that lasts <paramref name="seconds"/> (none for no length).</summary>
    public static float PerSecond(float seconds) => seconds > 0f ? 1f / seconds : 0f;
}
