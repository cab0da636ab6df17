using System.Numerics;
using Raylib_cs;

namespace Ashgrove.Platform.Desktop.Rendering;

/// <summary>
/// One build of the surface shader (plain, or with a shadow kernel of some width) and the places of
/// its uniforms. A build that fails leaves <see cref="IsValid"/> false; the renderer then falls back.
/// </summary>
internal sealed unsafe class SurfaceProgram : IDisposable
{
    public readonly Shader Shader;
    public readonly int ShadowKernel;

    public readonly int ViewPos, Ambient, Emission, Highlight, Fade, Unlit, Tiling;
    public readonly int PointCount, PointPos, PointColour, PointRange;
    public readonly int SpotOn, SpotPos, SpotDir, SpotColour, SpotRange, SpotOuter, SpotInner;
    public readonly int DirOn, DirDir, DirColour;
    public readonly int FogOn, FogColour, FogStart, FogEnd;
    public readonly int DissolveOn, DissolveAmount, DissolveColour, GlowThickness, NoiseTiling, SymbolOn;
    public readonly int Exposure, BeamDust;
    public readonly int LightVP, ShadowSize, ShadowTexel, ShadowNear, ShadowFar;
    public readonly int MoonVP, MoonSize, MoonTexel, MoonDepth;
    public readonly bool MoonShadow;

    public SurfaceProgram(int shadowKernel, bool moonShadow, string fragment)
    {
        ShadowKernel = shadowKernel;
        MoonShadow = moonShadow;
        Shader = Raylib.LoadShaderFromMemory(ShaderSources.SurfaceVertex, fragment);
        IsValid = Raylib.IsShaderValid(Shader);
        ViewPos = Loc("viewPos"); Ambient = Loc("ambient"); Emission = Loc("emission");
        Highlight = Loc("highlight"); Fade = Loc("fade"); Unlit = Loc("unlit"); Tiling = Loc("tiling");
        PointCount = Loc("pointCount"); PointPos = Loc("pointPos"); PointColour = Loc("pointColor"); PointRange = Loc("pointRange");
        SpotOn = Loc("spotOn"); SpotPos = Loc("spotPos"); SpotDir = Loc("spotDir"); SpotColour = Loc("spotColor");
        SpotRange = Loc("spotRange"); SpotOuter = Loc("spotCosOuter"); SpotInner = Loc("spotCosInner");
        DirOn = Loc("dirOn"); DirDir = Loc("dirDir"); DirColour = Loc("dirColor");
        FogOn = Loc("fogOn"); FogColour = Loc("fogColor"); FogStart = Loc("fogStart"); FogEnd = Loc("fogEnd");
        DissolveOn = Loc("dissolveOn"); DissolveAmount = Loc("dissolveAmount"); DissolveColour = Loc("dissolveColor");
        GlowThickness = Loc("glowThickness"); NoiseTiling = Loc("noiseTiling"); SymbolOn = Loc("symbolOn");
        Exposure = Loc("exposure"); BeamDust = Loc("beamDust");
        LightVP = Loc("lightVP"); ShadowSize = Loc("shadowSize"); ShadowTexel = Loc("shadowTexel");
        ShadowNear = Loc("shadowNear"); ShadowFar = Loc("shadowFar");
        MoonVP = Loc("moonVP"); MoonSize = Loc("moonSize"); MoonTexel = Loc("moonTexel"); MoonDepth = Loc("moonDepth");
        // The shadow map rides in the material's fourth map, which the library binds with the draw.
        if (IsValid && shadowKernel > 0)
        {
            int map = Loc("shadowMap");
            if (map < 0) IsValid = false;
            else Shader.Locs[(int)ShaderLocationIndex.MapRoughness] = map;
        }
        // The moon's map rides in the fifth.
        if (IsValid && moonShadow)
        {
            int map = Loc("moonMap");
            if (map < 0) IsValid = false;
            else Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = map;
        }
    }

    /// <summary>The frame whose frame-wide values this build holds, and the set of point lights it was handed (-1: unknown).</summary>
    internal int Frame = -1, LightsSet = -1;

    /// <summary>True when the program built (and, for a shadowed one, has its shadow map).</summary>
    public bool IsValid { get; }

    private int Loc(string name) => IsValid ? Raylib.GetShaderLocation(Shader, name) : -1;

    public void SetFloat(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }
    public void SetInt(int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int); }
    public void SetVec2(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2); }
    public void SetVec3(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
    public void SetMatrix(int loc, Matrix4x4 m) { if (loc >= 0) Raylib.SetShaderValueMatrix(Shader, loc, m); }

    public void Dispose()
    {
        if (Raylib.IsShaderValid(Shader)) Raylib.UnloadShader(Shader);
    }
}
