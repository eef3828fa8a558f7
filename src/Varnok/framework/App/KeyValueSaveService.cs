using Stage.Core;
using Stage.Persistence;

namespace Brokmoor.Varnok.Services;

/// <summary>
/// Typed persistence on the engine's preference store. Every set writes the value and saves the whole store
/// before it returns, so a crash right after loses nothing; gets never save. A store that could not be read at
/// start, or a save that fails, is told to the player once.
/// </summary>
public sealed class KeyValueSaveService : ISaveLoadService
{
    public const string SaveFailedNotice = "Your progress cannot be saved: the game's data folder cannot be written. Progress from now on will not be kept.";

    private PreferenceStore? _watched;
    private bool _told;

    private PreferenceStore Prefs
    {
        get
        {
            var prefs = Engine.Current.Prefs;
            if (!ReferenceEquals(prefs, _watched)) Watch(prefs);
            return prefs;
        }
    }

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        _ = Prefs;
        IsInitialized = true;
    }

    private void Watch(PreferenceStore prefs)
    {
        if (_watched is not null) _watched.SaveFailed -= OnSaveFailed;
        _watched = prefs;
        prefs.SaveFailed += OnSaveFailed;
        if (prefs.LoadProblem is { } problem) Tell(problem);
    }

    private void OnSaveFailed(string reason) => Tell(SaveFailedNotice);

    private void Tell(string text)
    {
        if (_told) return;
        _told = true;
        PlayerNotice.Show(text);
    }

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
