using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Core.GameData;
using Stage.Logging;

namespace Varnok.Tests.Data.Config;

/// <summary>Loads the packaged store through the real manifest and sheet import.</summary>
public static class ShippedContent
{
    /// <summary>Loads the shipped sheets; the log lines of the load are returned for inspection.</summary>
    public static ScriptableDataManager Load(CaptureLogSink logs, out List<LogEntry> loadLog)
    {
        ConfigDataClasses.Register();
        ScriptableDataManager.ClearInstance();
        int before = logs.Entries.Count;
        var manager = ScriptableDataManager.LoadFromManifest(AppContext.BaseDirectory, AutoLoadMode.Never);
        var entries = logs.Entries;
        loadLog = new List<LogEntry>();
        for (int i = before; i < entries.Count; i++) loadLog.Add(entries[i]);
        return manager;
    }
}
