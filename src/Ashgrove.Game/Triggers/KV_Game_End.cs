using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>On the scene object "Final_Sequence": the last poster closed starts the doctor's final sequence.</summary>
public class KV_Game_End : Behaviour
{
    /// <summary>The final sequence's object (inactive until now).</summary>
    public GameObject? goActivate;

    /// <summary>Sent by the shell when the last poster closes.</summary>
    public void DrFinalSequence()
    {
        if (goActivate != null) goActivate.SetActive(true);
    }
}
