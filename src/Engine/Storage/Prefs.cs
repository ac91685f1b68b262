/*
 * Static shorthands that pass each call on to the plain or the protected preference store of the
 * current engine, holding no state of their own.
 */
namespace Korvelin.Engine;

/// <summary>The current engine's plain preference store.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up anew at each call, so calls follow a change of the current engine.
    /// </summary>
    private static PlainPrefs S => GameEngine.Current.Prefs;

    public static bool HasKey(string key) => S.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}

/// <summary>The current engine's tamper-resistant preference store.</summary>
public static class SecurePrefs
{
    private static ProtectedPrefs S => GameEngine.Current.SecurePrefs;

    /// <summary>
    /// Needed before any other use: the first key loads the stored values, and until then HasKey is
    /// false and SetInt drops its value. An empty key throws.
    /// </summary>
    public static void SetCryptoKey(string key) => S.SetCryptoKey(key);
    public static bool HasKey(string key) => S.HasKey(key);
    /// <summary>
    /// A live view, not a snapshot: adding a key while enumerating it throws.
    /// </summary>
    public static IReadOnlyCollection<string> Keys => S.Keys;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    /// <summary>
    /// Does nothing without a key or unsaved changes; a failed write is kept for the next save.
    /// </summary>
    public static void Save() => S.Save();
}
