namespace Ashgrove.Platform.Scene;

/// <summary>The fixed layer table. Level data names layers; code uses the numbers.</summary>
public static class Layers
{
    /// <summary>Layer 0.</summary>
    public const int Default = 0;
    /// <summary>Layer 2: skipped by queries that give no mask.</summary>
    public const int IgnoreRays = 2;
    /// <summary>Layer 5.</summary>
    public const int UI = 5;
    /// <summary>Layer 8.</summary>
    public const int Player = 8;
    /// <summary>Layer 9.</summary>
    public const int Interaction = 9;
    /// <summary>Layer 10.</summary>
    public const int LookTrigger = 10;
    /// <summary>Layer 11.</summary>
    public const int Enemy = 11;
    /// <summary>Layer 12.</summary>
    public const int DangerZone = 12;
    /// <summary>Layer 13.</summary>
    public const int LockWheel = 13;
    /// <summary>Layer 14.</summary>
    public const int PuzzleMarker = 14;
    /// <summary>Layer 15.</summary>
    public const int Pushable = 15;

    /// <summary>Every layer but IgnoreRays: the mask of a query that names none.</summary>
    public const int DefaultQueryMask = ~(1 << IgnoreRays);

    private static readonly (string Name, int Number)[] Table =
    {
        ("Default", Default), ("IgnoreRays", IgnoreRays), ("UI", UI), ("Player", Player), ("Interaction", Interaction),
        ("LookTrigger", LookTrigger), ("Enemy", Enemy), ("DangerZone", DangerZone), ("LockWheel", LockWheel),
        ("PuzzleMarker", PuzzleMarker), ("Pushable", Pushable),
    };

    /// <summary>All named layers.</summary>
    public static IEnumerable<(string Name, int Number)> All => Table;

    /// <summary>The number of a named layer, or -1 when there is no such layer.</summary>
    public static int NameToLayer(string name)
    {
        foreach (var (n, i) in Table)
            if (n == name) return i;
        return -1;
    }

    /// <summary>The name of a layer number, or the empty string.</summary>
    public static string LayerToName(int layer)
    {
        foreach (var (n, i) in Table)
            if (i == layer) return n;
        return "";
    }

    /// <summary>A mask of the named layers; unknown names are ignored.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Fixed tags.</summary>
    public static readonly string[] Tags = { "Untagged", "Player", "Enemy", "Ladder", "Push", "FunRideBoat", "MainCamera" };
}
