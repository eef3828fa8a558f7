using System;
using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.Logging;

namespace Varnok.Desktop;

/// <summary>
/// The match tuning a development build may start with (<c>--tune</c>), through the same knobs the debug options
/// turn: the engine's time scale and the gameplay settings. It shortens a smoke run's match: faster time (offline,
/// where a tick is a frame), weaker towns, a faster coin flow (economy-tick: seconds between coin payouts). Set once the services are up, before any match starts, so two online copies given the
/// same tuning play the same rules from the first tick.
/// </summary>
public sealed class DevTuning
{
    public const string Names = "time-scale, town-damage, unit-damage, damage, unit-speed, economy-tick";

    private readonly List<(string Name, float Value)> _values = new();

    public IReadOnlyList<(string Name, float Value)> Values => _values;

    /// <summary>Reads "name=value,name=value"; a name it does not know, a value that is not a positive number, or a repeat is an error.</summary>
    public static bool TryParse(string text, out DevTuning tuning, out string error)
    {
        tuning = new DevTuning();
        error = string.Empty;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            string name = eq > 0 ? part[..eq].Trim() : part;
            if (eq <= 0 || !float.TryParse(part.AsSpan(eq + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float value)
                || !float.IsFinite(value) || value <= 0f || value > 100f)
            {
                error = $"--tune needs name=value pairs with a value above 0 and at most 100, not '{part}'";
                return false;
            }
            if (name is not ("time-scale" or "town-damage" or "unit-damage" or "damage" or "unit-speed" or "economy-tick"))
            {
                error = $"--tune: no setting is called '{name}' (there are {Names})";
                return false;
            }
            foreach (var (known, _) in tuning._values)
            {
                if (known == name)
                {
                    error = $"--tune names '{name}' twice";
                    return false;
                }
            }
            tuning._values.Add((name, value));
        }
        if (tuning._values.Count == 0)
        {
            error = "--tune needs at least one name=value pair";
            return false;
        }
        return true;
    }

    /// <summary>Applies the values at the end of the first frame in which the services are initialized.</summary>
    public void ApplyWhenReady(Engine engine)
    {
        Action? check = null;
        check = () =>
        {
            if (!ServiceManager.IsInitialized) return;
            engine.FrameEnded -= check;
            Apply(engine);
        };
        engine.FrameEnded += check;
    }

    private void Apply(Engine engine)
    {
        var settings = ServiceManager.Get<IGameplaySettingsService>();
        foreach (var (name, value) in _values)
        {
            switch (name)
            {
                case "time-scale": engine.Time.TimeScale = value; break;
                case "town-damage": settings.TownsDamageReceiveMultiplier = value; break;
                case "unit-damage": settings.UnitsDamageReceiveMultiplier = value; break;
                case "damage": settings.DamageMultiplier = value; break;
                case "unit-speed": settings.UnitsMoveSpeedMultiplier = value; break;
                case "economy-tick": settings.EconomyTickFrequency = value; break;
            }
        }
        Log.Info("Tuning (development build): " + Describe() + ".");
    }

    public string Describe()
    {
        var parts = new string[_values.Count];
        for (int i = 0; i < parts.Length; i++)
            parts[i] = _values[i].Name + " " + _values[i].Value.ToString(CultureInfo.InvariantCulture);
        return string.Join(", ", parts);
    }
}
