using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Game.Interactive;

/// <summary>
/// The player's invisible inventory: the names of the items held. It lives on the player (the
/// main camera or one of its ancestors), so requests sent upwards from the camera reach it. An
/// item's name is also its stored flag; at every level start the list is rebuilt from the flags of
/// the known item names, so only those survive a level load. "Key_Fire" is always held.
/// </summary>
public class KV_Inventory : Behaviour
{
    private List<string> _inventory = new();

    private static readonly string[] KnownItemNames =
    {
        "Key_Maintenance", "Key_Hospital", "Ravozer_Mask_A", "Ravozer_Mask_B", "Ravozer_Mask_C",
        "Key_Drawer_A", "Key_Drawer_B", "Key_Drawer_C", "Key_Drawer_D", "Key_Drawer_E", "Key_Drawer_F",
        "Key_Drawer_G", "Key_Drawer_H", "Key_Tunnels", "Key_Tunnel_Office", "Key_Tunnel_Bedroom",
        "Key_Tunnel_Barrel", "Key_Tunnel_Basement", "Key_Tunnel_Nurses", "Key_Tunnel_Hanks",
        "Key_Nurses_Closet", "Crystal_Ball_Part", "Key_Mary", "Key_June",
    };

    private string[] sRegKeyNames = KnownItemNames;

    /// <summary>True when <paramref name="name"/> is one of the item names whose flags come back at every level start.</summary>
    public static bool IsKnownItem(string? name) => name != null && Array.IndexOf(KnownItemNames, name) >= 0;

    /// <summary>The names held, in the order they were added.</summary>
    internal IReadOnlyList<string> Items => _inventory;

    /// <summary>The names whose stored flags come back at every reset.</summary>
    internal IReadOnlyList<string> KnownNames => sRegKeyNames;

    /// <inheritdoc/>
    protected override void Start() => ResetInventory();

    /// <summary>Rebuilds the list: "Key_Fire", then every known name whose flag is stored.</summary>
    public void ResetInventory()
    {
        _inventory = new List<string>();
        Add("Key_Fire");
        foreach (var name in sRegKeyNames)
            if (Prefs.GetBool(name, false)) Add(name);
    }

    /// <summary>Adds an item: [scene object or null, item name]. The name is stored as collected; a scene object given is destroyed.</summary>
    public void AddInventoryItem(object?[] args)
    {
        if (args == null || args.Length < 2 || args[1] is not string name || name.Length == 0)
        {
            World.Logger.Line("AddInventoryItem needs [object or null, item name]");
            return;
        }
        Add(name);
        if (args[0] is GameObject go && go != null) Destroy(go);
    }

    /// <summary>Answers the caller of [caller, item name, flag] at once: "InevntoryItemExist" with the name, or "NoInventoryItemExist".</summary>
    public void CompareItem(object?[] args)
    {
        if (args == null || args.Length < 2 || args[0] is not GameObject caller || caller == null)
        {
            World.Logger.Line("CompareItem needs [caller, item name, flag]");
            return;
        }
        var name = args[1] as string;
        _ = args.Length > 2 && args[2] is true; // the askers' flag: read, nothing depends on it
        foreach (var held in _inventory)
        {
            if (string.Equals(held, name, StringComparison.Ordinal))
            {
                caller.SendMessage("InevntoryItemExist", held);
                return;
            }
        }
        caller.SendMessage("NoInventoryItemExist");
    }

    private void Add(string name)
    {
        _inventory.Add(name);
        Prefs.SetBool(name, true);
    }
}
