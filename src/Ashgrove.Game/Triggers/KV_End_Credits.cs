using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Messages;

namespace Ashgrove.Game.Triggers;

/// <summary>On the credits scroller: when the scroll ends, the shell returns to the menu.</summary>
public class KV_End_Credits : Behaviour
{
    /// <summary>The credits' scroll animation has ended (an animation event).</summary>
    [Message]
    public void OnCreditsComplete() => SendMessageUpwards("EndGameToMenu");
}
