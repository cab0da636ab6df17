using System.Collections;
using Ashgrove.Game.Interactive;
using Ashgrove.Game.Sequences;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Messages;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Game.Fx;

/// <summary>
/// A stare scare: a figure that is not there until the player has looked straight at its stare area
/// for <see cref="fStareTime"/> seconds without looking away. Then it shows at full strength with a
/// sound, lingers <see cref="fMatFadeDelay"/> seconds and fades out over
/// <see cref="fMatFadeSpeed"/> seconds; it fires once. It only answers a look from its north (the
/// side of greater world z, by more than 0.25 units). The stare area is this object's collider on
/// the look-trigger layer; the figure is the renderers on this object and below.
/// </summary>
public class KV_Look_FlashFade : Behaviour
{
    private AudioSource? aSource;

    /// <summary>The scare's sound.</summary>
    public AudioClip? aClip;

    /// <summary>Seconds of unbroken looking that set it off.</summary>
    public float fStareTime = 1f;

    private float fCurrentTime;

    /// <summary>The figure's material (faded through "_Fade"); the figure's own when empty.</summary>
    public Material? mat;

    /// <summary>Seconds the figure stays at full strength.</summary>
    public float fMatFadeDelay = 0.5f;

    /// <summary>Seconds the fade out takes.</summary>
    public float fMatFadeSpeed = 1f;

    private Collider? colStareArea;
    private FigureFade? fade;
    private int lastDetectFrame = -10;

    /// <summary>Seconds of looking gathered so far.</summary>
    public float StareTime => fCurrentTime;

    /// <inheritdoc/>
    protected override void Start()
    {
        aSource = GetComponent<AudioSource>();
        colStareArea = GetComponent<Collider>();
        if (colStareArea == null) World.Logger.Line("KV_Look_FlashFade on '" + GameObject.Path + "' has no collider: nobody can stare at it");
        fade = FigureFade.Bind(this, mat);
        fade.Set(0f);
    }

    /// <summary>The player's look ray rests on the stare area; <paramref name="caller"/> is the ray's origin.</summary>
    [Message]
    public void OnDetected(Transform? caller)
    {
        if (caller == null || colStareArea == null || !colStareArea.Enabled) return;
        if (!(caller.Position.Z - Transform.Position.Z > 0.25f)) return;
        var cam = PlayerView.MainCamera(this);
        if (cam == null) return;
        var eye = cam.Transform;
        // The look ray reports only while it rests here: a frame without a report was a look away.
        int frame = World.Time.FrameCount;
        if (lastDetectFrame != frame - 1 && lastDetectFrame != frame) fCurrentTime = 0f;
        lastDetectFrame = frame;
        if (Physics.Raycast(eye.Position, eye.Forward, out var hit, 10f) && hit.Collider == colStareArea)
        {
            fCurrentTime += World.Time.DeltaTime;
            if (fCurrentTime >= fStareTime)
            {
                colStareArea.Enabled = false;
                StartSequence(Scare());
            }
        }
        else fCurrentTime = 0f;
    }

    /// <summary>The scare: the sound, the figure at full strength, the linger and the fade.</summary>
    private IEnumerator Scare()
    {
        if (aSource != null) aSource.PlayOneShot(aClip, 1f);
        fade?.Set(1f);
        yield return Wait.Seconds(fMatFadeDelay);
        float seconds = fMatFadeSpeed > 0f && float.IsFinite(fMatFadeSpeed) ? fMatFadeSpeed : 1f;
        float t = 1f;
        while (t > 0f)
        {
            t -= World.Time.DeltaTime / seconds;
            fade?.Set(Math.Max(t, 0f));
            yield return null;
        }
        fade?.Set(0f);
    }
}
