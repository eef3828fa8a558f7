using Stage.Core;
using Stage.Persistence;

namespace Brokmoor.Varnok.Services;

/// <summary>
/// Typed persistence on the engine's preference store. Every set writes the value and saves the whole store
/// before it returns, so a crash right after loses nothing; gets never save.
/// </summary>
public sealed class KeyValueSaveService : ISaveLoadService
{
    private static PreferenceStore Prefs => Engine.Current.Prefs;

    public bool IsInitialized { get; private set; }

    public void Initialize() => IsInitialized = true;

    public void SetInt(string key, int value)
    {
        Prefs.SetInt(key, value);
        Prefs.Save();
    }

    public void SetFloat(string key, float value)
    {
        Prefs.SetFloat(key, value);
        Prefs.Save();
    }

    /// <summary>Storing no string leaves the key reading back as empty.</summary>
    public void SetString(string key, string? value)
    {
        Prefs.SetString(key, value ?? string.Empty);
        Prefs.Save();
    }

    public void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    public int GetInt(string key, int defaultValue) => Prefs.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue) => Prefs.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue) => Prefs.GetString(key, defaultValue);

    public bool GetBool(string key, bool defaultValue) => Prefs.GetInt(key, defaultValue ? 1 : 0) != 0;
}
