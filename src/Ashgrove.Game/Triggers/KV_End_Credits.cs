using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>On the credits scroller: when the scroll ends, the shell returns to the menu.</summary>
public class KV_End_Credits : Behaviour
{
    /// <summary>The credits' scroll animation has ended (an animation event).</summary>
    public void OnCreditsComplete() => SendMessageUpwards("EndGameToMenu");
}
