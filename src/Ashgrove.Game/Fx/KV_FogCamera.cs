using System.Numerics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Fx;

/// <summary>
/// The fog layer's camera: it follows the main camera a thousand units above, turned the same way,
/// so the fog set high above the level scrolls with the view.
/// </summary>
public class KV_FogCamera : Behaviour
{
    /// <summary>The main camera.</summary>
    public Camera? cam;

    /// <summary>How far above the main camera it rides.</summary>
    public const float Height = 1000f;

    /// <inheritdoc/>
    protected override void Start() => cam = Camera.Main;

    /// <inheritdoc/>
    protected override void Update()
    {
        // The player's camera only exists once spawned, and changes with every view take-over.
        if (cam == null || cam.IsDestroyed || !cam.IsActiveAndEnabled || cam.GetComponent<KV_FogCamera>() != null) cam = Camera.Main;
        if (cam == null || cam.GameObject == GameObject) return;
        var t = cam.Transform;
        Transform.Position = t.Position + new Vector3(0f, Height, 0f);
        Transform.Rotation = t.Rotation;
    }
}
