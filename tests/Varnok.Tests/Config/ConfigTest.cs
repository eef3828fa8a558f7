/*
 * Gives configuration tests a headless host with captured logs, plus builders for unit kinds and
 * an in-memory resolver. The log capture starts before the host and is released after it, so it
 * covers the host's whole life.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Content;
using Stage.Hosting;
using Stage.Logging;

namespace Brokmoor.Varnok.Tests.Config;

/// <summary>Base of the configuration tests: a headless host and a log capture that fails on unexpected errors.</summary>
public abstract class ConfigTest : IDisposable
{
    protected ConfigTest()
    {
        Logs = CaptureLogSink.Start();
        Host = new HeadlessHost();
    }

    protected HeadlessHost Host { get; }
    protected CaptureLogSink Logs { get; }

    public virtual void Dispose()
    {
        // The data folder is static state, so a folder set by one test would otherwise carry over
        // into the next.
        ContentFiles.SetDataFolder(null);
        Host.Dispose();
        Logs.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static ArchetypeUnitConfig Unit(string id, params (string Id, int[] Eras)[] configs)
    {
        var kind = new ArchetypeUnitConfig { ID = id, Name = id };
        foreach (var (cid, eras) in configs)
            kind.gameplayObjectConfigs.Add(new UnitConfig { ID = cid, UnlockInEra = new List<int>(eras) });
        return kind;
    }

    /// <summary>A resolver over a fixed set of kinds.</summary>
    protected static ArchetypeResolver Resolver(params ArchetypeConfig[] kinds)
    {
        var map = new Dictionary<string, ArchetypeConfig>(StringComparer.Ordinal);
        // Ids match by exact case, and of two kinds with the same Id the later one wins.
        foreach (var k in kinds) map[k.Id] = k;
        return (string id, out ArchetypeConfig? kind) =>
        {
            bool found = map.TryGetValue(id, out var k);
            kind = k;
            return found;
        };
    }
}
