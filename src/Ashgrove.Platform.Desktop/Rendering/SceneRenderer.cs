using System.Numerics;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Rendering;
using Raylib_cs;
using GameCamera = Ashgrove.Platform.Rendering.Camera;
using GameMaterial = Ashgrove.Platform.Rendering.Material;

namespace Ashgrove.Platform.Desktop.Rendering;

/// <summary>
/// Draws the 3D part of a frame from the main camera: merged static geometry, then every other shown
/// renderer (skipping what lies outside the view), then the see-through ones from far to near, all
/// with the surface shader (lights, fog, emission, highlight, fade).
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuResources gpu;
    private readonly Action<string> log;
    private readonly Shader shader;
    private Raylib_cs.Material material;
    private readonly StaticBatcher batcher = new();
    private readonly List<(StaticBatcher.Group Group, StaticBatcher.Chunk Chunk, float Near)> nearChunks = new();
    private readonly List<(MeshRenderer R, float Dist)> transparent = new();
    private readonly List<(Light L, float Score)> pointCandidates = new();
    private readonly HashSet<string> warnedShaders = new(StringComparer.Ordinal);
    private readonly Vector3[] pointPos = new Vector3[ShaderSources.MaxPointLights];
    private readonly Vector3[] pointColour = new Vector3[ShaderSources.MaxPointLights];
    private readonly float[] pointRange = new float[ShaderSources.MaxPointLights];
    private readonly Func<GameMaterial, bool> isOpaque;

    private readonly int locViewPos, locAmbient, locEmission, locHighlight, locFade, locUnlit, locTiling;
    private readonly int locPointCount, locPointPos, locPointColour, locPointRange;
    private readonly int locSpotOn, locSpotPos, locSpotDir, locSpotColour, locSpotRange, locSpotOuter, locSpotInner;
    private readonly int locDirOn, locDirDir, locDirColour;
    private readonly int locFogOn, locFogColour, locFogStart, locFogEnd;
    private readonly int locDissolveOn, locDissolveAmount, locDissolveColour, locGlowThickness, locNoiseTiling, locSymbolOn;

    // The frustum of the current frame, in the camera's own (game) frame.
    private Vector3 camPos;
    private Quaternion camInvRot;
    private float near, far, tanX, tanY;

    public SceneRenderer(GpuResources gpu, Action<string> log)
    {
        this.gpu = gpu;
        this.log = log;
        shader = Raylib.LoadShaderFromMemory(ShaderSources.SurfaceVertex, ShaderSources.SurfaceFragment);
        IsValid = Raylib.IsShaderValid(shader);
        if (!IsValid) log("The surface shader did not build; the 3D picture is drawn without lighting");
        material = Raylib.LoadMaterialDefault();
        if (IsValid) material.Shader = shader;
        locViewPos = Loc("viewPos"); locAmbient = Loc("ambient"); locEmission = Loc("emission");
        locHighlight = Loc("highlight"); locFade = Loc("fade"); locUnlit = Loc("unlit"); locTiling = Loc("tiling");
        locPointCount = Loc("pointCount"); locPointPos = Loc("pointPos"); locPointColour = Loc("pointColor"); locPointRange = Loc("pointRange");
        locSpotOn = Loc("spotOn"); locSpotPos = Loc("spotPos"); locSpotDir = Loc("spotDir"); locSpotColour = Loc("spotColor");
        locSpotRange = Loc("spotRange"); locSpotOuter = Loc("spotCosOuter"); locSpotInner = Loc("spotCosInner");
        locDirOn = Loc("dirOn"); locDirDir = Loc("dirDir"); locDirColour = Loc("dirColor");
        locFogOn = Loc("fogOn"); locFogColour = Loc("fogColor"); locFogStart = Loc("fogStart"); locFogEnd = Loc("fogEnd");
        locDissolveOn = Loc("dissolveOn"); locDissolveAmount = Loc("dissolveAmount"); locDissolveColour = Loc("dissolveColor");
        locGlowThickness = Loc("glowThickness"); locNoiseTiling = Loc("noiseTiling"); locSymbolOn = Loc("symbolOn");
        isOpaque = m => !IsTransparent(m);
    }

    /// <summary>True when the surface shader built.</summary>
    public bool IsValid { get; }

    /// <summary>Whether static geometry is merged (on unless a benchmark compares).</summary>
    public bool MergeStatic
    {
        get => batcher.Enabled;
        set => batcher.Enabled = value;
    }

    /// <summary>Draw calls made in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Merged meshes currently held.</summary>
    public int MergedMeshes => batcher.ChunkCount;

    /// <summary>Renderers drawn through merged meshes.</summary>
    public int MergedRenderers => batcher.BatchedCount;

    private int Loc(string name) => IsValid ? Raylib.GetShaderLocation(shader, name) : -1;

    /// <summary>Draws the world from <paramref name="camera"/> into the current target (which the caller has cleared).</summary>
    public void Draw(RenderingSystem rendering, GameCamera camera, int width, int height)
    {
        DrawCalls = 0;
        var t = camera.Transform;
        camPos = t.Position;
        var rot = t.Rotation;
        camInvRot = Quaternion.Inverse(rot);
        near = camera.NearClip;
        far = camera.FarClip;
        tanY = MathF.Tan(camera.FieldOfView * 0.5f * Rotations.Deg2Rad);
        tanX = tanY * width / Math.Max(1, height);

        batcher.Update(rendering.Renderers, isOpaque);

        var cam3 = new Camera3D
        {
            Position = GlSpace.Point(camPos),
            Target = GlSpace.Point(camPos + Vector3.Transform(Vector3.UnitZ, rot)),
            Up = GlSpace.Point(Vector3.Transform(Vector3.UnitY, rot)),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(cam3);
        SetFrameUniforms(rendering);

        // Opaque first: merged level geometry nearest first (what it hides is then never shaded), then everything else.
        nearChunks.Clear();
        foreach (var g in batcher.Groups)
        {
            if (g.Chunks.Count == 0 || IsTransparent(g.Material)) continue;
            foreach (var c in g.Chunks)
                if (SphereVisible(c.Centre, c.Radius)) nearChunks.Add((g, c, MathF.Max(0f, Vector3.Distance(c.Centre, camPos) - c.Radius)));
        }
        nearChunks.Sort(static (a, b) => a.Near.CompareTo(b.Near));
        GameMaterial? uniformsOf = null;
        foreach (var (g, c, _) in nearChunks)
        {
            if (!ReferenceEquals(uniformsOf, g.Material)) { SetMaterialUniforms(g.Material, out _); uniformsOf = g.Material; }
            Raylib.DrawMesh(c.Mesh, material, Matrix4x4.Identity);
            DrawCalls++;
        }
        transparent.Clear();
        foreach (var r in rendering.Renderers)
        {
            if (!r.IsShown || batcher.IsBatched(r)) continue;
            var mat = r.Material;
            var (lo, hi) = r.Bounds;
            var centre = (lo + hi) * 0.5f;
            if (!SphereVisible(centre, (hi - lo).Length() * 0.5f)) continue;
            if (mat != null && IsTransparent(mat))
            {
                transparent.Add((r, Vector3.DistanceSquared(centre, camPos)));
                continue;
            }
            DrawRenderer(r, mat);
        }
        // Merged groups whose shared material became see-through draw with the others, unsorted.
        foreach (var g in batcher.Groups)
        {
            if (g.Chunks.Count == 0 || !IsTransparent(g.Material)) continue;
            if (!SetMaterialUniforms(g.Material, out _)) continue;
            foreach (var c in g.Chunks)
            {
                if (!SphereVisible(c.Centre, c.Radius)) continue;
                Raylib.DrawMesh(c.Mesh, material, Matrix4x4.Identity);
                DrawCalls++;
            }
        }
        transparent.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));
        foreach (var (r, _) in transparent) DrawRenderer(r, r.Material);

        Raylib.EndMode3D();
    }

    private void DrawRenderer(MeshRenderer r, GameMaterial? mat)
    {
        var mesh = gpu.Mesh(r.Mesh!);
        if (mesh is not { } m) return;
        if (mat == null)
        {
            SetDefaultUniforms();
        }
        else if (!SetMaterialUniforms(mat, out _))
        {
            return;
        }
        Raylib.DrawMesh(m, material, GlSpace.ToLibrary(r.LocalToWorld));
        DrawCalls++;
    }

    /// <summary>True when a material is drawn blended: the see-through shader, a colour alpha below 1, or a "_Fade" below 1.</summary>
    public static bool IsTransparent(GameMaterial m)
        => m.Shader == Shaders.TransparentDiffuse || m.Colour.A < 0.999f || (m.HasProperty("_Fade") && m.GetFloat("_Fade") < 0.999f);

    private bool SetMaterialUniforms(GameMaterial m, out float alpha)
    {
        float fade = m.HasProperty("_Fade") ? Math.Clamp(m.GetFloat("_Fade"), 0f, 1f) : 1f;
        alpha = m.Colour.A * fade;
        if (alpha <= 0.003f) return false;
        if (!Shaders.IsSurfaceShader(m.Shader) && warnedShaders.Add(m.Shader))
            log("Material '" + m.Name + "' names the shader '" + m.Shader + "', which surfaces cannot use; it is drawn with " + Shaders.Lit);
        var c = m.Colour;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(c);
        // A surface with no texture of its own but a "_Caustics" one is a caustics decal: it shows
        // the frame its projector last set.
        var albedo = m.MainTexture ?? m.GetTexture("_Caustics");
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = (albedo != null ? gpu.TextureWithinBudget(albedo) : null) ?? WhiteTexture;
        if (!IsValid) return true;
        var e = m.Emission;
        SetVec3(locEmission, new Vector3(e.R, e.G, e.B));
        SetFloat(locHighlight, Math.Clamp(m.GetFloat("_Highlighted"), 0f, 4f));
        SetFloat(locFade, fade);
        SetInt(locUnlit, m.Shader == Shaders.Unlit ? 1 : 0);
        var tiling = m.Tiling;
        Raylib.SetShaderValue(shader, locTiling, tiling, ShaderUniformDataType.Vec2);
        SetDissolveAndSymbol(m);
        return true;
    }

    /// <summary>The dissolve's noise, amount and rim, and the symbol picture, for one material.</summary>
    private void SetDissolveAndSymbol(GameMaterial m)
    {
        bool dissolve = m.Shader == Shaders.Dissolve;
        SetInt(locDissolveOn, dissolve ? 1 : 0);
        var noise = dissolve ? m.GetTexture("_Noise") : null;
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = (noise != null ? gpu.TextureWithinBudget(noise) : null) ?? WhiteTexture;
        if (dissolve)
        {
            float amount = m.HasProperty("_DissolveAmount") ? m.GetFloat("_DissolveAmount") : 1f;
            SetFloat(locDissolveAmount, Math.Clamp(amount, 0f, 1f));
            SetVec3(locDissolveColour, Rgb(m.GetColour("_DissolveColor")));
            SetFloat(locGlowThickness, Math.Max(0f, m.GetFloat("_GlowThickness")));
            float tx = m.GetFloat("_NoiseTilingX"), ty = m.GetFloat("_NoiseTilingY");
            Raylib.SetShaderValue(shader, locNoiseTiling, new Vector2(tx > 0f ? tx : 1f, ty > 0f ? ty : 1f), ShaderUniformDataType.Vec2);
        }
        var symbol = m.GetTexture("_SymbolTex");
        bool showSymbol = symbol != null && (!m.Ints.ContainsKey("_UseSymbol") || m.GetInt("_UseSymbol") != 0);
        // A symbol whose picture waits for its upload is left off for that frame.
        var symbolGpu = showSymbol ? gpu.TextureWithinBudget(symbol!) : null;
        SetInt(locSymbolOn, symbolGpu != null ? 1 : 0);
        material.Maps[(int)MaterialMapIndex.Normal].Texture = symbolGpu ?? WhiteTexture;
    }

    private void SetDefaultUniforms()
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = WhiteTexture;
        if (!IsValid) return;
        SetVec3(locEmission, Vector3.Zero);
        SetFloat(locHighlight, 0f);
        SetFloat(locFade, 1f);
        SetInt(locUnlit, 0);
        Raylib.SetShaderValue(shader, locTiling, Vector2.One, ShaderUniformDataType.Vec2);
        SetInt(locDissolveOn, 0);
        SetInt(locSymbolOn, 0);
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = WhiteTexture;
        material.Maps[(int)MaterialMapIndex.Normal].Texture = WhiteTexture;
    }

    private static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private void SetFrameUniforms(RenderingSystem rendering)
    {
        if (!IsValid) return;
        var s = rendering.Settings;
        SetVec3(locViewPos, GlSpace.Point(camPos));
        SetVec3(locAmbient, Rgb(s.AmbientColour));
        SetInt(locFogOn, s.FogEnabled ? 1 : 0);
        SetVec3(locFogColour, Rgb(s.FogColour));
        SetFloat(locFogStart, s.FogStart);
        SetFloat(locFogEnd, s.FogEnd);

        Light? spot = null, dir = null;
        float spotDist = float.MaxValue;
        pointCandidates.Clear();
        foreach (var l in rendering.Lights)
        {
            if (!l.IsShining) continue;
            var p = l.Transform.Position;
            switch (l.Type)
            {
                case LightType.Spot:
                    // The flashlight rides on the camera: the spot nearest the eye wins.
                    float d = Vector3.Distance(p, camPos);
                    if (d < spotDist) { spot = l; spotDist = d; }
                    break;
                case LightType.Directional:
                    dir ??= l;
                    break;
                default:
                    float reach = Vector3.Distance(p, camPos) - l.Range;
                    pointCandidates.Add((l, reach));
                    break;
            }
        }
        pointCandidates.Sort(static (a, b) => a.Score.CompareTo(b.Score));
        int n = Math.Min(pointCandidates.Count, ShaderSources.MaxPointLights);
        for (int i = 0; i < n; i++)
        {
            var l = pointCandidates[i].L;
            pointPos[i] = GlSpace.Point(l.Transform.Position);
            pointColour[i] = Rgb(l.Colour) * l.Intensity;
            pointRange[i] = l.Range;
        }
        SetInt(locPointCount, n);
        if (n > 0)
        {
            Raylib.SetShaderValueV(shader, locPointPos, pointPos, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(shader, locPointColour, pointColour, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(shader, locPointRange, pointRange, ShaderUniformDataType.Float, n);
        }
        SetInt(locSpotOn, spot != null ? 1 : 0);
        if (spot != null)
        {
            SetVec3(locSpotPos, GlSpace.Point(spot.Transform.Position));
            SetVec3(locSpotDir, GlSpace.Point(spot.Transform.Forward));
            SetVec3(locSpotColour, Rgb(spot.Colour) * spot.Intensity);
            SetFloat(locSpotRange, spot.Range);
            float half = spot.SpotAngle * 0.5f * Rotations.Deg2Rad;
            SetFloat(locSpotOuter, MathF.Cos(half));
            SetFloat(locSpotInner, MathF.Cos(half * 0.7f));
        }
        SetInt(locDirOn, dir != null ? 1 : 0);
        if (dir != null)
        {
            SetVec3(locDirDir, GlSpace.Point(dir.Transform.Forward));
            SetVec3(locDirColour, Rgb(dir.Colour) * dir.Intensity);
        }
    }

    /// <summary>False when a sphere lies wholly outside the view (in the game's frame).</summary>
    private bool SphereVisible(Vector3 centre, float radius)
    {
        var p = Vector3.Transform(centre - camPos, camInvRot);
        if (p.Z + radius < near || p.Z - radius > far) return false;
        // Side planes through the eye: normal (1, 0, -tanX) normalised, and the same for y.
        float nx = 1f / MathF.Sqrt(1f + tanX * tanX);
        float ny = 1f / MathF.Sqrt(1f + tanY * tanY);
        if ((MathF.Abs(p.X) - p.Z * tanX) * nx > radius) return false;
        if ((MathF.Abs(p.Y) - p.Z * tanY) * ny > radius) return false;
        return true;
    }

    private void SetFloat(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Float); }
    private void SetInt(int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Int); }
    private void SetVec3(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3); }

    private static Vector3 Rgb(Colour c) => new(c.R, c.G, c.B);

    internal static Color ToColor(Colour c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    public void Dispose()
    {
        batcher.Dispose();
        if (IsValid) Raylib.UnloadShader(shader);
        // The default material's maps are freed by the library with the window; the shader is ours.
    }
}
