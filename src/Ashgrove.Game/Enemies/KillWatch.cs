using System.Collections;
using Ashgrove.Game.Shell;
using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// The last part of an enemy's staged kill, the same for every enemy: the flashlight comes back on,
/// the picture fades in, the kill animation starts at once, and the kill mount keeps looking at its
/// target while the animation plays; the death effect runs once at its time; when the animation's
/// time is up the enemy's state is moved on (which also ends the watch).
/// </summary>
internal static class KillWatch
{
    /// <summary>Flashlight on, fade in, "trigKill" taking effect in this very frame.</summary>
    public static void Begin(Light? flashLight, ScreenFadeEffect? fade, Animator? anim)
    {
        if (flashLight != null) flashLight.Enabled = true;
        if (fade != null) fade.FadeIn(1f);
        if (anim == null) return;
        anim.SetTrigger("trigKill");
        anim.Evaluate(0f);
    }

    /// <summary>
    /// One frame at a time while <paramref name="killing"/> holds: the mount looks at the target; at
    /// <paramref name="deathAt"/> seconds the death effect runs at <paramref name="deathRate"/>; at
    /// <paramref name="length"/> seconds <paramref name="timeUp"/> is called (it moves the state on).
    /// </summary>
    public static IEnumerator Watch(World world, Func<bool> killing, Transform? mount, Transform? look, ScreenDeathEffect? death, float deathAt, float deathRate, float length, Action timeUp)
    {
        float timer = 0f;
        bool deathRun = false;
        while (killing())
        {
            if (mount != null && look != null) mount.LookAt(look.Position);
            if (timer >= deathAt && !deathRun)
            {
                deathRun = true;
                if (death != null) death.OnDeathEffect(deathRate);
            }
            if (timer >= length) timeUp();
            else timer += world.Time.DeltaTime;
            yield return null;
        }
    }
}
