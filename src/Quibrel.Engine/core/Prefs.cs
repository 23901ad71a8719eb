using Quibrel.Platform.Storage;

namespace Quibrel.Platform;

/// <summary>The preference store the game reads and writes by key; the host decides where it lives.</summary>
public static class Prefs
{
    public static IPreferenceStore Store { get; set; } = new MemoryPreferenceStore();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void Save() => Store.Save();
}

/// <summary>The secure store for the account's secrets.</summary>
public static class Credentials
{
    public static ICredentialStore Store { get; set; } = new MemoryCredentialStore();
}
