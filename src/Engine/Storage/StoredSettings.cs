namespace Karst.Engine.Storage;

/// <summary>
/// The application's stored settings: the operations of <see cref="SettingsStore"/> over the store
/// the host chose with <see cref="Use"/> (the file "settings.json" in the persistent data folder).
/// Thread-safe.
/// </summary>
public static class StoredSettings
{
    private static SettingsStore? current;

    /// <summary>The store in use.</summary>
    /// <exception cref="InvalidOperationException"><see cref="Use"/> has not been called.</exception>
    public static SettingsStore Current => Volatile.Read(ref current) ??
        throw new InvalidOperationException("No stored settings file is in use: the host calls StoredSettings.Use(filePath) at start.");

    /// <summary>
    /// Makes a store over <paramref name="filePath"/> the current one. Unsaved changes of the store
    /// used before are saved first (see <see cref="SettingsStore.SaveIfChanged"/>).
    /// </summary>
    public static void Use(string filePath)
    {
        var previous = Interlocked.Exchange(ref current, new SettingsStore(filePath));
        previous?.SaveIfChanged();
    }

    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Current.SetString(key, value);

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Current.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);

    public static bool HasKey(string key) => Current.HasKey(key);

    public static void DeleteKey(string key) => Current.DeleteKey(key);

    public static void DeleteAll() => Current.DeleteAll();

    /// <inheritdoc cref="SettingsStore.Save"/>
    public static void Save() => Current.Save();

    /// <inheritdoc cref="SettingsStore.SaveIfChanged"/>
    public static bool SaveIfChanged() => Current.SaveIfChanged();
}
