using System.Numerics;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Timing;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Shell;

/// <summary>Jitters an interface element around where it was placed: a new random offset of up to <see cref="fOffsetMax"/> about <see cref="fUpdateSpeed"/> times a second.</summary>
public class UIShake : Behaviour
{
    /// <summary>The element's rectangle (found when created).</summary>
    public UIRect? rTrans;

    /// <summary>Its anchored position when created.</summary>
    public Vector2 vStartPos;

    /// <summary>Largest offset, in canvas units.</summary>
    public float fOffsetMax = 2f;

    /// <summary>The last offset.</summary>
    public Vector2 vOffset;

    /// <summary>How fast the countdown to the next jump runs.</summary>
    public float fUpdateSpeed = 30f;

    /// <summary>Countdown to the next jump (from 1 to 0).</summary>
    public float fUpdateInterval = 1f;

    /// <inheritdoc/>
    protected override void Awake()
    {
        rTrans = GetComponent<UIRect>();
        if (rTrans != null) vStartPos = rTrans.AnchoredPosition;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        fUpdateInterval -= Time.DeltaTime * fUpdateSpeed;
        if (fUpdateInterval > 0f) return;
        fUpdateInterval = 1f;
        vOffset = World.Random.InsideUnitCircle * fOffsetMax;
        if (rTrans != null) rTrans.AnchoredPosition = vStartPos + vOffset;
    }
}
