using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Fx;

/// <summary>Marks a renderer whose emission other effects change while the level runs; it only fetches its renderer.</summary>
public class KV_DynamicEmission : Behaviour
{
    /// <summary>Its own renderer.</summary>
    public MeshRenderer? rend;

    /// <inheritdoc/>
    protected override void OnEnable() => rend ??= GetComponent<MeshRenderer>();

    /// <inheritdoc/>
    protected override void Start() => rend = GetComponent<MeshRenderer>();
}
