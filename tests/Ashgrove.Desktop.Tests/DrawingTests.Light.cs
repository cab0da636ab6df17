using System.Numerics;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Rendering;

namespace Ashgrove.Desktop.Tests;

// The flashlight's shadows, the exposure of what it lights, and the film passes.
public sealed partial class DrawingTests
{
    /// <summary>
    /// A wall lit by a spot light beside the camera, with a small box between the two: the box's
    /// shadow falls on the wall where the camera sees the wall itself (not the box). Returns the
    /// wall's red at the shadow's middle and at a lit point as far from the beam's axis.
    /// </summary>
    private (int Shadowed, int Lit) ShadowScene(ShadowQuality quality)
    {
        w.Reset(keepDevice: true);
        w.World.Rendering.Settings.Shadows = quality;
        w.World.Rendering.Settings.BeamDust = 0f;
        CameraAt(Vector3.Zero);
        var wall = new Material("wall") { Colour = new Colour(0.5f, 0.5f, 0.5f) };
        Box(new Vector3(0, 0, 6.5f), new Vector3(12, 8, 1), wall);
        Box(new Vector3(1.6f, 0, 3f), new Vector3(0.5f, 0.5f, 0.5f), wall);
        var lamp = w.World.CreateObject("Lamp");
        lamp.Transform.Position = new Vector3(1.6f, 0, 0);
        var l = lamp.AddComponent<Light>();
        l.Type = LightType.Spot;
        l.SpotAngle = 60f;
        l.Range = 20f;
        l.Intensity = 2f;
        var img = w.Frame();
        w.Frame(); // the same again: nothing is left over from the first frame
        img = w.Frame();
        var shadowed = At(img, new Vector3(1.6f, 0, 6f)).R;
        var lit = At(img, new Vector3(1.6f, 0.55f * 2f, 6f)).R;
        return (shadowed, lit);
    }

    [Theory]
    [InlineData(ShadowQuality.Low)]
    [InlineData(ShadowQuality.High)]
    public void FlashlightShadow_DarkensTheWallBehindABox_OnlyWhenShadowsAreOn(ShadowQuality quality)
    {
        var (offShadowed, offLit) = ShadowScene(ShadowQuality.Off);
        Assert.True(offShadowed > 60, "without shadows the beam's middle is lit: " + offShadowed);
        Assert.True(offShadowed >= offLit, "the beam's middle is its brightest: " + offShadowed + " against " + offLit);

        var (onShadowed, onLit) = ShadowScene(quality);
        Assert.Equal(quality, w.Backend.LastShadows);
        Assert.True(w.Backend.LastShadowDrawCalls > 0, "the box and the wall are drawn into the shadow map");
        Assert.True(onShadowed < offShadowed / 3, "the box's shadow: " + onShadowed + " against " + offShadowed + " unshadowed");
        // The rest of the wall is lit as before: no acne, no shadow where nothing stands.
        Assert.InRange(onLit, offLit - 4, offLit + 4);
    }

    [Fact]
    public void QualityTheDeviceCannotRun_FallsBackStepByStep_WithALogLine_NeverToBlack()
    {
        // A shadowed build that does not compile: High falls to Low.
        w.Options.ShaderFilter = src => src.Contains("#define SHADOW_KERNEL 4", StringComparison.Ordinal) ? src.Replace("void main()", "void main() { broken", StringComparison.Ordinal) : src;
        w.Backend.ReloadShadows();
        var lines = new List<string>();
        w.World.Logger.LineWritten += lines.Add;
        try
        {
            var (highShadowed, highLit) = ShadowScene(ShadowQuality.High);
            Assert.Equal(ShadowQuality.Low, w.World.Rendering.ShadowsInUse);
            Assert.Equal(ShadowQuality.Low, w.Backend.LastShadows);
            Assert.Contains(lines, l => l.Contains("Quality 'High' cannot run here", StringComparison.Ordinal) && l.Contains("'Low'", StringComparison.Ordinal));
            Assert.True(highLit > 40 && highShadowed < highLit, "the picture is drawn, with Low's shadows: " + highShadowed + "/" + highLit);

            // A device whose shadow maps cannot be as large as Low's either: no shadows, but a picture.
            w.Options.ShaderFilter = null;
            w.Options.MaxShadowMapSize = 512;
            w.Backend.ReloadShadows();
            lines.Clear();
            var (shadowed, lit) = ShadowScene(ShadowQuality.High);
            Assert.Equal(ShadowQuality.Off, w.World.Rendering.ShadowsInUse);
            Assert.Equal(ShadowQuality.Off, w.Backend.LastShadows);
            Assert.Contains(lines, l => l.Contains("Quality 'High' cannot run here", StringComparison.Ordinal) && l.Contains("larger than this device allows", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("Quality 'Low' cannot run here", StringComparison.Ordinal) && l.Contains("'Off'", StringComparison.Ordinal));
            Assert.True(shadowed > 60 && lit > 40, "lit without shadows: " + shadowed + "/" + lit);
            // Each fall is told once, not every frame.
            int Told() => lines.Count(l => l.Contains("cannot run here", StringComparison.Ordinal));
            int told = Told();
            w.Frame();
            w.Frame();
            Assert.Equal(2, told);
            Assert.Equal(told, Told());
        }
        finally
        {
            w.World.Logger.LineWritten -= lines.Add;
            w.Reset();
        }
    }

    [Fact]
    public void WallAHandAway_InTheFlashlight_IsBrightNotWhite_AndKeepsItsPattern()
    {
        CameraAt(Vector3.Zero);
        w.World.Rendering.Settings.BeamDust = 0f;
        var paper = new Material("paper") { Colour = new Colour(0.9f, 0.9f, 0.9f), MainTexture = Halves("pattern", new Colour(1, 1, 1), new Colour(0.7f, 0.7f, 0.7f)) };
        Box(new Vector3(0, 0, 0.8f), new Vector3(0.6f, 4, 0.2f), paper);
        var lamp = w.World.CreateObject("Flashlight");
        var l = lamp.AddComponent<Light>();
        l.Type = LightType.Spot;
        l.SpotAngle = 55f;
        l.Range = 24f;
        l.Intensity = 5f;
        // The eye adapted to the near wall, as the player's flashlight makes it.
        w.World.Rendering.Adaptation = 0.45f;
        var img = w.Frame();
        int a = img[110, 90].R, b = img[210, 90].R;
        int bright = Math.Max(a, b), dim = Math.Min(a, b);
        Assert.True(bright < 245, "the near wall is not burnt white: " + bright);
        Assert.True(dim > 120, "the near wall is bright: " + dim);
        Assert.True(bright - dim > 8, "the paper's two halves still differ: " + a + " and " + b);
    }

    /// <summary>Mean and spread of the red channel over a box of the picture.</summary>
    private static (double Mean, double Spread) Patch(PngImage img, int x0, int y0, int size)
    {
        double sum = 0, sq = 0;
        int n = 0;
        for (int y = y0; y < y0 + size; y++)
            for (int x = x0; x < x0 + size; x++)
            {
                double v = img[x, y].R;
                sum += v; sq += v * v; n++;
            }
        double mean = sum / n;
        return (mean, Math.Sqrt(Math.Max(0, sq / n - mean * mean)));
    }

    [Fact]
    public void FilmPasses_GrainVignetteAndScareFringe_AreDrawn_ButNotAtTheLowestQuality()
    {
        CameraAt(Vector3.Zero);
        Box(new Vector3(0, 0, 4), new Vector3(20, 20, 1), Unlit(new Colour(0.5f, 0.5f, 0.5f)));
        var s = w.World.Rendering.Settings;
        var plain = w.Frame();
        var (centre0, spread0) = Patch(plain, 150, 80, 20);
        var (corner0, _) = Patch(plain, 2, 2, 20);
        Assert.Equal(centre0, corner0, 1);
        Assert.True(spread0 < 1, "a flat wall is flat");

        s.Vignette = 1f;
        var vignetted = w.Frame();
        Assert.True(Patch(vignetted, 2, 2, 20).Mean < corner0 - 30, "the corners darken");
        Assert.Equal(centre0, Patch(vignetted, 150, 80, 20).Mean, 3);

        s.Vignette = 0f;
        s.FilmGrain = 1f;
        var grainy = w.Frame();
        Assert.True(Patch(grainy, 150, 80, 20).Spread > 2, "grain speckles the flat wall");
        // It moves: two frames on, the speckles are elsewhere.
        w.Frame();
        Assert.NotEqual(grainy.Rgba, w.Frame().Rgba);

        // The fringe only shows while the game says the player is scared.
        s.FilmGrain = 0f;
        s.ChromaticFringe = 1f;
        w.Reset();
        CameraAt(Vector3.Zero);
        s.ChromaticFringe = 1f;
        // Red meets blue off the middle of the picture, where the fringe pulls hardest.
        Box(new Vector3(-2, 0, 4), new Vector3(6, 20, 1), Unlit(new Colour(1, 0, 0)));
        Box(new Vector3(4, 0, 4), new Vector3(6, 20, 1), Unlit(new Colour(0, 0, 1)));
        var calm = w.Frame();
        w.World.Rendering.Scare = 1f;
        var scared = w.Frame();
        Assert.True(Differing(calm, scared) > 0, "a scare pulls the colours apart at the edges");

        // At the lowest quality none of them is drawn.
        s.Vignette = 1f;
        s.FilmGrain = 1f;
        s.Shadows = ShadowQuality.Off;
        var off = w.Frame();
        Assert.Equal(calm.Rgba, off.Rgba);
    }

    /// <summary>Moonlight straight down on a floor with a box held over it: the floor's red under the box and beside it.</summary>
    private (int Under, int Beside) MoonScene(ShadowQuality quality)
    {
        w.Reset(keepDevice: true);
        w.World.Rendering.Settings.Shadows = quality;
        CameraAt(new Vector3(0, 4, -3), pitch: 40);
        var grey = new Material("floor") { Colour = new Colour(0.6f, 0.6f, 0.6f) };
        Box(new Vector3(0, -0.5f, 3), new Vector3(30, 1, 30), grey, isStatic: true);
        Box(new Vector3(0, 1.5f, 2.5f), new Vector3(1.2f, 0.3f, 1.2f), grey);
        var moon = w.World.CreateObject("Moon");
        moon.Transform.Rotation = Rotations.Euler(90, 0, 0);
        var l = moon.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Intensity = 0.8f;
        w.Frame();
        var img = w.Frame();
        return (At(img, new Vector3(0, 0, 2.5f)).R, At(img, new Vector3(2.2f, 0, 2.5f)).R);
    }

    [Fact]
    public void Moonlight_CastsShadows_AtHighOnly()
    {
        var (lowUnder, lowBeside) = MoonScene(ShadowQuality.Low);
        Assert.True(lowUnder > 60, "at low the moon casts nothing: " + lowUnder);
        Assert.InRange(lowUnder, lowBeside - 3, lowBeside + 3);
        var (highUnder, highBeside) = MoonScene(ShadowQuality.High);
        Assert.Equal(ShadowQuality.High, w.Backend.LastShadows);
        Assert.True(highUnder < lowUnder / 3, "the box's shadow under the moon: " + highUnder + " against " + lowUnder);
        Assert.InRange(highBeside, lowBeside - 4, lowBeside + 4);
    }
}
