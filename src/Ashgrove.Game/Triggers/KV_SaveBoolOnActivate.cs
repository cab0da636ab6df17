using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Messages;

namespace Ashgrove.Game.Triggers;

/// <summary>A relay that only reports, on "OnActivate", the flag it would store; the stored settings stay as they are.</summary>
public class KV_SaveBoolOnActivate : Behaviour
{
    /// <summary>The key named in the report.</summary>
    public string strKeyName = "";

    /// <summary>The value named in the report.</summary>
    public bool bValue;

    /// <summary>Writes the report line.</summary>
    [Message]
    public void OnActivate(Transform? activator)
    {
        string who = activator == null ? "" : activator.GameObject.Name;
        World.Logger.Line(who + "is trying to save key to registry Key:" + strKeyName + ":Value:" + (bValue ? "True" : "False"));
    }
}
