using System.Collections;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.Messages;

namespace Ashgrove.Game.Interactive;

/// <summary>
/// Shows an object only once an item has been collected: when created, and again on every
/// "OnActivate" (list it in the item's objects to activate), <see cref="goActivate"/> is made
/// active exactly when the item's stored flag is set.
/// </summary>
public class KV_Activate_On_Item : Behaviour
{
    /// <summary>The item whose stored flag decides.</summary>
    public string strItemName = "Crystal_Ball_Part";

    /// <summary>The object shown or hidden.</summary>
    public GameObject? goActivate;

    /// <inheritdoc/>
    protected override void Awake() => StartSequence(Apply());

    /// <summary>Looks at the item's flag again.</summary>
    [Message]
    public IEnumerator OnActivate(Transform? activator) => Apply();

    private IEnumerator Apply()
    {
        if (goActivate != null) goActivate.SetActive(Prefs.GetBool(strItemName, false));
        yield return null;
    }
}
