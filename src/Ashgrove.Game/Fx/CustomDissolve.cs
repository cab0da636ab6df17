using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Fx;

/// <summary>
/// Dissolves an object and everything under it: its materials are switched to the dissolve shader
/// (noise, edge colour and width set from the fields) and "_DissolveAmount" runs from 1 (whole) to
/// 0 (gone) over <see cref="dissolveDuration"/> on <see cref="Dissolve"/>, and back on
/// <see cref="Undissolve"/>. Each start and end is reported to <see cref="CallBackFunction"/>.
/// Where the renderer has no dissolve shader, it says so once and the object simply vanishes at
/// the end of a dissolve (and comes back at the start of an undissolve), so that the level goes on.
/// </summary>
public class CustomDissolve : Behaviour
{
    /// <summary>What a notification reports.</summary>
    public enum EventType
    {
        /// <summary>A dissolve began.</summary>
        StartDissolve = 0,
        /// <summary>A dissolve ended: the object is gone.</summary>
        EndDissolve = 1,
        /// <summary>An undissolve began.</summary>
        StartUndissolve = 2,
        /// <summary>An undissolve ended: the object is whole.</summary>
        EndUnsidissolve = 3,
    }

    /// <summary>A notification: what happened and who sent it.</summary>
    public sealed class EventInfo
    {
        /// <summary>What happened.</summary>
        public EventType messageInfo;

        /// <summary>The sender.</summary>
        public CustomDissolve? sender;
    }

    /// <summary>Seconds of a dissolve or undissolve.</summary>
    public float dissolveDuration = 5f;

    /// <summary>The noise the surface dissolves along ("_Noise").</summary>
    public Texture? noiseTexture;

    /// <summary>The glowing rim's colour ("_DissolveColor").</summary>
    public Colour dissolveColor = Colour.White;

    /// <summary>The glowing rim's width ("_GlowThickness").</summary>
    public float dissolveThickness = 3f;

    /// <summary>Noise repeats across the surface, u.</summary>
    public float tilingX = 1f;

    /// <summary>Noise repeats across the surface, v.</summary>
    public float tilingY = 1f;

    private readonly List<string> originalShaders = new();
    private string? dissolveShader;
    private bool dissolve;
    private float t;
    private float startValue;
    private float endValue;
    private List<MeshRenderer> renderers = new();

    /// <summary>Told of every start and end (none: nobody is told).</summary>
    public Action<EventInfo>? CallBackFunction;

    private EventType nextType;

    /// <summary>The shader the materials take.</summary>
    public const string DissolveShaderName = Shaders.Dissolve;

    /// <summary>True while a dissolve or undissolve runs.</summary>
    public bool IsRunning => dissolve;

    /// <summary>True when the renderer can draw the dissolve.</summary>
    public bool HasShader => dissolveShader != null;

    /// <inheritdoc/>
    protected override void Start()
    {
        dissolveShader = Shaders.Find(DissolveShaderName);
        if (dissolveShader != null && !Shaders.IsSupported(dissolveShader)) dissolveShader = null;
        if (dissolveShader == null)
        {
            World.Logger.Line("No dissolve shader found!");
            World.Logger.Line("CustomDissolve on '" + GameObject.Path + "' has no dissolve pass to draw with; it will vanish and return without the effect");
        }
        renderers = GetComponentsInChildren<MeshRenderer>(true);
        ReplaceShaders();
    }

    /// <summary>Switches every material to the dissolve shader, remembering the shaders they had.</summary>
    [Message]
    public void ReplaceShaders()
    {
        if (dissolveShader == null) return;
        originalShaders.Clear();
        foreach (var r in renderers)
        {
            var m = r.GetMaterialForWrite();
            if (m == null) continue;
            originalShaders.Add(m.Shader);
            m.Shader = dissolveShader;
            m.SetTexture("_Noise", noiseTexture);
            m.SetFloat("_NoiseTilingX", tilingX);
            m.SetFloat("_NoiseTilingY", tilingY);
            m.SetColour("_DissolveColor", dissolveColor);
            m.SetFloat("_GlowThickness", dissolveThickness);
            // Swapping the shader must not change the look: the surface starts whole.
            m.SetFloat("_DissolveAmount", 1f);
        }
    }

    /// <summary>Puts the remembered shaders back, in the same order.</summary>
    [Message]
    public void RestoreShaders()
    {
        int i = 0;
        foreach (var r in renderers)
        {
            var m = r.Material;
            if (m == null) continue;
            if (i >= originalShaders.Count) break;
            m.Shader = originalShaders[i++];
        }
    }

    /// <summary>Starts dissolving away.</summary>
    [Message]
    public void Dissolve()
    {
        t = 0f;
        startValue = 1f;
        endValue = 0f;
        dissolve = true;
        Notify(EventType.StartDissolve);
        nextType = EventType.EndDissolve;
    }

    /// <summary>Starts coming back.</summary>
    [Message]
    public void Undissolve()
    {
        t = 0f;
        startValue = 0f;
        endValue = 1f;
        dissolve = true;
        if (dissolveShader == null) ShowRenderers(true);
        Notify(EventType.StartUndissolve);
        nextType = EventType.EndUnsidissolve;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!dissolve) return;
        float amount = startValue + (endValue - startValue) * Math.Clamp(t, 0f, 1f);
        foreach (var r in renderers)
        {
            var m = r.Material;
            if (m != null) m.SetFloat("_DissolveAmount", amount);
        }
        if (t < 1f)
        {
            t += World.Time.DeltaTime / Math.Max(dissolveDuration, 1e-4f);
            return;
        }
        dissolve = false;
        if (dissolveShader == null && nextType == EventType.EndDissolve) ShowRenderers(false);
        Notify(nextType);
    }

    private void ShowRenderers(bool shown)
    {
        foreach (var r in renderers) r.Enabled = shown;
    }

    private void Notify(EventType what) => CallBackFunction?.Invoke(new EventInfo { messageInfo = what, sender = this });
}
