using Ashgrove.Platform.Rendering;
using Raylib_cs;
using System.Numerics;
using GameMaterial = Ashgrove.Platform.Rendering.Material;
using GameTexture = Ashgrove.Platform.Rendering.Texture;

namespace Ashgrove.Platform.Desktop.Rendering;

/// <summary>
/// The screen passes: when a frame has any (or the brightness setting is not 1, or the level has film
/// passes at a quality that draws them), the world is drawn into an off-screen picture, each pass
/// draws it into the other picture (through its shader, or with its overlay quad), and the last one
/// lands on the screen through the final pass: colour fringe, vignette, grain and the brightness curve.
/// </summary>
internal sealed unsafe class PostProcessor : IDisposable
{
    private static readonly string[] InvertMask = ["INVERT_MASK"];

    private readonly GpuResources gpu;
    private readonly Dictionary<string, PassShader> shaders = new(StringComparer.Ordinal);
    // The final picture's builds by the parts they hold; the one with every part stands in for any that fails.
    private readonly FinalBuild?[] finals = new FinalBuild?[ShaderSources.FinalAll + 1];
    private readonly FinalBuild full;
    private int frame;
    private readonly Texture2D defaultMask;
    private RenderTexture2D a, b;
    private int width, height;

    private sealed class PassShader
    {
        public Shader Shader;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
        public string[] Keywords = Array.Empty<string>();
        public int ScreenSizeLoc;

        public int Loc(string name)
        {
            if (!Locations.TryGetValue(name, out int loc))
                Locations[name] = loc = Raylib.GetShaderLocation(Shader, name);
            return loc;
        }
    }

    public PostProcessor(GpuResources gpu, RenderingSystemSink sink)
    {
        this.gpu = gpu;
        Add(Shaders.ScreenDeathEffect, ShaderSources.ScreenDeathFragment, InvertMask, sink);
        Add(Shaders.ScreenWhiteOutEffect, ShaderSources.ScreenWhiteOutFragment, InvertMask, sink);
        Add(Shaders.AcidTrip, ShaderSources.AcidTripFragment, Array.Empty<string>(), sink);
        full = finals[ShaderSources.FinalAll] = new FinalBuild(ShaderSources.FinalAll);
        defaultMask = MakeDefaultMask();
    }

    /// <summary>One build of the final picture's shader and the places of its uniforms (-1 for those it leaves out).</summary>
    private sealed class FinalBuild
    {
        public readonly Shader Shader;
        public readonly bool IsValid;
        public readonly int Gamma, Grain, Vignette, Fringe, Seed, Size;

        public FinalBuild(int parts)
        {
            Shader = Raylib.LoadShaderFromMemory(null, ShaderSources.Final(parts));
            IsValid = Raylib.IsShaderValid(Shader);
            Gamma = Loc("invGamma");
            Grain = Loc("grain");
            Vignette = Loc("vignette");
            Fringe = Loc("fringe");
            Seed = Loc("grainSeed");
            Size = Loc("screenSize");
        }

        private int Loc(string name) => IsValid ? Raylib.GetShaderLocation(Shader, name) : -1;

        public void Set(int loc, float v)
        {
            if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
        }
    }

    /// <summary>
    /// The build holding just the parts asked for (the full one when it does not build). The build
    /// with the scare's fringe added is made with it, so that a scare does not wait for one.
    /// </summary>
    private FinalBuild Final(int parts)
    {
        var b = finals[parts] ??= new FinalBuild(parts);
        int scared = parts | ShaderSources.FinalFringe;
        finals[scared] ??= new FinalBuild(scared);
        return b.IsValid ? b : full;
    }

    /// <summary>The parts of the final picture that change it at these strengths and this brightness.</summary>
    private static int PartsFor(float invGamma, float fringe, float vignette, float grain)
        => (fringe > 0f ? ShaderSources.FinalFringe : 0) | (vignette > 0f ? ShaderSources.FinalVignette : 0)
            | (grain > 0f ? ShaderSources.FinalGrain : 0) | (invGamma != 1f ? ShaderSources.FinalCurve : 0);

    /// <summary>Reports shaders that failed to build, so the passes using them turn off.</summary>
    internal delegate void RenderingSystemSink(string shader, string reason);

    private void Add(string name, string fragment, string[] keywords, RenderingSystemSink sink)
    {
        var s = Raylib.LoadShaderFromMemory(null, fragment);
        if (!Raylib.IsShaderValid(s))
        {
            sink(name, "the screen shader did not build");
            return;
        }
        var ps = new PassShader { Shader = s, Keywords = keywords };
        ps.ScreenSizeLoc = ps.Loc("screenSize");
        shaders[name] = ps;
    }

    /// <summary>True when the named screen shader built.</summary>
    public bool Has(string shader) => shaders.ContainsKey(shader);

    /// <summary>True when this frame needs the off-screen picture.</summary>
    public static bool Needed(RenderingSystem r) => r.FramePasses.Count > 0 || MathF.Abs(r.Settings.Brightness - 1f) > 1e-3f || r.FilmPassesOn;

    /// <summary>Starts drawing the world into the off-screen picture (made or remade at the screen's size).</summary>
    public void BeginScene(int w, int h)
    {
        if (w != width || h != height || a.Id == 0)
        {
            if (a.Id != 0) { Raylib.UnloadRenderTexture(a); Raylib.UnloadRenderTexture(b); }
            a = Raylib.LoadRenderTexture(w, h);
            b = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(a.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(b.Texture, TextureFilter.Bilinear);
            width = w;
            height = h;
        }
        Raylib.BeginTextureMode(a);
    }

    /// <summary>Ends the world's drawing and runs the passes; the result is on the screen (inside BeginDrawing).</summary>
    public void Finish(RenderingSystem r)
    {
        Raylib.EndTextureMode();
        var src = a;
        var dst = b;
        foreach (var pass in r.FramePasses)
        {
            Raylib.BeginTextureMode(dst);
            Raylib.ClearBackground(Color.Black);
            DrawPass(pass, src.Texture);
            Raylib.EndTextureMode();
            (src, dst) = (dst, src);
        }
        FinalPicture(src.Texture, r);
    }

    /// <summary>The last copy onto the screen: the film passes of the level (unless the quality is the lowest) and the brightness curve.</summary>
    private void FinalPicture(Texture2D tex, RenderingSystem r)
    {
        // A new grain every other frame: at full rate it reads as a shimmer, not as film.
        frame++;
        if (!full.IsValid)
        {
            DrawPicture(tex);
            return;
        }
        var s = r.Settings;
        bool film = r.FilmPassesOn;
        float invGamma = 1f / s.Brightness, grain = film ? s.FilmGrain : 0f, vignette = film ? s.Vignette : 0f;
        float fringe = film ? s.ChromaticFringe * r.Scare : 0f;
        DrawFinal(tex, invGamma, fringe, vignette, grain);
    }

    /// <summary>Draws the picture through the final pass's build for these strengths and this brightness.</summary>
    private void DrawFinal(Texture2D tex, float invGamma, float fringe, float vignette, float grain)
    {
        var b = Final(PartsFor(invGamma, fringe, vignette, grain));
        Raylib.BeginShaderMode(b.Shader);
        b.Set(b.Gamma, invGamma);
        b.Set(b.Grain, grain);
        b.Set(b.Vignette, vignette);
        b.Set(b.Fringe, fringe);
        b.Set(b.Seed, (frame / 2) % 97);
        if (b.Size >= 0) Raylib.SetShaderValue(b.Shader, b.Size, new Vector2(width, height), ShaderUniformDataType.Vec2);
        DrawPicture(tex);
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// Draws the final pass once over a picture of no size, onto the current target (the screen),
    /// with the builds the level's frames will use at its settings (and the one a scare adds), so that
    /// the graphics driver has its code for them made before a level's first frame needs it (see
    /// <see cref="SceneRenderer.WarmUp"/>). Covers no pixel.
    /// </summary>
    public void WarmUp(RenderingSystem r)
    {
        if (!full.IsValid || a.Id == 0) return;
        var s = r.Settings;
        bool film = r.FilmPassesOn;
        int parts = PartsFor(1f / s.Brightness, 0f, film ? s.Vignette : 0f, film ? s.FilmGrain : 0f);
        foreach (var b in new[] { Final(parts), Final(parts | ShaderSources.FinalFringe) })
        {
            Raylib.BeginShaderMode(b.Shader);
            Raylib.DrawTextureRec(a.Texture, new Rectangle(0, 0, 0, 0), Vector2.Zero, Color.White);
            Raylib.EndShaderMode();
        }
    }

    private static void DrawPicture(Texture2D tex)
        => Raylib.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), Vector2.Zero, Color.White);

    /// <summary>
    /// Draws a picture opaque, through the brightness curve. Blended surfaces leave alpha below 1 in
    /// an off-screen picture; a plain copy would let whatever lay beneath show through.
    /// </summary>
    private void CopyPicture(Texture2D tex, float brightness)
    {
        if (!full.IsValid)
        {
            DrawPicture(tex);
            return;
        }
        DrawFinal(tex, 1f / brightness, 0f, 0f, 0f);
    }

    private void DrawPass(PostPass pass, Texture2D picture)
    {
        if (pass.Kind == PostPassKind.Overlay)
        {
            CopyPicture(picture, 1f);
            Raylib.DrawRectangle(0, 0, picture.Width, picture.Height, SceneRenderer.ToColor(pass.OverlayColour));
            return;
        }
        var m = pass.PassMaterial;
        if (m == null || !shaders.TryGetValue(m.Shader, out var ps))
        {
            CopyPicture(picture, 1f);
            return;
        }
        Raylib.BeginShaderMode(ps.Shader);
        // Textures must be bound after the shader is on.
        SetUniforms(ps, m);
        DrawPicture(picture);
        Raylib.EndShaderMode();
    }

    private void SetUniforms(PassShader ps, GameMaterial m)
    {
        var sh = ps.Shader;
        if (ps.ScreenSizeLoc >= 0) Raylib.SetShaderValue(sh, ps.ScreenSizeLoc, new Vector2(width, height), ShaderUniformDataType.Vec2);
        foreach (var (name, v) in m.Floats)
        {
            int loc = ps.Loc(name);
            if (loc >= 0) Raylib.SetShaderValue(sh, loc, v, ShaderUniformDataType.Float);
        }
        foreach (var (name, v) in m.Ints)
        {
            int loc = ps.Loc(name);
            if (loc >= 0) Raylib.SetShaderValue(sh, loc, v, ShaderUniformDataType.Int);
        }
        foreach (var (name, c) in m.Colours)
        {
            int loc = ps.Loc(name);
            if (loc >= 0) Raylib.SetShaderValue(sh, loc, c.ToVector4(), ShaderUniformDataType.Vec4);
        }
        foreach (var k in ps.Keywords)
        {
            int loc = ps.Loc(k);
            if (loc >= 0) Raylib.SetShaderValue(sh, loc, m.IsKeywordEnabled(k) ? 1 : 0, ShaderUniformDataType.Int);
        }
        int maskLoc = ps.Loc("_MaskTex");
        if (maskLoc >= 0)
        {
            GameTexture? mask = m.GetTexture("_MaskTex");
            Raylib.SetShaderValueTexture(sh, maskLoc, mask != null ? gpu.Texture(mask) : defaultMask);
        }
    }

    private static Texture2D MakeDefaultMask()
    {
        // A soft radial order: the edges of the screen go first, the centre last.
        const int w = 256, h = 144;
        var px = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f) / w - 0.5f, dy = ((y + 0.5f) / h - 0.5f) * h / w;
                float d = MathF.Sqrt(dx * dx + dy * dy) / 0.573f;
                px[y * w + x] = (byte)Math.Clamp((int)((1f - d) * 255f), 0, 255);
            }
        fixed (byte* p = px)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            var t = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
            return t;
        }
    }

    public void Dispose()
    {
        if (a.Id != 0) { Raylib.UnloadRenderTexture(a); Raylib.UnloadRenderTexture(b); }
        foreach (var s in shaders.Values) Raylib.UnloadShader(s.Shader);
        foreach (var b in finals)
            if (b != null && b.IsValid) Raylib.UnloadShader(b.Shader);
        Raylib.UnloadTexture(defaultMask);
    }
}
