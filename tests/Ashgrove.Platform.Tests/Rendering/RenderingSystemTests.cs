/*
 * Checks the per-frame bookkeeping of the rendering system without a window. Each test sets up
 * cameras, passes, lights or renderers on a HeadlessHost, and most then step a frame and read what
 * the system collected: overlay commands, the ordered post passes, pending screenshots or
 * component registries. Passes are prepared and filtered during the step, so a changed property
 * shows in FramePasses or in the pass material only after the next one. Refusals and fallbacks are
 * checked through the log as well as through state.
 */
using System.Numerics;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Tests.Rendering;

public class RenderingSystemTests
{
    private sealed class Label : Behaviour
    {
        /// <summary>
        /// Puts the frame number into the text, so a test can tell which frame a command came from.
        /// </summary>
        protected override void OnGUI() => World.Rendering.Overlay.Text(Vector2.Zero, new Vector2(100, 20), "label " + World.Time.FrameCount, 20, Colour.White);
    }

    /// <summary>A game effect built on the pass base, counting the frames it was asked to prepare.</summary>
    private sealed class CountingPass : PostPass
    {
        public int Prepared;
        /// <summary>
        /// The material is made in the constructor, so it is there before OnRenderImage first
        /// writes to it.
        /// </summary>
        public CountingPass() => PassMaterial = new Material("acid", Shaders.AcidTrip);
        protected internal override void OnRenderImage()
        {
            Prepared++;
            PassMaterial!.SetFloat("timer", Prepared);
        }
    }

    [Fact]
    public void Overlay_HoldsOnlyThisFramesCommands_AfterTheFrame()
    {
        using var host = new HeadlessHost();
        host.Create<Label>("L");
        // Three frames issue one command each. A single one reading "label 3" proves that the
        // earlier two were cleared.
        host.Step(3);
        var cmds = host.World.Rendering.Overlay.Commands;
        Assert.Single(cmds);
        Assert.Equal("label 3", cmds[0].Text);
    }

    [Fact]
    public void Screenshot_WithoutAWindow_IsDroppedWithALogLine()
    {
        using var host = new HeadlessHost();
        host.World.Rendering.RequestScreenshot("shots/menu.png");
        // The named request is accepted first and dropped only when the frame runs. The blank name
        // further down is refused at once, with no step needed.
        host.Step();
        Assert.True(host.LogContains("menu.png not taken: this run has no window"));
        Assert.Empty(host.World.Rendering.PendingScreenshots);
        host.World.Rendering.RequestScreenshot(" ");
        Assert.True(host.LogContains("Screenshot not taken: no file name given"));
    }

    [Fact]
    public void FramePasses_AreTheMainCamerasPassesThatChangeThePicture_InOrder()
    {
        using var host = new HeadlessHost();
        var cam = host.Create<Camera>("Main Camera");
        cam.GameObject.Tag = "MainCamera";
        var fade = cam.GameObject.AddComponent<ScreenOverlayPass>();
        var death = cam.GameObject.AddComponent<ScreenMaskPass>();
        var acid = cam.GameObject.AddComponent<CountingPass>();
        acid.Order = 10;
        var other = host.Create<Camera>("Other");
        // This camera is not the main one, so its pass must be neither listed nor prepared,
        // although it is enabled.
        var elsewhere = other.GameObject.AddComponent<CountingPass>();

        host.Step();
        // The fade at alpha 0 and the mask at value 0 would change nothing: neither is drawn.
        Assert.Equal(new PostPass[] { acid }, host.World.Rendering.FramePasses);
        death.MaskValue = 0.3f;
        host.Step();
        var passes = host.World.Rendering.FramePasses;
        // The rest run in order (mask 50 is before the fade's 100).
        Assert.Equal(new PostPass[] { acid, death }, passes);
        Assert.Equal(2, acid.Prepared);
        Assert.Equal(0, elsewhere.Prepared);

        fade.Alpha = 0.5f;
        death.Enabled = false;
        // Order decides the sequence, not the order of adding: acid at 10 comes before the fade at
        // 100, which was added first. The third frame also brings the acid pass's count, and so
        // its timer, to 3.
        host.Step();
        Assert.Equal(new PostPass[] { acid, fade }, host.World.Rendering.FramePasses);
        Assert.Equal(3, acid.Prepared);
        Assert.Equal(3f, acid.PassMaterial!.GetFloat("timer"));
    }

    [Fact]
    public void QualityFallback_CapsThePlayersChoice_StepByStep_AndIsToldOncePerStep()
    {
        using var host = new HeadlessHost();
        var r = host.World.Rendering;
        r.Settings.Shadows = ShadowQuality.High;
        r.Settings.Vignette = 0.5f;
        Assert.Equal(ShadowQuality.High, r.ShadowsInUse);
        Assert.True(r.FilmPassesOn);

        // The same report comes twice on purpose: the step in use drops once and the log gets a
        // single line.
        r.ReportQualityFallback(ShadowQuality.High, ShadowQuality.Low, "no shader");
        r.ReportQualityFallback(ShadowQuality.High, ShadowQuality.Low, "no shader");
        Assert.Equal(ShadowQuality.Low, r.ShadowsInUse);
        Assert.Single(host.World.Logger.Lines, l => l.Contains("Quality 'High' cannot run here: no shader; the picture falls back to 'Low'", StringComparison.Ordinal));
        // A fallback never goes up: a "fallback" to the same step means the next lower one.
        r.ReportQualityFallback(ShadowQuality.Low, ShadowQuality.Low, "no map");
        Assert.Equal(ShadowQuality.Off, r.ShadowsInUse);
        Assert.True(host.LogContains("Quality 'Low' cannot run here: no map; the picture falls back to 'Off'"));
        // The lowest step draws no film passes either; a player choosing it is not capped further.
        Assert.False(r.FilmPassesOn);
        // The cap and the player's setting are separate values, and the lower one is in use.
        // Choosing Off under a cap of Off stays Off.
        r.Settings.Shadows = ShadowQuality.Off;
        Assert.Equal(ShadowQuality.Off, r.ShadowsInUse);

        // Resetting lifts only the cap. The setting is still Off from above, so it has to be
        // raised again before High can come back.
        r.ResetQualityFallback();
        r.Settings.Shadows = ShadowQuality.High;
        Assert.Equal(ShadowQuality.High, r.ShadowsInUse);
    }

    [Fact]
    public void MaskPass_WritesItsPropertiesAndKeyword_ToItsMaterial()
    {
        using var host = new HeadlessHost();
        var cam = host.Create<Camera>("Cam");
        var mask = new Texture("mask_sweep", 4, 4);
        var pass = cam.GameObject.AddComponent<ScreenMaskPass>();
        pass.ShaderName = Shaders.ScreenWhiteOutEffect;
        // Out of range on purpose: the material must receive 1, not 1.7.
        pass.MaskValue = 1.7f;
        pass.MaskColour = Colour.White;
        pass.MaskTexture = mask;
        pass.InvertMask = true;
        host.Step();
        // The same material object is read again after the second step, so the pass has to update
        // it in place and clear the keyword, not just set it.
        var m = pass.Material;
        Assert.Equal(Shaders.ScreenWhiteOutEffect, m.Shader);
        Assert.Equal(1f, m.GetFloat("_MaskValue"));
        Assert.Equal(Colour.White, m.GetColour("_MaskColor"));
        Assert.Same(mask, m.GetTexture("_MaskTex"));
        Assert.True(m.IsKeywordEnabled("INVERT_MASK"));
        pass.InvertMask = false;
        host.Step();
        Assert.False(m.IsKeywordEnabled("INVERT_MASK"));
    }

    /// <summary>
    /// Covers three ways to be unsupported: an unknown name, a known shader of the wrong kind, and
    /// a valid screen shader marked unusable before the first frame. The mask value is left at its
    /// default, which would draw nothing, so the support check cannot depend on the pass being
    /// visible.
    /// </summary>
    [Theory]
    [InlineData("Hidden/NoSuchEffect", false)]
    [InlineData("Lit", false)]                        // a surface shader is no screen pass
    [InlineData("Hidden/ScreenDeathEffect", true)]    // one the back end could not build
    public void UnsupportedPass_TurnsItselfOff_WithALogLine(string shader, bool markUnusable)
    {
        using var host = new HeadlessHost();
        var cam = host.Create<Camera>("Cam");
        var pass = cam.GameObject.AddComponent<ScreenMaskPass>();
        pass.ShaderName = shader;
        if (markUnusable) host.World.Rendering.MarkShaderUnusable(shader, "did not build");
        host.Step();
        Assert.False(pass.Enabled);
        Assert.Empty(host.World.Rendering.FramePasses);
        Assert.True(host.LogContains("Cam (ScreenMaskPass): screen shader '" + shader + "' is not supported; the pass is turned off"));
        if (markUnusable) Assert.False(Shaders.IsSupported(shader));
    }

    [Fact]
    public void Registries_ForgetDestroyedComponents()
    {
        using var host = new HeadlessHost();
        var light = host.Create<Light>("Lamp");
        var r = host.Create<MeshRenderer>("Box");
        // Read after the renderer was created, so the later difference can only come from its
        // removal.
        int version = host.World.Rendering.RenderersVersion;
        Assert.Contains(light, host.World.Rendering.Lights);
        host.World.Destroy(light.GameObject);
        host.World.Destroy(r.GameObject);
        // Destroy is followed by a frame before the registries are read; the checks do not expect
        // them to be empty straight after the call.
        host.Step();
        Assert.Empty(host.World.Rendering.Lights);
        Assert.Empty(host.World.Rendering.Renderers);
        Assert.NotEqual(version, host.World.Rendering.RenderersVersion);
    }
}
