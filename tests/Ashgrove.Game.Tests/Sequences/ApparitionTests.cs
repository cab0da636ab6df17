/*
 * Runs the two apparition components, the flash and the grab, against the clock and checks their
 * fade, sound, movement and end. Figure builds the object they sit on, and each test adds the
 * component and then activates it. Fading is read from the renderer's own material, since the
 * shared one is also worn by another object.
 */
using System.Numerics;
using Ashgrove.Game.Sequences;
using Ashgrove.Game.Tests.Interactive;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Sequences;

public class ApparitionTests
{
    /// <summary>
    /// The figure stays inactive while it is put together, so nothing on it runs before the test
    /// switches it on.
    /// </summary>
    private static (GameObject Go, MeshRenderer Body, MeshRenderer Other) Figure(WorldKit kit, string name, Material shared)
    {
        var go = kit.Host.Create(name);
        go.SetActive(false);
        var body = kit.Host.Create<MeshRenderer>("Body", go);
        body.Mesh = Primitives.Box();
        body.SharedMaterial = shared;
        go.AddComponent<AudioSource>();
        // Someone else in the level wearing the same material.
        var other = kit.Host.Create<MeshRenderer>("Other_" + name);
        other.Mesh = Primitives.Box();
        other.SharedMaterial = shared;
        return (go, body, other);
    }

    /// <summary>
    /// The fade reads 0.7 after one frame although the shared material is set to 1. The sound is
    /// delayed: silent after 0.15 seconds, playing by 0.25.
    /// </summary>
    [Fact]
    public void TheFlash_ShowsAtOnce_FadesInHalfASecond_AndIsGoneAfterAboutSevenTenths()
    {
        using var kit = new WorldKit(withInventory: false);
        var shared = new Material("ravozer");
        shared.SetFloat("_Fade", 1f);
        var (go, body, other) = Figure(kit, "Flash", shared);
        go.AddComponent(new KV_Ravozer_Flash { aClip = kit.Open, matRavozer = shared });
        go.SetActive(true);
        kit.Host.Step();
        Assert.Equal(0.7f, body.Material!.GetFloat("_Fade"), 3);
        Assert.Equal(1f, other.Material!.GetFloat("_Fade")); // the other figure is left alone
        kit.Host.RunFor(0.15f);
        Assert.False(kit.Playing(kit.Open));
        kit.Host.RunFor(0.1f);
        Assert.True(kit.Playing(kit.Open));
        // Adds back the 0.25 seconds already run, so a further wait of 0.45 counts as 0.7.
        float gone = kit.SecondsUntil(() => go.IsDestroyed, 2f) + 0.25f;
        Assert.InRange(gone, 0.65f, 0.8f);
    }

    /// <summary>
    /// Turned by 180 degrees at Z 20, the figure travels towards negative Z. Halfway through it
    /// should be near 12 with the fade near 0.5. The run then passes the one-second mark, which
    /// shows that it stops at 4 without overshooting and, unlike the flash, is not destroyed.
    /// </summary>
    [Fact]
    public void TheGrab_RushesSixteenUnitsAlongItsForward_InOneSecond_FadingOut()
    {
        using var kit = new WorldKit(withInventory: false);
        var shared = new Material("ravozer");
        var (go, body, _) = Figure(kit, "Grab", shared);
        go.Transform.SetPositionAndRotation(new Vector3(0, 0, 20), Rotations.Euler(0, 180, 0));
        go.AddComponent(new KV_Ravozer_Grab { acScream = kit.Locked, matRavozer = shared });
        go.SetActive(true);
        kit.Host.Step();
        Assert.True(kit.Playing(kit.Locked));
        kit.Host.RunFor(0.5f);
        Assert.InRange(go.Transform.Position.Z, 11f, 13f);
        Assert.InRange(body.Material!.GetFloat("_Fade"), 0.4f, 0.6f);
        kit.Host.RunFor(0.6f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4), go.Transform.Position) < 1e-3f);
        Assert.Equal(0f, body.Material!.GetFloat("_Fade"));
        Assert.False(go.IsDestroyed);
    }

    /// <summary>
    /// With nothing to fade, the flash must log the object's name and still remove it within a
    /// second.
    /// </summary>
    [Fact]
    public void AnApparitionWithoutRenderers_SaysSo_AndStillRunsItsCourse()
    {
        using var kit = new WorldKit(withInventory: false);
        var go = kit.Host.Create("Empty_Flash");
        go.AddComponent<AudioSource>();
        go.AddComponent(new KV_Ravozer_Flash { aClip = kit.Open });
        kit.Host.Step();
        Assert.Contains(kit.Host.Logs, l => l.Contains("Empty_Flash", StringComparison.Ordinal) && l.Contains("has no renderers", StringComparison.Ordinal));
        Assert.True(kit.Host.RunUntil(() => go.IsDestroyed, 1f));
    }
}
