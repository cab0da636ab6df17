namespace Ashgrove.Platform.Desktop.Rendering;

/// <summary>
/// The GLSL 330 programs of the desktop picture. They work in the drawing library's right-handed
/// frame (the game's Z negated, see <see cref="GlSpace"/>); every position and direction handed to
/// them has been converted already.
/// </summary>
internal static class ShaderSources
{
    public const int MaxPointLights = 8;

    /// <summary>Vertex stage of the surface shader (attribute and matrix names are the library's defaults).</summary>
    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 tiling;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec2 fragUv0;
        out vec3 fragNormal;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUv = vertexTexCoord * tiling;
            fragUv0 = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Fragment stage of the surface shader: texture × colour, ambient, one spot light (the
    /// flashlight), up to eight point lights, one directional light, emission, the highlight rim,
    /// the fade, the dissolve (noise in texture1, its glowing rim) and a symbol picture drawn
    /// once over the surface (texture2), and linear distance fog.
    /// </summary>
    public const string SurfaceFragment = """
        #version 330
        //DEFINES
        in vec3 fragPos;
        in vec2 fragUv;
        in vec2 fragUv0;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform sampler2D texture2;
        uniform int dissolveOn;
        uniform float dissolveAmount;
        uniform vec3 dissolveColor;
        uniform float glowThickness;
        uniform vec2 noiseTiling;
        uniform int symbolOn;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform float highlight;
        uniform float fade;
        uniform int unlit;
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform int spotOn;
        uniform vec3 spotPos;
        uniform vec3 spotDir;
        uniform vec3 spotColor;
        uniform float spotRange;
        uniform float spotCosOuter;
        uniform float spotCosInner;
        uniform int dirOn;
        uniform vec3 dirDir;
        uniform vec3 dirColor;
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        uniform float exposure;
        uniform float beamDust;
        out vec4 finalColor;

        #ifdef SHADOW_KERNEL
        // The flashlight's shadow map (depth seen from the light), looked up in the light's frame.
        uniform sampler2D shadowMap;
        uniform mat4 lightVP;
        uniform float shadowSize;
        uniform float shadowTexel;
        uniform float shadowNear;
        uniform float shadowFar;

        float occluderDistance(ivec2 t)
        {
            float z = texelFetch(shadowMap, t, 0).r * 2.0 - 1.0;
            return 2.0 * shadowNear * shadowFar / (shadowFar + shadowNear - z * (shadowFar - shadowNear));
        }

        // 1 where the light reaches the surface, 0 in shadow, soft over a few texels of the map.
        float spotShadow(vec3 n, vec3 l)
        {
            float ndl = max(dot(n, l), 0.0);
            vec4 probe = lightVP * vec4(fragPos, 1.0);
            if (probe.w <= shadowNear) return 1.0;
            // Push the probe off the surface by about a texel, more on surfaces the light grazes.
            float texelAt = probe.w * shadowTexel;
            vec4 p = lightVP * vec4(fragPos + n * texelAt * (1.0 + 1.5 * (1.0 - ndl)), 1.0);
            vec3 c = p.xyz / p.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float here = p.w - texelAt * 1.5 - 0.01;
            vec2 st = c.xy * shadowSize - 0.5;
            vec2 f = fract(st);
            ivec2 b = ivec2(floor(st));
            int last = int(shadowSize) - 1;
            float lit = 0.0;
            float total = 0.0;
            // A tent of SHADOW_KERNEL x SHADOW_KERNEL texels, weighted by distance to the sample point.
            for (int y = 0; y < SHADOW_KERNEL; y++)
            {
                for (int x = 0; x < SHADOW_KERNEL; x++)
                {
                    ivec2 o = ivec2(x, y) - ivec2(SHADOW_KERNEL / 2 - 1);
                    ivec2 t = clamp(b + o, ivec2(0), ivec2(last));
                    vec2 d = abs(vec2(o) - f);
                    float w = max(float(SHADOW_KERNEL) * 0.5 - d.x, 0.0) * max(float(SHADOW_KERNEL) * 0.5 - d.y, 0.0);
                    lit += w * (occluderDistance(t) >= here ? 1.0 : 0.0);
                    total += w;
                }
            }
            return lit / max(total, 0.0001);
        }
        #endif

        #ifdef MOON_SHADOW
        // The moon's shadow map: depth along the moon's light over the ground about the player.
        uniform sampler2D moonMap;
        uniform mat4 moonVP;
        uniform float moonSize;
        uniform float moonTexel;
        uniform float moonDepth;

        float moonShadow(vec3 n, vec3 l)
        {
            float ndl = max(dot(n, l), 0.0);
            vec4 p = moonVP * vec4(fragPos + n * moonTexel * (1.0 + 1.5 * (1.0 - ndl)), 1.0);
            vec3 c = p.xyz / p.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float here = c.z - (moonTexel * 1.5 + 0.02) / moonDepth;
            vec2 st = c.xy * moonSize - 0.5;
            vec2 f = fract(st);
            ivec2 b = ivec2(floor(st));
            int last = int(moonSize) - 1;
            float s00 = texelFetch(moonMap, clamp(b, ivec2(0), ivec2(last)), 0).r >= here ? 1.0 : 0.0;
            float s10 = texelFetch(moonMap, clamp(b + ivec2(1, 0), ivec2(0), ivec2(last)), 0).r >= here ? 1.0 : 0.0;
            float s01 = texelFetch(moonMap, clamp(b + ivec2(0, 1), ivec2(0), ivec2(last)), 0).r >= here ? 1.0 : 0.0;
            float s11 = texelFetch(moonMap, clamp(b + ivec2(1, 1), ivec2(0), ivec2(last)), 0).r >= here ? 1.0 : 0.0;
            return mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
        }
        #endif

        // Highlights roll off towards white instead of burning flat: values up to 0.6 stay as lit.
        vec3 toneMap(vec3 c)
        {
            vec3 t = max(c - vec3(0.6), vec3(0.0)) / 0.4;
            return min(c, vec3(0.6)) + 0.4 * t / (vec3(1.0) + t);
        }

        // Bright near the light, smoothly down to nothing at its range.
        float falloff(float d, float range)
        {
            float r = d / max(range, 0.001);
            if (r >= 1.0) return 0.0;
            float edge = 1.0 - r * r;
            return edge * edge / (1.0 + 10.0 * r * r);
        }

        vec3 shade(vec3 n, vec3 v, vec3 l, vec3 colour, vec3 albedo)
        {
            float diff = max(dot(n, l), 0.0);
            vec3 h = normalize(l + v);
            float glint = diff > 0.0 ? pow(max(dot(n, h), 0.0), 32.0) * 0.2 : 0.0;
            return colour * (albedo * diff + vec3(glint));
        }

        void main()
        {
            vec4 tex = texture(texture0, fragUv);
            vec4 base = tex * colDiffuse;
            float alpha = base.a * fade;
            if (alpha <= 0.003) discard;
            // Dissolve: the surface is eaten away where the noise rises above the amount left,
            // with a glowing rim just inside the edge.
            vec3 rim = vec3(0.0);
            #ifndef BARE
            if (dissolveOn != 0)
            {
                float n = texture(texture1, fragUv * noiseTiling).r;
                float edge = dissolveAmount - n;
                if (dissolveAmount <= 0.001 || edge < 0.0) discard;
                float w = max(glowThickness * 0.02, 0.0001);
                if (edge < w && dissolveAmount < 0.999) rim = dissolveColor * (1.0 - edge / w) * 2.0;
            }
            #endif
            vec3 albedo = base.rgb;
            vec3 colour;
            vec3 n = normalize(fragNormal);
            vec3 toView = viewPos - fragPos;
            float viewDist = length(toView);
            vec3 v = toView / max(viewDist, 0.0001);
            if (!gl_FrontFacing) n = -n;
            if (unlit != 0)
            {
                colour = albedo;
            }
            else
            {
                colour = albedo * ambient;
                #if POINT_LIGHTS > 0
                for (int i = 0; i < POINT_LIGHTS; i++)
                {
                    if (i >= pointCount) break;
                    vec3 d = pointPos[i] - fragPos;
                    float dist = length(d);
                    float a = falloff(dist, pointRange[i]);
                    if (a > 0.0) colour += shade(n, v, d / max(dist, 0.0001), pointColor[i] * a, albedo);
                }
                #endif
                if (spotOn != 0)
                {
                    #ifndef NO_SPOT
                    vec3 d = spotPos - fragPos;
                    float dist = length(d);
                    vec3 l = d / max(dist, 0.0001);
                    float cone = smoothstep(spotCosOuter, spotCosInner, dot(-l, spotDir));
                    float a = falloff(dist, spotRange) * cone;
                    #ifdef SHADOW_KERNEL
                    if (a > 0.0 && dot(n, l) > 0.0) a *= spotShadow(n, l);
                    #endif
                    if (a > 0.0) colour += shade(n, v, l, spotColor * a, albedo);
                    #endif
                    // Dust in the beam between the eye and this surface: faint, stronger along the
                    // beam's core, and only as far as the light reaches.
                    if (beamDust > 0.0)
                    {
                        float core = smoothstep(spotCosOuter, spotCosInner, dot(-v, spotDir));
                        float reach = min(viewDist, spotRange);
                        colour += spotColor * (beamDust * 0.035 * core * (1.0 - exp(-reach * 0.3)) * (1.0 - 0.5 * reach / max(spotRange, 0.001)));
                    }
                }
                if (dirOn != 0)
                {
                    vec3 moon = shade(n, v, -dirDir, dirColor, albedo);
                    #ifdef MOON_SHADOW
                    if (dot(n, -dirDir) > 0.0) moon *= moonShadow(n, -dirDir);
                    #endif
                    colour += moon;
                }
            }
            // The light a surface reflects takes the exposure and rolls off; what glows by itself keeps its colour.
            if (unlit == 0) colour = toneMap(colour * exposure);
            colour += emission + rim;
            #ifndef BARE
            if (symbolOn != 0)
            {
                // The symbol glows by itself, so that a clue can be read in the dark.
                vec4 sym = texture(texture2, fragUv0);
                colour = mix(colour, sym.rgb * vec3(0.95, 0.85, 1.0), sym.a);
            }
            if (highlight > 0.0)
            {
                float rim = pow(1.0 - max(dot(n, v), 0.0), 2.0);
                colour += highlight * (albedo * 0.25 + vec3(0.55, 0.5, 0.35) * (0.15 + rim * 0.85));
            }
            #endif
            if (fogOn != 0)
            {
                float f = clamp((viewDist - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
                colour = mix(colour, fogColor, f);
            }
            finalColor = vec4(colour, alpha);
        }
        """;

    /// <summary>Fragment stage of the shadow map's pass: only depth is written.</summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// The surface fragment stage with its optional parts switched on (a shadow kernel of that width,
    /// or none; the moon's shadow). A bare build leaves out the dissolve, the symbol and the highlight,
    /// and takes at most <paramref name="bareLights"/> point lights (none by default): for surfaces
    /// that have none of them this frame, and no more lights, it draws the same picture, and a
    /// software rasteriser, which works through every branch of a shader for every pixel (every turn
    /// of its loop over the lights too), draws it in a good deal less time. A bare build
    /// <paramref name="beyondFlashlight"/> also leaves out the flashlight's light and its shadow
    /// (the dust in its beam stays, it lies between the eye and the surface): for surfaces outside
    /// its cone or reach, which it lights not at all; it takes no shadow kernel.
    /// </summary>
    public static string Surface(int shadowKernel, bool moonShadow = false, bool bare = false, int bareLights = 0, bool beyondFlashlight = false)
        => SurfaceFragment.Replace("//DEFINES",
            (shadowKernel > 0 && !(bare && beyondFlashlight) ? "#define SHADOW_KERNEL " + shadowKernel.ToString(System.Globalization.CultureInfo.InvariantCulture) : "")
            + (moonShadow ? "\n#define MOON_SHADOW" : "")
            + (bare ? "\n#define BARE" : "")
            + (bare && beyondFlashlight ? "\n#define NO_SPOT" : "")
            + "\n#define POINT_LIGHTS " + (bare ? Math.Clamp(bareLights, 0, MaxPointLights) : MaxPointLights).ToString(System.Globalization.CultureInfo.InvariantCulture),
            StringComparison.Ordinal);

    // The screen passes use the library's default vertex stage (fragTexCoord, fragColor, texture0).
    // The mask is looked up in screen space so that it stays upright whichever way the picture is stored.

    /// <summary>The death transition: the picture sinks into the mask colour along the mask, with a dark band at the front.</summary>
    public const string ScreenDeathFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _MaskTex;
        uniform float _MaskValue;
        uniform vec4 _MaskColor;
        uniform int INVERT_MASK;
        uniform vec2 screenSize;
        out vec4 finalColor;
        void main()
        {
            vec4 pic = texture(texture0, fragTexCoord);
            vec2 muv = vec2(gl_FragCoord.x / screenSize.x, 1.0 - gl_FragCoord.y / screenSize.y);
            float m = texture(_MaskTex, muv).r;
            if (INVERT_MASK != 0) m = 1.0 - m;
            const float e = 0.08;
            float cover = smoothstep(m - e, m + e, _MaskValue * (1.0 + 2.0 * e) - e);
            if (_MaskValue <= 0.0) cover = 0.0;
            if (_MaskValue >= 1.0) cover = 1.0;
            float band = cover * (1.0 - cover) * 4.0;
            vec3 c = mix(pic.rgb * (1.0 - 0.6 * band), _MaskColor.rgb, cover);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>The white-out: the picture burns brighter and is swallowed by the mask colour along the mask.</summary>
    public const string ScreenWhiteOutFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _MaskTex;
        uniform float _MaskValue;
        uniform vec4 _MaskColor;
        uniform int INVERT_MASK;
        uniform vec2 screenSize;
        out vec4 finalColor;
        void main()
        {
            vec4 pic = texture(texture0, fragTexCoord);
            vec2 muv = vec2(gl_FragCoord.x / screenSize.x, 1.0 - gl_FragCoord.y / screenSize.y);
            float m = texture(_MaskTex, muv).r;
            if (INVERT_MASK != 0) m = 1.0 - m;
            const float e = 0.15;
            float cover = smoothstep(m - e, m + e, _MaskValue * (1.0 + 2.0 * e) - e);
            if (_MaskValue <= 0.0) cover = 0.0;
            if (_MaskValue >= 1.0) cover = 1.0;
            float band = cover * (1.0 - cover) * 4.0;
            vec3 burnt = pic.rgb * (1.0 + 1.5 * _MaskValue) + _MaskColor.rgb * band * 0.8;
            finalColor = vec4(mix(burnt, _MaskColor.rgb, cover), 1.0);
        }
        """;

    /// <summary>The distortion pass: the picture wobbles in waves while its saturation swells and fades, with optional sparkles.</summary>
    public const string AcidTripFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float timer;
        uniform float speed;
        uniform float amplitude;
        uniform float satbase;
        uniform float satSpeed;
        uniform float satAmp;
        uniform float strength;
        uniform float distortion;
        uniform int sparkling;
        uniform vec2 screenSize;
        out vec4 finalColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
        void main()
        {
            vec2 uv = fragTexCoord;
            float t = timer * speed;
            float amp = max(amplitude, 1.0);
            vec2 offset = vec2(sin(uv.y * strength + t), cos(uv.x * strength + t * 1.3)) * distortion / amp;
            vec3 c = texture(texture0, uv + offset).rgb;
            float sat = satbase + sin(timer * satSpeed) * satAmp;
            float grey = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(vec3(grey), c, sat);
            if (sparkling != 0)
            {
                vec2 cell = floor(gl_FragCoord.xy / 3.0);
                float s = hash(cell + floor(t * 8.0));
                c += step(0.997, s) * vec3(0.8);
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// The final picture: the colour fringe of a scare (red and blue pulled apart towards the edges),
    /// the vignette, film grain, then the brightness setting. Strengths of 0 skip their parts; a
    /// build made by <see cref="Final"/> leaves out the parts it is not asked for altogether.
    /// </summary>
    public const string GammaFragment = """
        #version 330
        //DEFINES
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float invGamma;
        uniform float grain;
        uniform float vignette;
        uniform float fringe;
        uniform float grainSeed;
        uniform vec2 screenSize;
        out vec4 finalColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c;
            vec2 fromCentre = vec2(gl_FragCoord.x / screenSize.x, gl_FragCoord.y / screenSize.y) - 0.5;
            #ifdef FRINGE
            if (fringe > 0.0)
            {
                vec2 shift = (uv - 0.5) * fringe * 0.014;
                c = vec3(texture(texture0, uv + shift).r, texture(texture0, uv).g, texture(texture0, uv - shift).b);
            }
            else
            #endif
            // Drawn one to one onto a picture of the same size: each pixel takes its own texel, unfiltered.
            c = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0).rgb;
            #ifdef VIGNETTE
            if (vignette > 0.0)
            {
                float r = length(fromCentre * vec2(screenSize.x / screenSize.y, 1.0)) / 0.9;
                c *= 1.0 - vignette * 0.85 * smoothstep(0.25, 1.05, r);
            }
            #endif
            #ifdef GRAIN
            if (grain > 0.0)
            {
                float g = hash(floor(gl_FragCoord.xy) + vec2(grainSeed * 131.0, grainSeed * 71.0)) - 0.5;
                c += vec3(g * grain * 0.09 * (1.0 - 0.6 * dot(c, vec3(0.333))));
            }
            #endif
            #ifdef CURVE
            finalColor = vec4(pow(max(c, vec3(0.0)), vec3(invGamma)), 1.0);
            #else
            finalColor = vec4(max(c, vec3(0.0)), 1.0);
            #endif
        }
        """;

    /// <summary>The parts of the final picture a build holds (bits of <see cref="Final"/>).</summary>
    public const int FinalFringe = 1, FinalVignette = 2, FinalGrain = 4, FinalCurve = 8, FinalAll = 15;

    /// <summary>
    /// The final picture's fragment stage with only the parts of <paramref name="parts"/>: a software
    /// rasteriser works through every part for every pixel even at strength 0, and this pass covers
    /// the whole screen every frame.
    /// </summary>
    public static string Final(int parts)
        => GammaFragment.Replace("//DEFINES",
            ((parts & FinalFringe) != 0 ? "#define FRINGE\n" : "")
            + ((parts & FinalVignette) != 0 ? "#define VIGNETTE\n" : "")
            + ((parts & FinalGrain) != 0 ? "#define GRAIN\n" : "")
            + ((parts & FinalCurve) != 0 ? "#define CURVE\n" : ""), StringComparison.Ordinal);
}
