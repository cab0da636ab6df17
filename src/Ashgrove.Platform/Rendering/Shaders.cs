using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Rendering;

/// <summary>
/// The shaders materials may name. Surfaces: "Lit" (the default: lights, fog, texture, emission,
/// "_Highlighted", "_Fade"), "Unlit" (colour and texture only) and "Transparent/Diffuse" (lit, drawn
/// blended). Screen passes: "Hidden/ScreenDeathEffect" and "Hidden/ScreenWhiteOutEffect" (mask
/// transitions: "_MainTex", "_MaskTex", "_MaskValue", "_MaskColor", keyword "INVERT_MASK") and
/// "AcidTrip/AcidTrip" (a wavy distortion). A back end may find one of them unusable on the device;
/// <see cref="IsSupported"/> then answers false for the world it draws.
/// </summary>
public static class Shaders
{
    /// <summary>The surface shader used when a material names none, or one that does not exist.</summary>
    public const string Lit = "Lit";

    /// <summary>Surface shader without lighting.</summary>
    public const string Unlit = "Unlit";

    /// <summary>Lit surface drawn with alpha blending.</summary>
    public const string TransparentDiffuse = "Transparent/Diffuse";

    /// <summary>Lit surface that dissolves along a noise texture with a glowing edge.</summary>
    public const string Dissolve = "Dissolve";

    /// <summary>The death transition.</summary>
    public const string ScreenDeathEffect = "Hidden/ScreenDeathEffect";

    /// <summary>The white-out transition.</summary>
    public const string ScreenWhiteOutEffect = "Hidden/ScreenWhiteOutEffect";

    /// <summary>The distortion pass.</summary>
    public const string AcidTrip = "AcidTrip/AcidTrip";

    private static readonly HashSet<string> SurfaceNames = new(StringComparer.Ordinal) { Lit, Unlit, TransparentDiffuse, Dissolve };
    private static readonly HashSet<string> ScreenNames = new(StringComparer.Ordinal) { ScreenDeathEffect, ScreenWhiteOutEffect, AcidTrip };

    /// <summary>Every shader name the platform knows.</summary>
    public static IEnumerable<string> Names => SurfaceNames.Concat(ScreenNames);

    /// <summary>True for the shaders of full-screen passes.</summary>
    public static bool IsScreenShader(string? name) => name != null && ScreenNames.Contains(name);

    /// <summary>True for the shaders of surfaces.</summary>
    public static bool IsSurfaceShader(string? name) => name != null && SurfaceNames.Contains(name);

    /// <summary>The shader of that name when it exists, else null (a material names a shader by this string).</summary>
    public static string? Find(string? name) => name != null && (SurfaceNames.Contains(name) || ScreenNames.Contains(name)) ? name : null;

    /// <summary>
    /// True when the shader exists and the world running on this thread can draw it (a back end that
    /// failed to build it says so). False for a missing name.
    /// </summary>
    public static bool IsSupported(string? name)
    {
        if (Find(name) == null) return false;
        var world = World.CurrentOrNull;
        return world == null || world.Rendering.IsShaderUsable(name!);
    }
}
