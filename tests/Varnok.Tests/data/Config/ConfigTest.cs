/*
 * Gives configuration tests hand-built unit kinds and an id resolver, so that they need no shipped
 * sheets. The data folder is reset after each test.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Content;
using Stage.Hosting;
using Stage.Logging;
using Varnok.Testing;

namespace Varnok.Tests.Data.Config;

/// <summary>Base of the configuration tests: the hosted test with the content folder put back afterwards.</summary>
public abstract class ConfigTest : HostedTest
{
    /// <summary>
    /// The data folder is set through a static call, so a test's own folder would stay in force for
    /// later tests without this reset.
    /// </summary>
    public override void Dispose()
    {
        ContentFiles.SetDataFolder(null);
        base.Dispose();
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
        // Ids compare by exact case, and when two kinds share an id the later one replaces the
        // earlier.
        var map = new Dictionary<string, ArchetypeConfig>(StringComparer.Ordinal);
        foreach (var k in kinds) map[k.Id] = k;
        return (string id, out ArchetypeConfig? kind) =>
        {
            // On a miss k is null, so the caller receives false together with a null kind.
            bool found = map.TryGetValue(id, out var k);
            kind = k;
            return found;
        };
    }
}
