/*
 * Checks the full-screen camera effects and the UI shake on a bare headless host, without starting
 * the game. Time moves only through Step and RunFor, so fade and mask values can be compared at
 * known moments. The effects are components added to a tagged camera, and the renderer's
 * FramePasses shows whether one of them takes part in drawing the frame.
 */
using Ashgrove.Game.Shell;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Tests.Shell;

public class ScreenEffectsTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it; the tests do so with a using
    /// declaration straight after the call.
    /// </summary>
    private static (HeadlessHost Host, Camera Camera) CameraWorld()
    {
        var host = new HeadlessHost();
        var cam = host.Create<Camera>("Main Camera");
        cam.Tag = "MainCamera";
        return (host, cam);
    }

    [Fact]
    public void FadeEffect_DrawsOnlyAboveZero_AndEachFadeAtRateOneTakesASecond()
    {
        var (host, cam) = CameraWorld();
        using var _ = host;
        var fade = cam.GameObject.AddComponent<ScreenFadeEffect>();
        host.Step();
        Assert.DoesNotContain(fade, host.World.Rendering.FramePasses);

        fade.FadeToBlack(1f);
        // At rate 1 the alpha gains 1 per second, so half a second gives about 0.5. The next 0.55
        // s overshoots the full second slightly, and the exact 1 shows that the value is capped.
        host.RunFor(0.5f);
        Assert.InRange(fade.fAlpha, 0.45f, 0.55f);
        Assert.Contains(fade, host.World.Rendering.FramePasses);
        host.RunFor(0.55f);
        Assert.Equal(1f, fade.fAlpha);
        Assert.Equal(1f, fade.Alpha);

        fade.FadeIn(1f);
        host.RunFor(1.05f);
        Assert.Equal(0f, fade.fAlpha);
        // The alpha is already zero; one more step is run before the pass list is expected to have
        // dropped the effect.
        host.Step();
        Assert.DoesNotContain(fade, host.World.Rendering.FramePasses);
    }

    [Fact]
    public void DeathEffect_AtHalfRate_CoversInTwoSeconds_AndStaysCovered()
    {
        var (host, cam) = CameraWorld();
        using var _ = host;
        var death = cam.GameObject.AddComponent<ScreenDeathEffect>();
        death.maskInvert = true;
        host.Step();
        Assert.Equal(Shaders.ScreenDeathEffect, death.shader);
        // At rate 0.5 the mask is about half closed after 1 s and full after 2 s. The extra second
        // checks that it neither reopens nor passes 1.
        death.OnDeathEffect(0.5f);
        host.RunFor(1f);
        Assert.InRange(death.fMaskValue, 0.45f, 0.55f);
        host.RunFor(1.1f);
        Assert.Equal(1f, death.fMaskValue);
        host.RunFor(1f);
        Assert.Equal(1f, death.fMaskValue);
        // The component's own fields are not enough: the value and the invert keyword must also
        // have reached the material.
        var m = death.Material;
        Assert.Equal(1f, m.GetFloat("_MaskValue"));
        Assert.True(m.IsKeywordEnabled("INVERT_MASK"));
        Assert.Contains(death, host.World.Rendering.FramePasses);
    }

    [Fact]
    public void MaskEffect_WithoutAUsableShader_TurnsItselfOff_AndTheTwinsLogWhenTheyStart()
    {
        var (host, cam) = CameraWorld();
        using var _ = host;
        // Marked before the component is added, so the effect already finds its shader unusable
        // when it starts.
        host.World.Rendering.MarkShaderUnusable(Shaders.ScreenWhiteOutEffect, "test");
        var white = cam.GameObject.AddComponent<ScreenWhiteOutEffect>();
        var warning = cam.GameObject.AddComponent<ScreenWarningEffect>();
        host.Step();
        Assert.False(white.Enabled);
        Assert.True(warning.Enabled);
        Assert.True(host.LogContains("Screen WhiteOut Effect"));
        Assert.True(host.LogContains("Death Effect Screen"));
        Assert.DoesNotContain(white, host.World.Rendering.FramePasses);
    }

    [Fact]
    public void UIShake_JumpsAboutThirtyTimesASecond_WithinItsOffset()
    {
        using var host = new HeadlessHost();
        var canvas = host.Create<Canvas>("Canvas");
        var element = host.Create("Title", canvas.GameObject);
        var rect = element.AddComponent<UIRect>();
        rect.AnchoredPosition = new System.Numerics.Vector2(100, 50);
        var shake = element.AddComponent<UIShake>();
        var seen = new HashSet<System.Numerics.Vector2>();
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            // The distance is taken from the stored start position, not from the last jump, so the
            // element cannot drift away. The small extra allows for float rounding.
            Assert.True((rect.AnchoredPosition - shake.vStartPos).Length() <= shake.fOffsetMax + 1e-4f);
            seen.Add(rect.AnchoredPosition);
        }
        Assert.Equal(new System.Numerics.Vector2(100, 50), shake.vStartPos);
        // Each new position counts once. Sixty steps with a jump about every second step give
        // roughly 30, whereas a jump on every step would give about 60.
        Assert.InRange(seen.Count, 25, 32);
    }
}
