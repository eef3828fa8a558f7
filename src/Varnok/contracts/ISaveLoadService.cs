namespace Brokmoor.Varnok.Services;

/// <summary>
/// Typed key-value persistence. Every set saves the whole store before it returns; gets never save.
/// A bool is stored as the int 1 or 0, so a bool and an int under one key are the same value.
/// Reads and writes work before <see cref="IService.Initialize"/> has run.
/// </summary>
public interface ISaveLoadService : IService
{
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string? value);
    void SetBool(string key, bool value);
    int GetInt(string key, int defaultValue);
    float GetFloat(string key, float defaultValue);
    string GetString(string key, string defaultValue);
    bool GetBool(string key, bool defaultValue);
}
