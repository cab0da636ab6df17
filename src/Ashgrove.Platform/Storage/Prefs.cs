using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Storage;

/// <summary>
/// The stored settings and progress as game code reaches them: the store of the world running on
/// this thread, with the flag and integer-list encodings on top of its ints and strings.
/// </summary>
public static class Prefs
{
    private static KeyValueStore Store => World.Current.Store;

    /// <summary>The int under the key, or <paramref name="defaultValue"/>.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    /// <summary>Stores an int under the key.</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>The float under the key, or <paramref name="defaultValue"/>.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    /// <summary>Stores a float under the key.</summary>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <summary>The string under the key, or <paramref name="defaultValue"/>.</summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <summary>Stores a string under the key.</summary>
    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>True when the key holds a value of any kind.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>Removes the key.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Removes every key.</summary>
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes everything to the disk now.</summary>
    public static void Save() => Store.Save();

    /// <summary>A flag: the int under the key (default 1 or 0 after <paramref name="defaultValue"/>) is exactly 1.</summary>
    public static bool GetBool(string key, bool defaultValue)
        => StoredEncodings.IntToFlag(Store.GetInt(key, StoredEncodings.FlagToInt(defaultValue)));

    /// <summary>Stores a flag as the int 1 or 0.</summary>
    public static void SetBool(string key, bool value) => Store.SetInt(key, StoredEncodings.FlagToInt(value));

    /// <summary>Stores an integer list as its Base64 text.</summary>
    public static void SetIntArray(string key, int[] values) => Store.SetString(key, StoredEncodings.EncodeIntArray(values ?? []));

    /// <summary>The integer list under the key: empty when missing, and empty with a log line when the text is damaged.</summary>
    public static int[] GetIntArray(string key)
    {
        var world = World.Current;
        if (!world.Store.HasKey(key)) return [];
        var list = StoredEncodings.DecodeIntArray(key, world.Store.GetString(key), out var error);
        if (error != null) world.Logger.Line(error);
        return list;
    }
}
