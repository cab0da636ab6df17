using System.Collections;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Fx;

/// <summary>
/// A white flash over the whole screen the moment this object comes into play: the image starts at
/// <see cref="colStart"/> and fades to <see cref="colEnd"/> in 1 / <see cref="fFadeSpeed"/> seconds
/// (0.2 s), then the object removes itself. Keep it switched off in the level and let a trigger
/// switch it on where the flash belongs; its own canvas and image are children of it.
/// </summary>
public class KV_LightFlash : Behaviour
{
    /// <summary>Rate of the fade.</summary>
    public float fFadeSpeed = 5f;

    /// <summary>The full-screen image that flashes.</summary>
    public Image? imgFlash;

    /// <summary>The image's colour at the flash.</summary>
    public Colour colStart = Colour.White;

    /// <summary>The image's colour at the end of the fade.</summary>
    public Colour colEnd = Colour.Clear;

    /// <summary>The canvas holding the image, switched on for the flash.</summary>
    public GameObject? goCanvas;

    /// <inheritdoc/>
    protected override void Start() => StartSequence(Flash());

    private IEnumerator Flash()
    {
        if (imgFlash == null) World.Logger.Line("KV_LightFlash on '" + GameObject.Path + "' has no imgFlash: no flash is seen");
        else imgFlash.Colour = colStart;
        if (goCanvas != null) goCanvas.SetActive(true);
        float speed = fFadeSpeed > 0f && float.IsFinite(fFadeSpeed) ? fFadeSpeed : 5f;
        float t = 0f;
        while (t < 1f)
        {
            t += World.Time.DeltaTime * speed;
            if (imgFlash != null && !imgFlash.IsDestroyed) imgFlash.Colour = Colour.Lerp(colStart, colEnd, Math.Min(t, 1f));
            yield return null;
        }
        Destroy(GameObject);
    }
}
