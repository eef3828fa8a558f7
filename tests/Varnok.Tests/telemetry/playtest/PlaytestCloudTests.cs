/*
 * Checks how playtest events are built, and where they go when a recorder, a local file or neither
 * is set. PlaytestCloud keeps its outputs and its first-card flag in static state, so the
 * constructor and Dispose reset it around each test. Flatten turns an event's map into comparable
 * lines.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Brokmoor.Varnok.Analytics.Playtest;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Telemetry.Playtest;

public sealed class PlaytestCloudTests : IDisposable
{
    private readonly CaptureLogSink _logs = CaptureLogSink.Start();

    /// <summary>
    /// Stands in for the real recorder and keeps the received maps in order, so a test can count
    /// and inspect them.
    /// </summary>
    private sealed class Recorder : IPlaytestRecorder
    {
        public List<IReadOnlyDictionary<string, string>> Events { get; } = new();
        public void TrackEvent(IReadOnlyDictionary<string, string> map) => Events.Add(map);
    }

    /// <summary>
    /// xUnit creates a new instance per test, so each one starts with the first card not yet sent.
    /// </summary>
    public PlaytestCloudTests() => PlaytestCloud.ResetFirstCardForTests();

    public void Dispose()
    {
        // Outputs left set would receive events from later tests.
        PlaytestCloud.Recorder = null;
        PlaytestCloud.LocalEventFile = null;
        PlaytestCloud.ResetFirstCardForTests();
        _logs.Dispose();
    }

    [Fact]
    public void WithoutTheLibraryEveryEventLogsTwoLinesAndGoesOn()
    {
        PlaytestCloud.TrackEvent(PlaytestCloud.MatchEndedEvent(2, Array.Empty<GameplayModifier>()));
        Assert.True(_logs.Contains(LogLevel.Info, "PlaytestCloud: Could not find " + PlaytestCloud.SdkClassName + "."));
        // The first line is matched by text, the second only through this count.
        Assert.Equal(2, _logs.Entries.Count);

        PlaytestCloud.TrackEvent(new Dictionary<string, string>());
        Assert.Equal(2, _logs.Entries.Count); // an empty map is dropped silently
        // Null is refused with an exception, unlike the empty map above.
        Assert.Throws<ArgumentNullException>(() => PlaytestCloud.TrackEvent((IReadOnlyDictionary<string, string>)null!));
    }

    [Fact]
    public void EventsHoldTheirEntriesInOrder()
    {
        var started = PlaytestCloud.MatchStartedEvent(true, 3, new[] { GameplayModifier.Outposts, GameplayModifier.MagicSpells });
        // The keys themselves end in a colon, so Flatten yields "event:=". Modifiers are numbered
        // from 0 to keep their keys distinct.
        Assert.Equal(new[]
        {
            "event:=The match has started", "offline mode:=True", "players count:=3",
            "active modifier:0=Outposts", "active modifier:1=MagicSpells",
        }, Flatten(started));
        // Three fixed entries and no modifiers give 3; the event above has 3 + 2 = 5.
        Assert.Equal(3, PlaytestCloud.MatchStartedEvent(false, 2, Array.Empty<GameplayModifier>()).Count);
        Assert.Equal(new[] { "event:=Player has been killed", "player id:=2", "player color:=yellow", "player era:=3" },
            Flatten(PlaytestCloud.PlayerKilledEvent(2, TeamSkin.yellow, 3)));
    }

    [Fact]
    public void TheFirstCardGoesOutOncePerRunAndReachesTheRecorderAndTheLocalFile()
    {
        var recorder = new Recorder();
        PlaytestCloud.Recorder = recorder;
        // A fresh GUID keeps simultaneous runs from sharing a file.
        string file = Path.Combine(Path.GetTempPath(), "playtest-" + Guid.NewGuid().ToString("N") + ".jsonl");
        PlaytestCloud.LocalEventFile = file;
        try
        {
            Assert.True(PlaytestCloud.TrackFirstCardOnce("Soldier", 3));
            Assert.False(PlaytestCloud.TrackFirstCardOnce("Soldier", 3));
            Assert.Single(recorder.Events);
            Assert.Equal(new[] { "event:=Player played his first card", "card name:=Soldier", "card cost:=3" }, Flatten(recorder.Events[0]));
            // The whole file equals one JSON object, so the refused second call wrote nothing here
            // either. Trim removes surrounding whitespace such as a line end.
            Assert.Equal("{\"event:\":\"Player played his first card\",\"card name:\":\"Soldier\",\"card cost:\":\"3\"}", File.ReadAllText(file).Trim());
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Keeps the map's enumeration order, which is what lets the callers check the order of
    /// entries.
    /// </summary>
    private static List<string> Flatten(IReadOnlyDictionary<string, string> map)
    {
        var list = new List<string>();
        foreach (var e in map) list.Add(e.Key + "=" + e.Value);
        return list;
    }
}
