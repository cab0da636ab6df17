using Ashgrove.Platform.Maths;

namespace Ashgrove.Game.Player;

/// <summary>The camera's motion while walking (head bob), jumping and landing.</summary>
public class cEyeAnimData
{
    /// <summary>The head-bob wave.</summary>
    public Curve acWalkRunCurve = Curve.Smooth((0f, 0f), (0.5f, 1f), (1f, 0f), (1.5f, -1f), (2f, 0f));

    /// <summary>Sideways bob amplitude.</summary>
    public float fBobRangeX = 0.05f;

    /// <summary>Upward bob amplitude.</summary>
    public float fBobRangeY = 0.025f;

    /// <summary>The vertical bob runs this many times faster than the sideways bob.</summary>
    public float fXtoYRatio = 2f;

    /// <summary>Camera lift over a jump.</summary>
    public Curve acJumpCurvePos = Curve.Smooth((0f, 0f), (0.25f, -1f), (0.75f, 0f), (1f, 0f));

    /// <summary>Camera tilt over a jump.</summary>
    public Curve acJumpCurveTilt = Curve.Smooth((0f, 0f), (0.25f, -1f), (0.75f, 0f), (1f, 0f));

    /// <summary>Jump animation speed.</summary>
    public float fJumpSpeed = 2f;

    /// <summary>Jump lift in units.</summary>
    public float fJumpPosAmount = 0.2f;

    /// <summary>Jump tilt in degrees.</summary>
    public float fJumpTiltAmount = 5f;

    /// <summary>Camera dip over a landing.</summary>
    public Curve acLandCurvePos = Curve.Smooth((0f, 0f), (0.1f, -1f), (0.5f, 0f), (1f, 0f));

    /// <summary>Camera tilt over a landing.</summary>
    public Curve acLandCurveTilt = Curve.Smooth((0f, 0f), (0.1f, -1f), (0.5f, 0f), (1f, 0f));

    /// <summary>Landing animation speed.</summary>
    public float fLandSpeed = 2f;

    /// <summary>Landing dip in units.</summary>
    public float fLandPosAmount = 0.2f;

    /// <summary>Landing tilt in degrees.</summary>
    public float fLandTiltAmount = 5f;

    /// <summary>Current sideways position on the bob curve.</summary>
    public float fCyclePositionX;

    /// <summary>Current upward position on the bob curve.</summary>
    public float fCyclePositionY;

    /// <summary>The speed that advances the bob by one curve unit per second.</summary>
    public float fBobBaseInterval = 2f;

    /// <summary>Length of one bob cycle on the curve.</summary>
    public float fWalkRunTime = 2f;
}
