using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Maths;

namespace Ashgrove.Game.Enemies;

/// <summary>
/// Sits on the nurse animator's idle sub-state machine: each time the animator enters it, picks one
/// of the idle variants at random (trying not to repeat the last one) through an integer parameter.
/// </summary>
public sealed class NurseAI_Rnd_Anim : AnimatorStateHook
{
    /// <summary>The animator's integer parameter that selects the variant.</summary>
    public string strParmName = "intIdleRnd";

    /// <summary>The values to choose from.</summary>
    public int[] intIndexID = { 0, 1, 2 };

    private int intLastRnd;
    private int intIndex;

    /// <inheritdoc/>
    public override void OnStateMachineEnter(Animator animator, int stateMachinePathHash)
    {
        if (intIndexID.Length == 0) return;
        intIndex = Rand.RangeExclusive(0, intIndexID.Length);
        // One second draw when it repeats; the second stands even if it repeats too.
        if (intIndex == intLastRnd) intIndex = Rand.RangeExclusive(0, intIndexID.Length);
        intLastRnd = intIndex;
        animator.SetInteger(strParmName, intIndexID[intIndex]);
        Platform.Log.Line(LineFor(intIndex));
    }

    // The line of each pick, put together once (the nurse idles again and again).
    private string[]? lines;
    private string? linesFor;

    private string LineFor(int index)
    {
        if (lines == null || lines.Length != intIndexID.Length || !ReferenceEquals(linesFor, strParmName))
        {
            lines = new string[intIndexID.Length];
            linesFor = strParmName;
        }
        return lines[index] ??= strParmName + " " + index;
    }
}
