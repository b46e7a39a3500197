/*
 * Forwards preference reads, writes, deletes and saves to the store of this thread's world and
 * keeps no state itself, so a world must be in place before any call.
 */
namespace Truckline.Engine.Storage;

/// <summary>The preference store of the world on this thread.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up on each use and not cached, so calls follow whichever world is current.
    /// </summary>
    private static PreferenceStore S => World.Require().Prefs;

    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static bool GetBool(string key, bool defaultValue = false) => S.GetBool(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static byte[]? GetBytes(string key) => S.GetBytes(key);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetBool(string key, bool value) => S.SetBool(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void SetBytes(string key, byte[] value) => S.SetBytes(key, value);
    /// <summary>
    /// The setters here do not call this; the store's own result is passed back.
    /// </summary>
    public static bool Save() => S.Save();
}
