using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Stage.Logging;

namespace Brokmoor.Varnok.Analytics.Playtest;

/// <summary>What stands in for the playtest-recording library: one static call taking one map of text to text.</summary>
public interface IPlaytestRecorder
{
    void TrackEvent(IReadOnlyDictionary<string, string> map);
}

/// <summary>
/// Marks moments of a recorded playtest (match started and ended, a player knocked out, the first card).
/// The recording library only exists on phones; without it every event ends in two information lines and the
/// game goes on. Events can also be appended to a local file (one JSON object a line) when
/// <see cref="LocalEventFile"/> is set.
/// </summary>
public static class PlaytestCloud
{
    /// <summary>The recording library's analytics class.</summary>
    public const string SdkClassName = "org.varnok.playtest.Analytics";

    /// <summary>The recording library, when the build has one; null on the desktop.</summary>
    public static IPlaytestRecorder? Recorder { get; set; }

    /// <summary>A file to append every event to, or null for none.</summary>
    public static string? LocalEventFile { get; set; }

    private static bool _firstCardSent;

    public static void TrackEvent(IReadOnlyDictionary<string, string> eventDictionary)
    {
        ArgumentNullException.ThrowIfNull(eventDictionary);
        if (eventDictionary.Count == 0) return;
        WriteLocal(eventDictionary);
        try
        {
            var recorder = Recorder ?? throw new PlatformNotSupportedException("The playtest recording library is not part of this build.");
            recorder.TrackEvent(ConvertDicToJava(eventDictionary)!);
        }
        catch (Exception ex)
        {
            Log.Info("PlaytestCloud: Could not find " + SdkClassName + ".");
            Log.Info(ex.Message);
        }
    }

    public static void TrackEvent(string eventContent) =>
        TrackEvent(new OrderedDictionary<string, string> { ["content"] = eventContent });

    /// <summary>A copy of the map in the library's own map form (entries in enumeration order), or null for none.</summary>
    public static IReadOnlyDictionary<string, string>? ConvertDicToJava(IReadOnlyDictionary<string, string>? map)
    {
        if (map is null) return null;
        var copy = new OrderedDictionary<string, string>(map.Count);
        foreach (var entry in map) copy[entry.Key] = entry.Value;
        return copy;
    }

    // ---- the game's events ----

    public static OrderedDictionary<string, string> MatchStartedEvent(bool offlineMode, int playersCount, IReadOnlyList<GameplayModifier> modifiers)
    {
        var e = new OrderedDictionary<string, string>
        {
            ["event:"] = "The match has started",
            ["offline mode:"] = offlineMode ? "True" : "False",
            ["players count:"] = playersCount.ToString(CultureInfo.InvariantCulture),
        };
        AddModifiers(e, modifiers);
        return e;
    }

    public static OrderedDictionary<string, string> MatchEndedEvent(int playersCount, IReadOnlyList<GameplayModifier> modifiers)
    {
        var e = new OrderedDictionary<string, string>
        {
            ["event:"] = "The match has ended",
            ["players count:"] = playersCount.ToString(CultureInfo.InvariantCulture),
        };
        AddModifiers(e, modifiers);
        return e;
    }

    public static OrderedDictionary<string, string> PlayerKilledEvent(int playerId, TeamSkin color, int era) => new()
    {
        ["event:"] = "Player has been killed",
        ["player id:"] = playerId.ToString(CultureInfo.InvariantCulture),
        ["player color:"] = color.ToString(),
        ["player era:"] = era.ToString(CultureInfo.InvariantCulture),
    };

    public static OrderedDictionary<string, string> FirstCardEvent(string cardName, int cardCost) => new()
    {
        ["event:"] = "Player played his first card",
        ["card name:"] = cardName,
        ["card cost:"] = cardCost.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Sends the first-card event once per run of the app; true when it was sent by this call.</summary>
    public static bool TrackFirstCardOnce(string cardName, int cardCost)
    {
        if (_firstCardSent) return false;
        _firstCardSent = true;
        TrackEvent(FirstCardEvent(cardName, cardCost));
        return true;
    }

    internal static void ResetFirstCardForTests() => _firstCardSent = false;

    private static void AddModifiers(OrderedDictionary<string, string> e, IReadOnlyList<GameplayModifier> modifiers)
    {
        for (int i = 0; i < modifiers.Count; i++)
            e["active modifier:" + i.ToString(CultureInfo.InvariantCulture)] = modifiers[i].ToString();
    }

    private static void WriteLocal(IReadOnlyDictionary<string, string> map)
    {
        string? path = LocalEventFile;
        if (string.IsNullOrEmpty(path)) return;
        try
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartObject();
                foreach (var entry in map) writer.WriteString(entry.Key, entry.Value);
                writer.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            buffer.WriteTo(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("PlaytestCloud: could not write the local event file: " + ex.Message);
        }
    }
}
