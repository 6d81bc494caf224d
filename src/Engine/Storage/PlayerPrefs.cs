using Fivefold.Engine.Hosting;

namespace Fivefold.Engine.Storage;

/// <summary>The signed-in profile's preferences; saved at the end of any frame that changed them.</summary>
public static class PlayerPrefs
{
    private static PreferenceStore Store => EngineLoopAccess.Require().Preferences;

    /// <summary>Opens (or creates) the preference file the loop uses from now on.</summary>
    public static void Open(string path)
    {
        var loop = EngineLoopAccess.Require();
        loop.Preferences.SaveIfDirty();
        loop.Preferences = new PreferenceStore(path);
    }

    public static bool HasKey(string key) => Store.HasKey(key);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();
}
