using System.Buffers.Binary;

namespace Ashgrove.Platform.Storage;

/// <summary>The kinds of stored list; the kind byte at the start of an encoded list.</summary>
public enum StoredListKind
{
    /// <summary>32-bit integers, 4 bytes each, least significant byte first.</summary>
    Int32 = 1,
}

/// <summary>
/// How flags and integer lists are written into the store's plain ints and strings. Pure
/// functions with no store or world behind them; <see cref="Prefs"/> puts them on the store.
/// </summary>
public static class StoredEncodings
{
    /// <summary>The int stored for a flag: 1 for true, 0 for false.</summary>
    public static int FlagToInt(bool value) => value ? 1 : 0;

    /// <summary>A flag read back from its int: true only for exactly 1.</summary>
    public static bool IntToFlag(int stored) => stored == 1;

    /// <summary>
    /// The Base64 text of an integer list: one kind byte (<see cref="StoredListKind.Int32"/>),
    /// then each integer as 4 bytes, least significant first. An empty list is "AQ==".
    /// </summary>
    public static string EncodeIntArray(ReadOnlySpan<int> values)
    {
        var bytes = new byte[1 + values.Length * 4];
        bytes[0] = (byte)StoredListKind.Int32;
        for (int i = 0; i < values.Length; i++)
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1 + i * 4, 4), values[i]);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// Decodes the text stored under <paramref name="key"/> as an integer list. A text that is not
    /// Base64, or whose length does not fit whole integers after the kind byte, gives an empty list
    /// and the error "Corrupt preference file for " + key; a wrong kind byte gives an empty list and
    /// the error key + " is not a Int32 array". <paramref name="error"/> is null when the text was good.
    /// </summary>
    public static int[] DecodeIntArray(string key, string? text, out string? error)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text ?? "");
        }
        catch (FormatException)
        {
            error = "Corrupt preference file for " + key;
            return [];
        }

        // An empty text decodes to no bytes at all: minus one is not a multiple of 4 either.
        if ((bytes.Length - 1) % 4 != 0)
        {
            error = "Corrupt preference file for " + key;
            return [];
        }
        if (bytes[0] != (byte)StoredListKind.Int32)
        {
            error = key + " is not a " + StoredListKind.Int32.ToString() + " array";
            return [];
        }
        var values = new int[(bytes.Length - 1) / 4];
        for (int i = 0; i < values.Length; i++)
            values[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1 + i * 4, 4));
        error = null;
        return values;
    }
}
