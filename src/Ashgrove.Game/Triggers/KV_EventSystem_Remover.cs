using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Triggers;

/// <summary>A level's own interface event object: it gives way (goes inactive) when the shell is there.</summary>
public class KV_EventSystem_Remover : Behaviour
{
    private GameObject? goCanvas;

    /// <inheritdoc/>
    protected override void Awake()
    {
        goCanvas = World.Find("Canvas");
        if (goCanvas != null) GameObject.SetActive(false);
    }
}
