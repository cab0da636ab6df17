using System.Collections;
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.UI;
using Ashgrove.Platform.Messages;

namespace Ashgrove.Game.Interactive;

/// <summary>
/// A collectable item lying in the world (a key, a mask part). Double-tap it to pick it up: its
/// wired actions run, the pick-up sound plays, it vanishes, its name goes into the player's
/// inventory and is stored as collected, and the listed objects hear "OnActivate". An item already
/// collected on an earlier visit removes itself when the level starts.
/// </summary>
public class KV_InventoryItem : Behaviour
{
    /// <summary>Where a picked-up item waits, out of sight and out of the player's reach, while its sound plays.</summary>
    internal static readonly Vector3 ParkingPlace = new(10000f, 10000f, 10000f);

    /// <summary>Actions run at pick-up, in order.</summary>
    public ActionList OnClicked = new();

    private KV_Highlight_Interactive? KVHI;

    /// <summary>Each receives "OnActivate" with the activating transform at pick-up.</summary>
    public GameObject[] goSendActivate = [];

    /// <summary>The item name put into the inventory and stored (one of the known names, or it is lost on reload).</summary>
    public string strItemName = "Key";

    /// <summary>
    /// The item's name as the player reads it, shown for a moment when it is taken ("Maintenance
    /// key"). Empty: the item name with spaces for its underscores.
    /// </summary>
    public string strDisplayName = "";

    /// <summary>The name shown when the item is taken.</summary>
    public string DisplayName => !string.IsNullOrWhiteSpace(strDisplayName) ? strDisplayName.Trim() : strItemName.Replace('_', ' ').Trim();

    /// <summary>The source the pick-up sound plays on (keep it non-positional: the item is moved far away while it plays).</summary>
    public AudioSource? aSource;

    /// <summary>The pick-up sound.</summary>
    public AudioClip? acCollect;

    internal float fVolume = 1f;

    internal DoubleTapRule clicks = new();

    /// <inheritdoc/>
    protected override void Start()
    {
        KVHI = GetComponent<KV_Highlight_Interactive>() ?? GameObject.AddComponent<KV_Highlight_Interactive>();
        if (Prefs.GetBool(strItemName, false)) Destroy(GameObject, 0.2f);
    }

    /// <inheritdoc/>
    protected override void OnPointerDown(PointerEventData eventData)
    {
        if (KVHI == null || !KVHI.bClickable) return;
        World.Logger.Line("Pointer Down");
        if (!clicks.Tap(World.Time.TimeSinceStart)) return;
        World.Logger.Line("Pointer Double Click");
        StartSequence(OnActivate(PlayerView.Activator(this)));
    }

    /// <summary>The pick-up, by a double tap or by anything that activates the item.</summary>
    [Message]
    public IEnumerator OnActivate(Transform? activator)
    {
        OnClicked?.Invoke();
        if (acCollect != null && aSource != null) aSource.PlayOneShot(acCollect, fVolume);
        Transform.Position = ParkingPlace;
        PlayerView.SendUpwards(this, "AddInventoryItem", new object?[] { null, strItemName });
        // The player sees what was taken.
        World.Find("Canvas")?.SendMessage("OnItemTaken", DisplayName);
        foreach (var target in goSendActivate)
            if (target != null) target.SendMessage("OnActivate", activator);
        // A journal entry on the item itself (a key with a note tied to it).
        GameObject.SendMessage("OnJournalEntry");
        while (true)
        {
            // Without a source there is nothing to wait for.
            if (aSource == null || !aSource.IsPlaying)
            {
                Destroy(GameObject);
                yield break;
            }
            yield return null;
        }
    }
}
