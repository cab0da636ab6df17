using System.Collections;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Sequences;

namespace Ashgrove.Game.Fx;

/// <summary>Moving light from the water: <see cref="fps"/> times a second the next of <see cref="frames"/> is set as "_Caustics" on <see cref="mat"/>, round and round.</summary>
public class KV_CausticsProjector : Behaviour
{
    /// <summary>Frames per second.</summary>
    public float fps = 10f;
    /// <summary>The caustics frames in order.</summary>
    public Texture?[] frames = [];
    private int frameIndex;
    /// <summary>The material that shows them.</summary>
    public Material? mat;

    /// <summary>The frame shown next.</summary>
    internal int FrameIndex => frameIndex;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (mat == null || frames.Length == 0 || fps <= 0f)
        {
            World.Logger.Line("KV_CausticsProjector on '" + GameObject.Path + "' needs a material, frames and a frame rate above 0; its caustics stand still");
            return;
        }
        StartSequence(Project());
    }

    private IEnumerator Project()
    {
        // Frames keep to the clock from the start, so a slow frame does not make them drift.
        float start = World.Time.TimeSinceStart;
        long shown = 0;
        while (true)
        {
            mat!.SetTexture("_Caustics", frames[frameIndex]);
            frameIndex = (frameIndex + 1) % frames.Length;
            shown++;
            float due = start + shown / fps;
            // Frame by frame rather than a condition wait: ten times a second must not make garbage.
            do yield return null;
            while (World.Time.TimeSinceStart < due);
        }
    }
}
