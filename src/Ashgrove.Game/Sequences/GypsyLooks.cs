using System.Collections;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Sequences;

/// <summary>
/// How the fortune teller is seen: "_Fade" on each of her materials (1 shown, 0 gone) and her
/// renderers on or off. Both of her sequences fade her in and out over one second with these.
/// </summary>
internal static class GypsyLooks
{
    public static void SetFade(Material?[]? mats, float value)
    {
        if (mats == null) return;
        foreach (var m in mats) m?.SetFloat("_Fade", value);
    }

    public static void SetRenderers(MeshRenderer?[]? rends, bool on)
    {
        if (rends == null) return;
        foreach (var r in rends)
            if (r != null) r.Enabled = on;
    }

    public static void Show(Material?[]? mats, MeshRenderer?[]? rends)
    {
        SetFade(mats, 1f);
        SetRenderers(rends, true);
    }

    public static void Hide(Material?[]? mats, MeshRenderer?[]? rends)
    {
        SetFade(mats, 0f);
        SetRenderers(rends, false);
    }

    /// <summary>Renderers on, "_Fade" from 0 up to 1 over a second of game time.</summary>
    public static IEnumerator FadeIn(World world, Material?[]? mats, MeshRenderer?[]? rends)
    {
        SetRenderers(rends, true);
        SetFade(mats, 0f);
        float t = 0f;
        while (t < 1f)
        {
            t += world.Time.DeltaTime;
            SetFade(mats, Math.Min(t, 1f));
            yield return null;
        }
        SetFade(mats, 1f);
    }

    /// <summary>"_Fade" from 1 down to 0 over a second, then her renderers off; <paramref name="renderersOn"/> shows her first.</summary>
    public static IEnumerator FadeOut(World world, Material?[]? mats, MeshRenderer?[]? rends, bool renderersOn)
    {
        SetFade(mats, 1f);
        if (renderersOn) SetRenderers(rends, true);
        float t = 1f;
        while (t > 0f)
        {
            t -= world.Time.DeltaTime;
            SetFade(mats, Math.Max(t, 0f));
            yield return null;
        }
        SetFade(mats, 0f);
        SetRenderers(rends, false);
    }

    public static string Flag(bool b) => b ? "True" : "False";
}
