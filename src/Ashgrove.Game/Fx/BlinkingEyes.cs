using System.Collections;
using System.Numerics;
using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Game.Fx;

/// <summary>
/// A pair of eyes in the dark. They blink <see cref="BlinkCount"/> times (the animator's bool
/// "EyesOpen"), may vanish after blinking, and come back after a pause; far from the camera (beyond
/// <see cref="DisappearCameraDistance"/>) they are not there at all. They always face the way the
/// camera looks, so they stare back whichever side they are seen from.
/// </summary>
public class BlinkingEyes : Behaviour
{
    /// <summary>Its animator (bool "EyesOpen").</summary>
    public Animator? animator;
    /// <summary>The eyes' renderers (all on it and below).</summary>
    public MeshRenderer[] spriteRenderer = [];
    /// <summary>Distance to the camera at the last look.</summary>
    public float distance2Camera;
    /// <summary>Blinks in a row.</summary>
    public int BlinkCount = 2;
    /// <summary>Open time between the blinks of a row, seconds.</summary>
    public float TimeBetweenSingleBlinks = 1f;
    /// <summary>How long the eyes stay shut in a blink, seconds.</summary>
    public float EyeCloseTime = 0.1f;
    /// <summary>Pause between rows when not random, seconds.</summary>
    public float TimeBetweenBlinks = 3f;
    /// <summary>Random pauses between rows.</summary>
    public bool RandomBetweenBlinks = true;
    /// <summary>Shortest random pause.</summary>
    public float RandomMin = 1f;
    /// <summary>Longest random pause.</summary>
    public float RandomMax = 3f;
    /// <summary>Gone after each row of blinks.</summary>
    public bool DisappearAfterBlink = true;
    /// <summary>Face the way the camera looks.</summary>
    public bool RotateToCamera = true;
    /// <summary>Only there while the camera is near.</summary>
    public bool DisappearOnCameraDistance = true;
    /// <summary>How near the camera must be.</summary>
    public float DisappearCameraDistance = 10f;
    /// <summary>Log the distance at each row.</summary>
    public bool DebugCameraDistance;

    /// <inheritdoc/>
    protected override void Start() => StartSequence(Blinking());

    /// <summary>True while the eyes are drawn.</summary>
    public bool Shown => spriteRenderer.Length > 0 && spriteRenderer[0] != null && spriteRenderer[0].Enabled;

    private void Show(bool on)
    {
        foreach (var r in spriteRenderer)
            if (r != null) r.Enabled = on;
    }

    private IEnumerator Blinking()
    {
        animator ??= GetComponent<Animator>();
        if (spriteRenderer.Length == 0) spriteRenderer = GetComponentsInChildren<MeshRenderer>().ToArray();
        while (World.Rendering.MainCamera == null) yield return null;
        while (true)
        {
            var cam = World.Rendering.MainCamera;
            if (DisappearOnCameraDistance && cam != null)
            {
                distance2Camera = Vector3.Distance(cam.Transform.Position, Transform.Position);
                if (DebugCameraDistance) World.Logger.Line("BlinkingEyes '" + GameObject.Path + "' camera distance " + distance2Camera);
                Show(distance2Camera <= DisappearCameraDistance);
            }
            else Show(true);
            for (int i = 0; i < BlinkCount; i++)
            {
                animator?.SetBool("EyesOpen", true);
                animator?.SetBool("EyesOpen", false);
                yield return Wait.Seconds(EyeCloseTime);
                animator?.SetBool("EyesOpen", true);
                yield return Wait.Seconds(TimeBetweenSingleBlinks);
            }
            if (DisappearAfterBlink) Show(false);
            yield return Wait.Seconds(RandomBetweenBlinks ? World.Random.Range(RandomMin, RandomMax) : TimeBetweenBlinks);
            // Never a whole round in one frame, whatever the times say.
            yield return null;
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!RotateToCamera) return;
        var cam = World.Rendering.MainCamera;
        if (cam == null) return;
        var back = -cam.Transform.Forward;
        Transform.LookAt(Transform.Position + back, cam.Transform.Up);
    }
}
