using System.Numerics;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Rendering;
using Raylib_cs;
using GameCamera = Ashgrove.Platform.Rendering.Camera;
using GameMaterial = Ashgrove.Platform.Rendering.Material;

namespace Ashgrove.Platform.Desktop.Rendering;

/// <summary>
/// Draws the 3D part of a frame from the main camera: first the flashlight's shadow map (at the
/// quality the player chose, falling back to a lower one the device can run), then merged static
/// geometry, every other shown renderer (skipping what lies outside the view), and the see-through
/// ones from far to near, all with the surface shader (lights, shadows, fog, emission, highlight,
/// fade, exposure).
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuResources gpu;
    private readonly Action<string> log;
    private readonly SurfaceProgram plain;
    private readonly SurfaceProgram? plainBare;
    private readonly SurfaceProgram?[] shadowed = new SurfaceProgram?[3];
    private readonly SurfaceProgram?[] shadowedBare = new SurfaceProgram?[3];
    private readonly bool[] shadowedTried = new bool[3];
    // Bare builds that take a few point lights, made when first needed: by shadow quality (Off for the
    // plain build) and by how many lights they take (1, 2, 4 or 8); a slot tried that did not build stays empty.
    private readonly SurfaceProgram?[,] litBare = new SurfaceProgram?[3, 4];
    private readonly bool[,] litBareTried = new bool[3, 4];
    // Bare builds without the flashlight's light and shadow, for what lies beyond its cone or reach: by
    // shadow quality and by how many point lights they take (none, 1, 2, 4 or 8).
    private readonly SurfaceProgram?[,] beyond = new SurfaceProgram?[3, 5];
    private readonly bool[,] beyondTried = new bool[3, 5];
    private int family;
    private RenderingSystem? frameRendering;
    private int frameNumber;
    private readonly Shader depthShader;
    private Raylib_cs.Material material;
    private Raylib_cs.Material depthMaterial;
    private readonly StaticBatcher batcher = new();
    private readonly List<(StaticBatcher.Group Group, StaticBatcher.Chunk Chunk, float Near)> nearChunks = new();
    private readonly List<(MeshRenderer R, float Dist)> transparent = new();
    private readonly List<(Light L, float Score)> pointCandidates = new();
    private readonly HashSet<string> warnedShaders = new(StringComparer.Ordinal);
    private readonly Vector3[] pointPos = new Vector3[ShaderSources.MaxPointLights];
    private readonly Vector3[] pointColour = new Vector3[ShaderSources.MaxPointLights];
    private readonly float[] pointRange = new float[ShaderSources.MaxPointLights];

    // The point lights of the frame (game frame) that reach into the view, and the set handed to the
    // shader for the draw in hand (bit i: frameLights[i]).
    private readonly (Vector3 Pos, float Range, Vector3 Colour)[] frameLights = new (Vector3, float, Vector3)[ShaderSources.MaxPointLights];
    private int frameLightCount;
    private readonly Func<GameMaterial, bool> isOpaque;
    private readonly DesktopOptions options;
    private ShadowMap? shadowMap;
    private ShadowMap? moonMap;
    private bool moonThisFrame;
    private SurfaceProgram prog;
    // The bare build of the frame's program (null when it did not build), and the one the draw in hand uses.
    private SurfaceProgram? bare;
    private SurfaceProgram active;
    private bool shadowsThisFrame;
    private bool prepared;
    private ShadowQuality? loggedQuality;

    // The lights of the current frame.
    private Light? spot, dir;

    // The frustum of the current frame, in the camera's own (game) frame.
    private Vector3 camPos;
    private Quaternion camInvRot;
    private float near, far, tanX, tanY;

    /// <summary>Shadow map sides and kernel widths of the qualities (Off has none).</summary>
    internal static int MapSize(ShadowQuality q) => q == ShadowQuality.High ? 2048 : 1024;

    private static int Kernel(ShadowQuality q) => q == ShadowQuality.High ? 4 : 2;

    /// <summary>The moon casts shadows at the highest quality only.</summary>
    private static bool Moon(ShadowQuality q) => q == ShadowQuality.High;

    /// <summary>Half the side of the ground about the player that the moon's shadows cover, and how deep they reach.</summary>
    private const float MoonHalfSize = 30f, MoonDepth = 200f;

    /// <param name="gpu">Uploaded meshes and textures.</param>
    /// <param name="log">Where problems are told.</param>
    /// <param name="options">The window's options: its shader filter and shadow map limit are read whenever a build is made.</param>
    public SceneRenderer(GpuResources gpu, Action<string> log, DesktopOptions? options = null)
    {
        this.gpu = gpu;
        this.log = log;
        this.options = options ?? new DesktopOptions();
        plain = new SurfaceProgram(0, false, Filter(ShaderSources.Surface(0)));
        IsValid = plain.IsValid;
        if (!IsValid) log("The surface shader did not build; the 3D picture is drawn without lighting");
        prog = active = plain;
        if (IsValid) plainBare = BareOf(0, false);
        material = Raylib.LoadMaterialDefault();
        if (IsValid) material.Shader = plain.Shader;
        depthShader = Raylib.LoadShaderFromMemory(ShaderSources.SurfaceVertex, Filter(ShaderSources.DepthFragment));
        depthMaterial = Raylib.LoadMaterialDefault();
        if (Raylib.IsShaderValid(depthShader)) depthMaterial.Shader = depthShader;
        isOpaque = m => !IsTransparent(m);
    }

    private string Filter(string source) => options.ShaderFilter?.Invoke(source) ?? source;

    /// <summary>Drops the shadowed builds and the shadow map, so that the next frame builds them again.</summary>
    public void ReloadShadows()
    {
        shadowMap?.Dispose();
        shadowMap = null;
        moonMap?.Dispose();
        moonMap = null;
        for (int i = 0; i < shadowed.Length; i++)
        {
            shadowed[i]?.Dispose();
            shadowed[i] = null;
            shadowedBare[i]?.Dispose();
            shadowedBare[i] = null;
            shadowedTried[i] = false;
            if (i == 0) continue;
            for (int k = 0; k < litBare.GetLength(1); k++)
            {
                litBare[i, k]?.Dispose();
                litBare[i, k] = null;
                litBareTried[i, k] = false;
            }
            for (int k = 0; k < beyond.GetLength(1); k++)
            {
                beyond[i, k]?.Dispose();
                beyond[i, k] = null;
                beyondTried[i, k] = false;
            }
        }
        loggedQuality = null;
    }

    /// <summary>True when the surface shader built.</summary>
    public bool IsValid { get; }

    /// <summary>The quality the last frame was drawn with (Off when it had no flashlight to cast from).</summary>
    public ShadowQuality LastShadows { get; private set; }

    /// <summary>Whether static geometry is merged (on unless a benchmark compares).</summary>
    public bool MergeStatic
    {
        get => batcher.Enabled;
        set => batcher.Enabled = value;
    }

    /// <summary>Draw calls made into the shadow map in the last frame.</summary>
    public int ShadowDrawCalls { get; private set; }

    /// <summary>Draw calls made in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Merged meshes currently held.</summary>
    public int MergedMeshes => batcher.ChunkCount;

    /// <summary>True when the renderer is drawn through a merged mesh.</summary>
    public bool IsMerged(MeshRenderer r) => batcher.IsBatched(r);

    /// <summary>Renderers drawn through merged meshes.</summary>
    public int MergedRenderers => batcher.BatchedCount;

    /// <summary>
    /// Gets the frame ready before anything is drawn into the screen's picture: merges static
    /// geometry, picks the lights and draws the flashlight's shadow map (into its own frame buffer,
    /// which is why this comes before the screen passes' off-screen picture is begun).
    /// </summary>
    public void Prepare(RenderingSystem rendering, GameCamera camera)
    {
        prepared = true;
        batcher.Update(rendering.Renderers, isOpaque);
        camPos = camera.Transform.Position;
        PickLights(rendering);
        shadowsThisFrame = false;
        ShadowDrawCalls = 0;
        prog = plain;
        bare = plainBare;
        family = 0;
        LastShadows = ShadowQuality.Off;
        if (!IsValid) return;
        // Built even while no flashlight shines (the menu), so that a level does not wait for it.
        var q = UsableQuality(rendering);
        if (q != loggedQuality)
        {
            loggedQuality = q;
            log(q == ShadowQuality.Off ? "Shadows off" : "Shadows " + q + ": " + MapSize(q) + "x" + MapSize(q) + " shadow map for the flashlight");
        }
        moonThisFrame = false;
        if (q == ShadowQuality.Off || (spot == null && !(Moon(q) && dir != null))) return;
        prog = shadowed[(int)q]!;
        bare = shadowedBare[(int)q];
        family = (int)q;
        LastShadows = q;
        if (spot != null)
        {
            shadowsThisFrame = true;
            DrawShadowMap();
        }
        if (Moon(q) && dir != null)
        {
            moonThisFrame = true;
            DrawMoonMap(camera);
        }
    }

    /// <summary>The highest quality up to the one asked for that builds here; each one that fails is reported once.</summary>
    private ShadowQuality UsableQuality(RenderingSystem rendering)
    {
        while (true)
        {
            var q = rendering.ShadowsInUse;
            if (q == ShadowQuality.Off) return q;
            string? problem = null;
            if (!Raylib.IsShaderValid(depthShader)) problem = "the shadow map's shader did not build";
            else if (Program(q) == null) problem = "the shadowed surface shader did not build";
            else if (shadowMap == null || shadowMap.Size != MapSize(q))
            {
                shadowMap?.Dispose();
                shadowMap = ShadowMap.TryCreate(MapSize(q), options.MaxShadowMapSize, out var reason);
                if (shadowMap == null) problem = reason;
            }
            if (problem == null && Moon(q) && moonMap == null)
            {
                moonMap = ShadowMap.TryCreate(MapSize(q), options.MaxShadowMapSize, out var reason);
                if (moonMap == null) problem = "the moon's " + reason;
            }
            if (problem == null) return q;
            rendering.ReportQualityFallback(q, q - 1, problem);
        }
    }

    private SurfaceProgram? Program(ShadowQuality q)
    {
        int i = (int)q;
        if (!shadowedTried[i])
        {
            shadowedTried[i] = true;
            var p = new SurfaceProgram(Kernel(q), Moon(q), Filter(ShaderSources.Surface(Kernel(q), Moon(q))));
            if (p.IsValid)
            {
                shadowed[i] = p;
                shadowedBare[i] = BareOf(Kernel(q), Moon(q));
            }
            else p.Dispose();
        }
        return shadowed[i];
    }

    /// <summary>The bare build beside a full one; null when it does not build (the full one then draws everything).</summary>
    private SurfaceProgram? BareOf(int kernel, bool moon)
    {
        var p = new SurfaceProgram(kernel, moon, Filter(ShaderSources.Surface(kernel, moon, bare: true)));
        if (p.IsValid) return p;
        p.Dispose();
        return null;
    }

    private void DrawShadowMap()
    {
        var map = shadowMap!;
        var t = spot!.Transform;
        var pos = t.Position;
        var fwd = t.Forward;
        float range = spot.Range;
        // A little wider than the cone, so that its soft edge is covered too.
        float fov = Math.Min(spot.SpotAngle + 6f, 170f);
        float cosCone = MathF.Cos(fov * 0.5f * Rotations.Deg2Rad);
        float sinCone = MathF.Sqrt(Math.Max(0f, 1f - cosCone * cosCone));
        map.Begin(GlSpace.Point(pos), GlSpace.Point(fwd), GlSpace.Point(t.Up), fov, range);
        DrawCasters(new CasterVolume(pos, fwd, range, cosCone, sinCone));
        ShadowMap.End();
    }

    /// <summary>The moon's depth over the ground about the player, ahead of where the camera looks.</summary>
    private void DrawMoonMap(GameCamera camera)
    {
        var map = moonMap!;
        var ct = camera.Transform;
        var ahead = ct.Forward;
        ahead.Y = 0f;
        var centre = ct.Position + (ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) * (MoonHalfSize * 0.5f) : Vector3.Zero);
        var down = Vector3.Normalize(dir!.Transform.Forward);
        float reach = MoonHalfSize * 1.42f;
        map.BeginParallel(GlSpace.Point(centre), GlSpace.Point(down), MoonHalfSize, MoonDepth);
        DrawCasters(new CasterVolume(centre, down, reach));
        ShadowMap.End();
    }

    /// <summary>Draws every opaque, shown thing that may cast into the volume, into the shadow map begun.</summary>
    private void DrawCasters(in CasterVolume volume)
    {
        foreach (var g in batcher.Groups)
        {
            if (g.Chunks.Count == 0 || IsTransparent(g.Material)) continue;
            foreach (var c in g.Chunks)
            {
                if (!volume.MayHold(c.Centre, c.Radius)) continue;
                Raylib.DrawMesh(c.Mesh, depthMaterial, Matrix4x4.Identity);
                ShadowDrawCalls++;
            }
        }
        foreach (var r in renderers)
        {
            if (!r.IsShown || batcher.IsBatched(r)) continue;
            var mat = r.Material;
            if (mat != null && (IsTransparent(mat) || mat.Shader == Shaders.Unlit)) continue;
            var (lo, hi) = r.Bounds;
            if (!volume.MayHold((lo + hi) * 0.5f, (hi - lo).Length() * 0.5f)) continue;
            if (gpu.Mesh(r.Mesh!) is not { } m) continue;
            Raylib.DrawMesh(m, depthMaterial, GlSpace.ToLibrary(r.LocalToWorld));
            ShadowDrawCalls++;
        }
    }

    private IReadOnlyList<MeshRenderer> renderers = Array.Empty<MeshRenderer>();

    /// <summary>Draws the world from <paramref name="camera"/> into the current target (which the caller has cleared).</summary>
    /// <param name="stageDone">When set, told "opaque", "others" and "see-through" as each part has been handed to the driver.</param>
    public void Draw(RenderingSystem rendering, GameCamera camera, int width, int height, Action<string>? stageDone = null)
    {
        if (!prepared) Prepare(rendering, camera);
        prepared = false;
        DrawCalls = 0;
        var t = camera.Transform;
        camPos = t.Position;
        var rot = t.Rotation;
        camInvRot = Quaternion.Inverse(rot);
        near = camera.NearClip;
        far = camera.FarClip;
        tanY = MathF.Tan(camera.FieldOfView * 0.5f * Rotations.Deg2Rad);
        tanX = tanY * width / Math.Max(1, height);
        active = prog;
        if (IsValid) material.Shader = prog.Shader;
        material.Maps[(int)MaterialMapIndex.Roughness].Texture = shadowsThisFrame ? shadowMap!.Texture : WhiteTexture;
        material.Maps[(int)MaterialMapIndex.Occlusion].Texture = moonThisFrame ? moonMap!.Texture : WhiteTexture;

        var cam3 = new Camera3D
        {
            Position = GlSpace.Point(camPos),
            Target = GlSpace.Point(camPos + Vector3.Transform(Vector3.UnitZ, rot)),
            Up = GlSpace.Point(Vector3.Transform(Vector3.UnitY, rot)),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        viewWidth = width;
        viewHeight = height;
        FlashlightReach();
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(cam3);
        frameRendering = rendering;
        frameNumber++;
        PickFrameLights();
        FrameUniforms(prog);
        if (bare != null) FrameUniforms(bare);

        // Opaque first: merged level geometry nearest first (what it hides is then never shaded), then everything else.
        nearChunks.Clear();
        foreach (var g in batcher.Groups)
        {
            if (g.Chunks.Count == 0 || IsTransparent(g.Material)) continue;
            foreach (var c in g.Chunks)
                if (SphereVisible(c.Centre, c.Radius)) nearChunks.Add((g, c, MathF.Max(0f, Vector3.Distance(c.Centre, camPos) - c.Radius)));
        }
        nearChunks.Sort(static (a, b) => a.Near.CompareTo(b.Near));
        uniformsOf = null;
        uniformsIn = null;
        foreach (var (g, c, _) in nearChunks) DrawChunk(g.Material, c);
        stageDone?.Invoke("opaque");
        transparent.Clear();
        foreach (var r in rendering.Renderers)
        {
            if (!r.IsShown || batcher.IsBatched(r)) continue;
            var mat = r.Material;
            var (lo, hi) = r.Bounds;
            var centre = (lo + hi) * 0.5f;
            float radius = (hi - lo).Length() * 0.5f;
            if (!SphereVisible(centre, radius)) continue;
            if (mat != null && IsTransparent(mat))
            {
                transparent.Add((r, Vector3.DistanceSquared(centre, camPos)));
                continue;
            }
            DrawRenderer(r, mat, lo, hi);
        }
        stageDone?.Invoke("others");
        // Merged groups whose shared material became see-through draw with the others, unsorted.
        foreach (var g in batcher.Groups)
        {
            if (g.Chunks.Count == 0 || !IsTransparent(g.Material)) continue;
            foreach (var c in g.Chunks)
            {
                if (!SphereVisible(c.Centre, c.Radius)) continue;
                UseProgramFor(c.Min, c.Max, g.Material);
                if (!SetMaterialUniforms(g.Material, out _)) continue;
                Raylib.DrawMesh(c.Mesh, material, Matrix4x4.Identity);
                DrawCalls++;
            }
        }
        transparent.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));
        foreach (var (r, _) in transparent)
        {
            var (lo, hi) = r.Bounds;
            DrawRenderer(r, r.Material, lo, hi);
        }
        stageDone?.Invoke("see-through");

        Raylib.EndMode3D();
    }

    // The material whose values were last handed to a build, and that build.
    private GameMaterial? uniformsOf;
    private SurfaceProgram? uniformsIn;
    private int viewWidth, viewHeight;

    /// <summary>
    /// Draws one opaque merged mesh. A mesh the flashlight or a point light reaches takes a build with
    /// that light, but a light reaches only so far: when what the lights can reach covers a small part
    /// of the mesh on screen, the mesh is drawn in parts held to rectangles of the picture, each with
    /// the cheapest build that has the lights that can reach into it (outside the flashlight's cone and
    /// the point lights' reach, the build with none of them), so that most of a large merged stretch of
    /// ground is shaded by a cheap build. Every pixel is drawn by exactly one part, and each build
    /// gives there what the one with every light would.
    /// </summary>
    private void DrawChunk(GameMaterial mat, StaticBatcher.Chunk c)
    {
        int mask = UseProgramFor(c.Min, c.Max, mat);
        if (mask == 0 || bare == null || !IsBare(mat) || !(SplitParts(c, mask, false) || SplitParts(c, mask, true)))
        {
            MaterialUniforms(mat);
            Raylib.DrawMesh(c.Mesh, material, Matrix4x4.Identity);
            DrawCalls++;
            return;
        }
        Rlgl.EnableScissorTest();
        foreach (var (rect, partMask) in parts)
        {
            var p = BareFor(partMask);
            Use(p);
            SetPointLights(p, partMask & ~SpotBit);
            MaterialUniforms(mat);
            DrawClipped(c.Mesh, rect);
        }
        Rlgl.DisableScissorTest();
    }

    private void DrawClipped(Raylib_cs.Mesh mesh, ScreenRect r)
    {
        if (r.X1 <= r.X0 || r.Y1 <= r.Y0) return;
        Rlgl.Scissor(r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        DrawCalls++;
    }

    /// <summary>Hands the material's values to the build in use, unless they are there already.</summary>
    private void MaterialUniforms(GameMaterial mat)
    {
        if (ReferenceEquals(uniformsOf, mat) && uniformsIn == active) return;
        SetMaterialUniforms(mat, out _);
        uniformsOf = mat;
        uniformsIn = active;
    }

    /// <summary>A rectangle of the picture in pixels, from the lower left corner, ends excluded.</summary>
    private readonly record struct ScreenRect(int X0, int Y0, int X1, int Y1)
    {
        public long Area => (long)Math.Max(0, X1 - X0) * Math.Max(0, Y1 - Y0);
    }

    /// <summary>The bit of a light mask that stands for the flashlight (the others: the frame's point lights).</summary>
    private const int SpotBit = 1 << 30;

    // The flashlight's reach this frame: where it can light (a cone out to its range, a little wider),
    // whether any of that lies in front of the eye, and the rectangle of the picture that holds it.
    private CasterVolume spotVolume;
    private Vector3 spotPos;
    private float spotReach;
    private bool spotWide, spotSeen;
    private ScreenRect spotRect;

    // The parts of the merged mesh in hand, the rectangles of the lights reaching it, and the edges between them.
    private readonly List<(ScreenRect Rect, int Mask)> parts = new();
    private readonly List<(ScreenRect Rect, int Mask)> reaches = new();
    private readonly List<int> edgesX = new(), edgesY = new();
    private readonly List<(ScreenRect Rect, int Mask)> band = new();

    /// <summary>
    /// Works out where the flashlight can light this frame. Its cone (widened by a degree) out to its
    /// range lies inside the pyramid from the lamp to a square at that range, so the pyramid's
    /// rectangle on the picture holds every pixel it lights.
    /// </summary>
    private void FlashlightReach()
    {
        spotSeen = false;
        if (spot == null) return;
        var t = spot.Transform;
        spotPos = t.Position;
        spotReach = spot.Range + LightMargin(spot.Range);
        float halfDeg = spot.SpotAngle * 0.5f + 1f;
        // A very wide cone is taken as reaching all round, out to its range.
        spotWide = halfDeg >= 75f;
        if (spotWide)
        {
            spotSeen = true;
            spotRect = new ScreenRect(0, 0, viewWidth, viewHeight);
            return;
        }
        float half = halfDeg * Rotations.Deg2Rad;
        var fwd = Vector3.Normalize(t.Forward);
        spotVolume = new CasterVolume(spotPos, fwd, spotReach, MathF.Cos(half), MathF.Sin(half));
        var side = Vector3.Cross(fwd, MathF.Abs(fwd.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        side = Vector3.Normalize(side);
        var up = Vector3.Cross(side, fwd);
        float s = spotReach * MathF.Tan(half);
        var end = spotPos + fwd * spotReach;
        Span<Vector3> pyramid = stackalloc Vector3[5];
        pyramid[0] = spotPos;
        pyramid[1] = end + (side + up) * s;
        pyramid[2] = end + (side - up) * s;
        pyramid[3] = end - (side + up) * s;
        pyramid[4] = end - (side - up) * s;
        spotSeen = ClippedProject(pyramid, out spotRect);
    }

    /// <summary>True when the flashlight may light something inside the world box that can be seen.</summary>
    private bool SpotReaches(Vector3 lo, Vector3 hi)
    {
        if (!spotSeen) return false;
        if (Vector3.DistanceSquared(spotPos, Vector3.Clamp(spotPos, lo, hi)) >= spotReach * spotReach) return false;
        return spotWide || spotVolume.MayHold((lo + hi) * 0.5f, (hi - lo).Length() * 0.5f);
    }

    /// <summary>The bare build for a draw that the lights of <paramref name="mask"/> may reach (see <see cref="SpotBit"/>).</summary>
    private SurfaceProgram BareFor(int mask)
    {
        int lights = mask & ~SpotBit;
        int n = BitOperations.PopCount((uint)lights);
        SurfaceProgram? p = null;
        if ((mask & SpotBit) == 0) p = Beyond(family, prog, n == 0 ? 0 : 1 + LightSlot(n));
        p ??= n == 0 ? bare : LitBare(n);
        return p ?? prog;
    }

    private static int LightSlot(int count) => count <= 1 ? 0 : count <= 2 ? 1 : count <= 4 ? 2 : 3;

    /// <summary>The build beside <paramref name="full"/> without the flashlight that takes no point light (slot 0) or 2^(slot-1).</summary>
    private SurfaceProgram? Beyond(int fam, SurfaceProgram full, int slot)
    {
        if (!beyondTried[fam, slot])
        {
            beyondTried[fam, slot] = true;
            int lights = slot == 0 ? 0 : 1 << (slot - 1);
            var p = new SurfaceProgram(0, full.MoonShadow, Filter(ShaderSources.Surface(full.ShadowKernel, full.MoonShadow, bare: true, bareLights: lights, beyondFlashlight: true)));
            if (p.IsValid) beyond[fam, slot] = p;
            else p.Dispose();
        }
        return beyond[fam, slot];
    }

    /// <summary>What a pixel of a build with the lights of the mask costs, against the bare build with none (about).</summary>
    private static float PixelCost(int mask)
    {
        int n = BitOperations.PopCount((uint)(mask & ~SpotBit));
        return 1f + ((mask & SpotBit) != 0 ? 0.35f : 0f) + (n == 0 ? 0f : 0.12f * (1 << LightSlot(n)));
    }

    /// <summary>
    /// The parts a merged mesh reached by the lights of <paramref name="mask"/> is drawn in (into
    /// <see cref="parts"/>): the rectangle of the picture that holds it cut along the edges of the
    /// rectangles the lights can reach in it (or of one rectangle round all the point lights'), each
    /// part with the lights whose rectangles cover it. False when the cut would not pay (the parts'
    /// pixels spare less than the draws they add cost) or makes too many parts.
    /// </summary>
    private bool SplitParts(StaticBatcher.Chunk c, int mask, bool joinLights)
    {
        parts.Clear();
        reaches.Clear();
        Span<Vector3> corners = stackalloc Vector3[8];
        Corners(c.Min, c.Max, corners);
        if (!ClippedProject(corners, out var whole) || whole.Area == 0) return false;
        if ((mask & SpotBit) != 0)
        {
            var r = Intersect(spotRect, whole);
            if (r.Area > 0) reaches.Add((r, SpotBit));
        }
        int lights = mask & ~SpotBit;
        ScreenRect joined = default;
        int joinedMask = 0;
        bool join = joinLights || BitOperations.PopCount((uint)lights) > 6;
        for (int i = 0; i < frameLightCount; i++)
        {
            if ((lights & (1 << i)) == 0) continue;
            var (p, range, _) = frameLights[i];
            var reach = new Vector3(range + LightMargin(range));
            Corners(Vector3.Max(c.Min, p - reach), Vector3.Min(c.Max, p + reach), corners);
            if (!ClippedProject(corners, out var r)) continue;
            r = Intersect(r, whole);
            if (r.Area == 0) continue;
            if (!join) { reaches.Add((r, 1 << i)); continue; }
            joined = joinedMask == 0 ? r : new ScreenRect(Math.Min(joined.X0, r.X0), Math.Min(joined.Y0, r.Y0), Math.Max(joined.X1, r.X1), Math.Max(joined.Y1, r.Y1));
            joinedMask |= 1 << i;
        }
        if (joinedMask != 0) reaches.Add((joined, joinedMask));
        edgesX.Clear();
        edgesY.Clear();
        edgesX.Add(whole.X0);
        edgesX.Add(whole.X1);
        edgesY.Add(whole.Y0);
        edgesY.Add(whole.Y1);
        foreach (var (r, _) in reaches)
        {
            edgesX.Add(r.X0);
            edgesX.Add(r.X1);
            edgesY.Add(r.Y0);
            edgesY.Add(r.Y1);
        }
        SortUnique(edgesX);
        SortUnique(edgesY);
        // Band by band from the bottom: runs of cells with the same lights, each run carried on from
        // the band below when it has the same ends and lights.
        int open = 0;
        for (int j = 0; j + 1 < edgesY.Count; j++)
        {
            int y0 = edgesY[j], y1 = edgesY[j + 1];
            band.Clear();
            for (int i = 0; i + 1 < edgesX.Count; i++)
            {
                int x0 = edgesX[i], x1 = edgesX[i + 1];
                int cell = 0;
                foreach (var (r, bits) in reaches)
                    if (r.X0 <= x0 && x1 <= r.X1 && r.Y0 <= y0 && y1 <= r.Y1) cell |= bits;
                if (band.Count > 0 && band[^1].Mask == cell && band[^1].Rect.X1 == x0)
                    band[^1] = (band[^1].Rect with { X1 = x1 }, cell);
                else band.Add((new ScreenRect(x0, y0, x1, y1), cell));
            }
            int carried = parts.Count;
            foreach (var (r, cell) in band)
            {
                int k = open;
                while (k < carried && !(parts[k].Rect.X0 == r.X0 && parts[k].Rect.X1 == r.X1 && parts[k].Rect.Y1 == y0 && parts[k].Mask == cell)) k++;
                if (k < carried) parts[k] = (parts[k].Rect with { Y1 = y1 }, cell);
                else parts.Add((r, cell));
            }
            // Parts that did not reach this band are closed: move them ahead of the open ones.
            for (int k = open; k < carried; k++)
            {
                if (parts[k].Rect.Y1 == y1) continue;
                (parts[open], parts[k]) = (parts[k], parts[open]);
                open++;
            }
        }
        if (parts.Count <= 1 || parts.Count > MaxParts) return false;
        float single = whole.Area * PixelCost(mask), split = (parts.Count - 1) * (100f + 0.25f * c.Mesh.VertexCount);
        foreach (var (r, m) in parts) split += r.Area * PixelCost(m);
        return split < single;
    }

    /// <summary>The most parts a merged mesh is drawn in: each draws the whole mesh's corners again.</summary>
    private const int MaxParts = 16;

    private static void SortUnique(List<int> edges)
    {
        edges.Sort();
        int n = 0;
        for (int i = 0; i < edges.Count; i++)
            if (n == 0 || edges[i] != edges[n - 1]) edges[n++] = edges[i];
        edges.RemoveRange(n, edges.Count - n);
    }

    private static ScreenRect Intersect(ScreenRect a, ScreenRect b)
    {
        var r = new ScreenRect(Math.Max(a.X0, b.X0), Math.Max(a.Y0, b.Y0), Math.Min(a.X1, b.X1), Math.Min(a.Y1, b.Y1));
        return r.Area > 0 ? r : default;
    }

    private static void Corners(Vector3 lo, Vector3 hi, Span<Vector3> corners)
    {
        for (int i = 0; i < 8; i++)
            corners[i] = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
    }

    /// <summary>
    /// The rectangle of the picture (with a pixel to spare on each side, held to the picture) that
    /// holds the part in front of the near plane of the solid spanned by the points seen from the
    /// camera (its corners in front, and where the lines between them cross the plane); false when
    /// none of it lies in front.
    /// </summary>
    private bool ClippedProject(ReadOnlySpan<Vector3> points, out ScreenRect rect)
    {
        rect = default;
        Span<Vector3> v = stackalloc Vector3[points.Length];
        for (int i = 0; i < points.Length; i++) v[i] = Vector3.Transform(points[i] - camPos, camInvRot);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool any = false;
        for (int i = 0; i < v.Length; i++)
        {
            if (v[i].Z >= near) Add(v[i]);
            for (int j = i + 1; j < v.Length; j++)
            {
                if ((v[i].Z >= near) == (v[j].Z >= near)) continue;
                float t = (near - v[i].Z) / (v[j].Z - v[i].Z);
                var q = Vector3.Lerp(v[i], v[j], t);
                q.Z = near;
                Add(q);
            }
        }
        if (!any) return false;
        rect = new ScreenRect(
            Math.Clamp((int)MathF.Floor((x0 * 0.5f + 0.5f) * viewWidth) - 1, 0, viewWidth),
            Math.Clamp((int)MathF.Floor((y0 * 0.5f + 0.5f) * viewHeight) - 1, 0, viewHeight),
            Math.Clamp((int)MathF.Ceiling((x1 * 0.5f + 0.5f) * viewWidth) + 1, 0, viewWidth),
            Math.Clamp((int)MathF.Ceiling((y1 * 0.5f + 0.5f) * viewHeight) + 1, 0, viewHeight));
        return true;

        void Add(Vector3 p)
        {
            float x = p.X / (p.Z * tanX), y = p.Y / (p.Z * tanY);
            x0 = MathF.Min(x0, x);
            x1 = MathF.Max(x1, x);
            y0 = MathF.Min(y0, y);
            y1 = MathF.Max(y1, y);
            any = true;
        }
    }

    /// <param name="lo">The low corner of the renderer's world box.</param>
    /// <param name="hi">The high corner.</param>
    private void DrawRenderer(MeshRenderer r, GameMaterial? mat, Vector3 lo, Vector3 hi)
    {
        var mesh = gpu.Mesh(r.Mesh!);
        if (mesh is not { } m) return;
        UseProgramFor(lo, hi, mat);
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
        active.SetVec3(active.Emission, new Vector3(e.R, e.G, e.B));
        active.SetFloat(active.Highlight, Math.Clamp(m.GetFloat("_Highlighted"), 0f, 4f));
        active.SetFloat(active.Fade, fade);
        active.SetInt(active.Unlit, m.Shader == Shaders.Unlit ? 1 : 0);
        var tiling = m.Tiling;
        active.SetVec2(active.Tiling, tiling);
        SetDissolveAndSymbol(m);
        return true;
    }

    /// <summary>The dissolve's noise, amount and rim, and the symbol picture, for one material.</summary>
    private void SetDissolveAndSymbol(GameMaterial m)
    {
        bool dissolve = m.Shader == Shaders.Dissolve;
        active.SetInt(active.DissolveOn, dissolve ? 1 : 0);
        var noise = dissolve ? m.GetTexture("_Noise") : null;
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = (noise != null ? gpu.TextureWithinBudget(noise) : null) ?? WhiteTexture;
        if (dissolve)
        {
            float amount = m.HasProperty("_DissolveAmount") ? m.GetFloat("_DissolveAmount") : 1f;
            active.SetFloat(active.DissolveAmount, Math.Clamp(amount, 0f, 1f));
            active.SetVec3(active.DissolveColour, Rgb(m.GetColour("_DissolveColor")));
            active.SetFloat(active.GlowThickness, Math.Max(0f, m.GetFloat("_GlowThickness")));
            float tx = m.GetFloat("_NoiseTilingX"), ty = m.GetFloat("_NoiseTilingY");
            active.SetVec2(active.NoiseTiling, new Vector2(tx > 0f ? tx : 1f, ty > 0f ? ty : 1f));
        }
        // A symbol whose picture waits for its upload is left off for that frame.
        var symbolGpu = ShowsSymbol(m) ? gpu.TextureWithinBudget(m.GetTexture("_SymbolTex")!) : null;
        active.SetInt(active.SymbolOn, symbolGpu != null ? 1 : 0);
        material.Maps[(int)MaterialMapIndex.Normal].Texture = symbolGpu ?? WhiteTexture;
    }

    private void SetDefaultUniforms()
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = WhiteTexture;
        if (!IsValid) return;
        active.SetVec3(active.Emission, Vector3.Zero);
        active.SetFloat(active.Highlight, 0f);
        active.SetFloat(active.Fade, 1f);
        active.SetInt(active.Unlit, 0);
        active.SetVec2(active.Tiling, Vector2.One);
        active.SetInt(active.DissolveOn, 0);
        active.SetInt(active.SymbolOn, 0);
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = WhiteTexture;
        material.Maps[(int)MaterialMapIndex.Normal].Texture = WhiteTexture;
    }

    private static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>The frame's lights: the spot nearest the eye (the flashlight), the first directional light, and the point lights nearest the view.</summary>
    private void PickLights(RenderingSystem rendering)
    {
        renderers = rendering.Renderers;
        spot = null;
        dir = null;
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
    }

    /// <summary>The uniforms that stay the same over the frame, set in one build of the surface shader.</summary>
    private void SetFrameUniforms(RenderingSystem rendering, SurfaceProgram prog)
    {
        if (!IsValid) return;
        var s = rendering.Settings;
        prog.SetVec3(prog.ViewPos, GlSpace.Point(camPos));
        prog.SetVec3(prog.Ambient, Rgb(s.AmbientColour));
        prog.SetInt(prog.FogOn, s.FogEnabled ? 1 : 0);
        prog.SetVec3(prog.FogColour, Rgb(s.FogColour));
        prog.SetFloat(prog.FogStart, s.FogStart);
        prog.SetFloat(prog.FogEnd, s.FogEnd);
        prog.SetFloat(prog.Exposure, rendering.FrameExposure);
        prog.SetFloat(prog.BeamDust, s.BeamDust);
        if (shadowsThisFrame)
        {
            var map = shadowMap!;
            prog.SetMatrix(prog.LightVP, map.ViewProjection);
            prog.SetFloat(prog.ShadowSize, map.Size);
            prog.SetFloat(prog.ShadowTexel, map.TexelAtUnit);
            prog.SetFloat(prog.ShadowNear, ShadowMap.Near);
            prog.SetFloat(prog.ShadowFar, map.Far);
        }
        if (prog.MoonShadow)
        {
            // Without a moon this frame the map is never looked at (no directional light), but stays bound.
            var moon = moonThisFrame ? moonMap! : null;
            if (moon != null) prog.SetMatrix(prog.MoonVP, moon.ViewProjection);
            prog.SetFloat(prog.MoonSize, moon?.Size ?? 1);
            prog.SetFloat(prog.MoonTexel, moon?.TexelAtUnit ?? 1f);
            prog.SetFloat(prog.MoonDepth, MoonDepth);
        }
        prog.SetInt(prog.SpotOn, spot != null ? 1 : 0);
        if (spot != null)
        {
            prog.SetVec3(prog.SpotPos, GlSpace.Point(spot.Transform.Position));
            prog.SetVec3(prog.SpotDir, GlSpace.Point(spot.Transform.Forward));
            prog.SetVec3(prog.SpotColour, Rgb(spot.Colour) * spot.Intensity);
            prog.SetFloat(prog.SpotRange, spot.Range);
            float half = spot.SpotAngle * 0.5f * Rotations.Deg2Rad;
            prog.SetFloat(prog.SpotOuter, MathF.Cos(half));
            prog.SetFloat(prog.SpotInner, MathF.Cos(half * 0.45f));
        }
        prog.SetInt(prog.DirOn, dir != null ? 1 : 0);
        if (dir != null)
        {
            prog.SetVec3(prog.DirDir, GlSpace.Point(dir.Transform.Forward));
            prog.SetVec3(prog.DirColour, Rgb(dir.Colour) * dir.Intensity);
        }
    }

    /// <summary>
    /// The nearest point lights; of those, the ones whose reach lies wholly outside the view light
    /// nothing seen and are left out.
    /// </summary>
    private void PickFrameLights()
    {
        int n = Math.Min(pointCandidates.Count, ShaderSources.MaxPointLights);
        frameLightCount = 0;
        for (int i = 0; i < n; i++)
        {
            var l = pointCandidates[i].L;
            var p = l.Transform.Position;
            if (!SphereVisible(p, l.Range + LightMargin(l.Range))) continue;
            frameLights[frameLightCount++] = (p, l.Range, Rgb(l.Colour) * l.Intensity);
        }
    }

    /// <summary>Slack on a light's reach, so that rounding in the shader never lights a surface the test left out.</summary>
    private static float LightMargin(float range) => 0.01f + range * 1e-3f;

    /// <summary>The frame's point lights that can reach a drawn thing inside the world box (bit i: the i-th).</summary>
    private int LightsReaching(Vector3 lo, Vector3 hi)
    {
        int mask = 0;
        for (int i = 0; i < frameLightCount; i++)
        {
            var (p, range, _) = frameLights[i];
            float reach = range + LightMargin(range);
            // From the light to the nearest point of the box.
            if (Vector3.DistanceSquared(p, Vector3.Clamp(p, lo, hi)) < reach * reach) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>
    /// Picks the build of the surface shader for a draw inside the world box with the material: the bare
    /// one when no point light reaches it and the material shows no dissolve, symbol or highlight,
    /// else the full one, handed the point lights that reach it (a light adds nothing beyond its
    /// range, so the picture is the same either way).
    /// </summary>
    /// <returns>The lights that reach the box (bit i: the i-th point light of the frame; <see cref="SpotBit"/>: the flashlight).</returns>
    private int UseProgramFor(Vector3 lo, Vector3 hi, GameMaterial? m)
    {
        if (!IsValid) return 0;
        int lights = LightsReaching(lo, hi);
        int mask = lights | (SpotReaches(lo, hi) ? SpotBit : 0);
        var p = bare == null || (m != null && !IsBare(m)) ? prog : BareFor(mask);
        Use(p);
        SetPointLights(p, lights);
        return mask;
    }

    private void Use(SurfaceProgram p)
    {
        FrameUniforms(p);
        if (p == active) return;
        active = p;
        material.Shader = p.Shader;
    }

    /// <summary>Hands a build the frame's own values the first time it draws in the frame.</summary>
    private void FrameUniforms(SurfaceProgram p)
    {
        if (p.Frame == frameNumber || frameRendering == null) return;
        p.Frame = frameNumber;
        p.LightsSet = -1;
        SetFrameUniforms(frameRendering, p);
    }

    /// <summary>The frame's bare build that takes at least <paramref name="count"/> point lights (null when it does not build).</summary>
    private SurfaceProgram? LitBare(int count)
        => LitBare(family, prog, count <= 1 ? 0 : count <= 2 ? 1 : count <= 4 ? 2 : 3);

    /// <summary>The bare build beside <paramref name="full"/> (of the family, see <see cref="litBare"/>) that takes 2^slot point lights.</summary>
    private SurfaceProgram? LitBare(int fam, SurfaceProgram full, int slot)
    {
        if (!litBareTried[fam, slot])
        {
            litBareTried[fam, slot] = true;
            int kernel = full.ShadowKernel;
            var p = new SurfaceProgram(kernel, full.MoonShadow, Filter(ShaderSources.Surface(kernel, full.MoonShadow, bare: true, bareLights: 1 << slot)));
            if (p.IsValid) litBare[fam, slot] = p;
            else p.Dispose();
        }
        return litBare[fam, slot];
    }

    /// <summary>True when the material shows none of what the bare build leaves out.</summary>
    private static bool IsBare(GameMaterial m)
        => m.Shader != Shaders.Dissolve && !(m.GetFloat("_Highlighted") > 0f) && !ShowsSymbol(m);

    /// <summary>True when the material has a symbol picture and does not switch it off ("_UseSymbol" 0).</summary>
    internal static bool ShowsSymbol(GameMaterial m)
        => m.GetTexture("_SymbolTex") != null && (!m.Ints.ContainsKey("_UseSymbol") || m.GetInt("_UseSymbol") != 0);

    /// <summary>Hands a build the point lights of the mask, in the frame's order; uploaded only when the set changes.</summary>
    private void SetPointLights(SurfaceProgram target, int mask)
    {
        if (mask == target.LightsSet) return;
        target.LightsSet = mask;
        int n = 0;
        for (int i = 0; i < frameLightCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            var (p, range, colour) = frameLights[i];
            pointPos[n] = GlSpace.Point(p);
            pointColour[n] = colour;
            pointRange[n] = range;
            n++;
        }
        target.SetInt(target.PointCount, n);
        if (n > 0)
        {
            Raylib.SetShaderValueV(target.Shader, target.PointPos, pointPos, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(target.Shader, target.PointColour, pointColour, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(target.Shader, target.PointRange, pointRange, ShaderUniformDataType.Float, n);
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


    private static Vector3 Rgb(Colour c) => new(c.R, c.G, c.B);

    internal static Color ToColor(Colour c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    private int warmSteps;

    /// <summary>True once <see cref="WarmUp"/> has drawn with every build and into every shadow map the level's frames use.</summary>
    public bool WarmedUp => warmSteps >= 3;

    /// <summary>
    /// One step of drawing the level's first frame ahead in the graphics driver, called once a frame
    /// while a level loads behind the loading screen. A software driver makes its machine code for a
    /// shader and state, and makes a frame buffer ready, on the first draw that uses them; left to the
    /// level, all of it falls in the frame the level comes into place. So each step draws a speck (a
    /// triangle squeezed to a point, which covers no pixel): the first into each shadow map, the
    /// second with each build of the surface shader the level's frames use, with the maps and kinds of
    /// picture they bind, into the screen passes' off-screen picture of <paramref name="width"/> by
    /// <paramref name="height"/> (which every frame that shows it clears first), or the screen
    /// without <paramref name="post"/>; then the final screen pass. Nothing drawn is ever seen.
    /// </summary>
    public void WarmUp(RenderingSystem rendering, PostProcessor? post, int width, int height)
    {
        int step = warmSteps++;
        if (!IsValid) { warmSteps = 3; return; }
        var q = UsableQuality(rendering);
        var speck = MakeSpeck();
        var tex = step == 1 ? MakeSpeckTexture() : default;
        double nearCull = Rlgl.GetCullDistanceNear(), farCull = Rlgl.GetCullDistanceFar();
        try
        {
            var point = new Matrix4x4();
            if (step == 0)
            {
                if (q == ShadowQuality.Off) return;
                shadowMap!.Begin(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, 10f);
                Raylib.DrawMesh(speck, depthMaterial, point);
                ShadowMap.End();
                if (Moon(q) && moonMap != null)
                {
                    moonMap.BeginParallel(Vector3.Zero, -Vector3.UnitY, MoonHalfSize, MoonDepth);
                    Raylib.DrawMesh(speck, depthMaterial, point);
                    ShadowMap.End();
                }
                return;
            }
            post?.BeginScene(width, height);
            Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = -Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60f, Projection = CameraProjection.Perspective });
            if (step == 2)
            {
                // A step of its own for the bare builds that take point lights, which are made here.
                int fam = q != ShadowQuality.Off ? (int)q : 0;
                var baseProg = q != ShadowQuality.Off ? shadowed[(int)q]! : plain;
                for (int slot = 0; slot < litBare.GetLength(1); slot += 2)
                    WarmDraws(speck, tex, LitBare(fam, baseProg, slot), LitBare(fam, baseProg, slot + 1), q != ShadowQuality.Off ? shadowMap : null, fam != 0 && Moon(q) ? moonMap : null);
                // And those for what lies beyond the flashlight.
                for (int slot = 0; slot < beyond.GetLength(1); slot += 2)
                    WarmDraws(speck, tex, Beyond(fam, baseProg, slot), slot + 1 < beyond.GetLength(1) ? Beyond(fam, baseProg, slot + 1) : null, null, fam != 0 && Moon(q) ? moonMap : null);
                Raylib.EndMode3D();
                if (post != null) Raylib.EndTextureMode();
                return;
            }
            WarmDraws(speck, tex, plain, plainBare, null, null);
            if (q != ShadowQuality.Off)
                WarmDraws(speck, tex, shadowed[(int)q], shadowedBare[(int)q], shadowMap, Moon(q) ? moonMap : null);
            Raylib.EndMode3D();
            if (post != null)
            {
                Raylib.EndTextureMode();
                post.WarmUp(rendering);
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetClipPlanes(nearCull, farCull);
            Raylib.UnloadMesh(speck);
            if (tex.Id != 0) Raylib.UnloadTexture(tex);
            material.Shader = plain.Shader;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = WhiteTexture;
            material.Maps[(int)MaterialMapIndex.Roughness].Texture = WhiteTexture;
            material.Maps[(int)MaterialMapIndex.Occlusion].Texture = WhiteTexture;
        }
    }

    /// <summary>The speck with the full and the bare build, each over a picture with smaller copies and over the plain white one.</summary>
    private void WarmDraws(Raylib_cs.Mesh speck, Texture2D tex, SurfaceProgram? full, SurfaceProgram? bareBuild, ShadowMap? spotMap, ShadowMap? moon)
    {
        material.Maps[(int)MaterialMapIndex.Roughness].Texture = spotMap?.Texture ?? WhiteTexture;
        material.Maps[(int)MaterialMapIndex.Occlusion].Texture = moon?.Texture ?? WhiteTexture;
        foreach (var p in new[] { full, bareBuild })
        {
            if (p == null) continue;
            material.Shader = p.Shader;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
            Raylib.DrawMesh(speck, material, new Matrix4x4());
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = WhiteTexture;
            Raylib.DrawMesh(speck, material, new Matrix4x4());
        }
    }

    private static readonly int[] SpeckCorners = [0, 1, 2];

    private static Raylib_cs.Mesh MakeSpeck()
    {
        var b = new MeshBuilder(3, 3);
        b.Append(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ }, new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY }, SpeckCorners, Matrix4x4.Identity);
        return b.Upload();
    }

    /// <summary>
    /// A small white picture with its smaller copies, repeated and filtered as a level's pictures are;
    /// its copies go up with it, as a level's do (the driver's own way of making them is slow to start).
    /// </summary>
    private static Texture2D MakeSpeckTexture()
    {
        // 4x4, 2x2 and 1x1 texels of four bytes each.
        var chain = new byte[(16 + 4 + 1) * 4];
        Array.Fill(chain, (byte)255);
        Texture2D t;
        fixed (byte* p = chain)
        {
            var img = new Image { Data = p, Width = 4, Height = 4, Mipmaps = 3, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }

    public void Dispose()
    {
        batcher.Dispose();
        shadowMap?.Dispose();
        moonMap?.Dispose();
        plain.Dispose();
        plainBare?.Dispose();
        foreach (var p in shadowed) p?.Dispose();
        foreach (var p in shadowedBare) p?.Dispose();
        foreach (var p in litBare) p?.Dispose();
        foreach (var p in beyond) p?.Dispose();
        if (Raylib.IsShaderValid(depthShader)) Raylib.UnloadShader(depthShader);
        // The default materials' maps are freed by the library with the window; the shaders are ours.
    }
}

/// <summary>
/// Where a light's shadow casters can be (game frame): a spot light's cone out to its range, or the
/// column of a directional light over a stretch of ground.
/// </summary>
internal readonly struct CasterVolume
{
    private readonly Vector3 origin, axis;
    private readonly float range, cosHalf, sinHalf;
    private readonly bool column;

    /// <summary>A cone from <paramref name="apex"/> along <paramref name="axis"/>, out to <paramref name="range"/>, of half-angle cos/sin.</summary>
    public CasterVolume(Vector3 apex, Vector3 axis, float range, float cosHalf, float sinHalf)
    {
        origin = apex;
        this.axis = axis;
        this.range = range;
        this.cosHalf = cosHalf;
        this.sinHalf = sinHalf;
        column = false;
    }

    /// <summary>A column along <paramref name="axis"/> through <paramref name="centre"/>, <paramref name="reach"/> wide either side.</summary>
    public CasterVolume(Vector3 centre, Vector3 axis, float reach)
    {
        origin = centre;
        this.axis = axis;
        range = reach;
        cosHalf = sinHalf = 0f;
        column = true;
    }

    /// <summary>False only when a sphere lies wholly outside.</summary>
    public bool MayHold(Vector3 centre, float radius)
    {
        var d = centre - origin;
        float along = Vector3.Dot(d, axis);
        if (column) return (d - axis * along).Length() <= range + radius;
        if (along < -radius || along > range + radius) return false;
        float dist2 = d.LengthSquared();
        if (dist2 <= radius * radius) return true;
        // Distance from the sphere's centre to the cone's surface, measured across the axis.
        float across = MathF.Sqrt(Math.Max(0f, dist2 - along * along));
        return across * cosHalf - along * sinHalf <= radius;
    }
}
