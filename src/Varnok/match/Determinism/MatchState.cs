using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay.Determinism;

/// <summary>One record of a captured match: its label (kind and spawn id, "Player 0" or "Match"), the record and its items.</summary>
public sealed class MatchStateEntry
{
    internal MatchStateEntry(string label, IStateRecord record, ObjectItem[] items)
    {
        Label = label;
        Record = record;
        Items = items;
    }

    /// <summary>"Match", "Player {id}" or the object's kind and spawn id, e.g. "Unit 17".</summary>
    public string Label { get; }

    /// <summary>The captured record (a copy: later ticks do not change it).</summary>
    public IStateRecord Record { get; }

    /// <summary>The record's serialised items, floats as their rounded record values.</summary>
    public ObjectItem[] Items { get; }
}

/// <summary>
/// The match frozen as records: the match record, every player's record in list order, then every object of the
/// world's lists (towns, outposts, buildings, units, projectiles, spells) in list order, each a whole capture; and
/// the state of the rules' random generator.
/// </summary>
public sealed class MatchState
{
    /// <summary>The world's lists in the order they are captured and hashed.</summary>
    public static readonly string[] ListNames = { "Towns", "Outposts", "Buildings", "Units", "Projectiles", "Spells" };

    private readonly List<MatchStateEntry> _entries = new();
    private readonly int[] _listCounts = new int[ListNames.Length];
    private ulong _recordsHash;
    private ulong _hash;
    private bool _hashed;
    private ulong? _wireHash;
    private int[] _randomState = Array.Empty<int>();

    private MatchState() { }

    public IReadOnlyList<MatchStateEntry> Entries => _entries;

    /// <summary>How many objects each of the world's lists held, in <see cref="ListNames"/> order.</summary>
    public IReadOnlyList<int> ListCounts => _listCounts;

    public int PlayerCount { get; private set; }

    /// <summary>
    /// The canonical 64-bit hash: every field of every captured record at its exact bits, then the rules' random
    /// state. Two replays on one peer agree on it exactly when they agree on every bit of the match.
    /// </summary>
    public ulong Hash
    {
        get
        {
            EnsureHashed();
            return _hash;
        }
    }

    /// <summary>
    /// The exact hash of the records alone. Peers agree on the records but not on the random state: each draws its
    /// own hand (and the host its bots'), so two peers compare this one.
    /// </summary>
    public ulong RecordsHash
    {
        get
        {
            EnsureHashed();
            return _recordsHash;
        }
    }

    /// <summary>
    /// A hash of the records' wire form, floats rounded to the record's three decimals: what two peers can compare
    /// once one side's records have crossed the wire. It misses any change below the rounding.
    /// </summary>
    public ulong WireHash => _wireHash ??= ComputeWireHash();

    /// <summary>The rules' random generator's state words when the capture was made.</summary>
    public ReadOnlySpan<int> RandomState => _randomState;

    public static MatchState Capture(GameplayService gameplay)
    {
        ArgumentNullException.ThrowIfNull(gameplay);
        return Capture(gameplay.GameplayWorld, gameplay.Players, gameplay.NetworkData, gameplay.Context.Random);
    }

    public static MatchState Capture(GameplayWorld world, IReadOnlyList<VarnokPlayer>? players, GameplayNetworkData match,
        IRandomGenerator? random = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(match);
        var state = new MatchState();
        var matchCopy = new GameplayNetworkData(match);
        state._entries.Add(new MatchStateEntry("Match", matchCopy, matchCopy.Serialize()));
        if (players is not null)
        {
            foreach (var player in players)
            {
                var record = new VarnokPlayerNetworkData(player);
                state._entries.Add(new MatchStateEntry("Player " + player.Id, record, record.Serialize()));
            }
            state.PlayerCount = players.Count;
        }
        state.AddList(0, world.Towns);
        state.AddList(1, world.Outposts);
        state.AddList(2, world.Buildings);
        state.AddList(3, world.Units);
        state.AddList(4, world.Projectiles);
        state.AddList(5, world.Spells);
        if (random is not null) state._randomState = random.State.ToArray();
        return state;
    }

    private void AddList<T>(int list, List<T> objects) where T : GameplayObject
    {
        _listCounts[list] = objects.Count;
        foreach (var o in objects)
        {
            var record = CaptureRecord(o);
            _entries.Add(new MatchStateEntry(o.GetType().Name + " " + o.SpawnId, record, record.Serialize()));
        }
    }

    /// <summary>The whole record of the object's leaf kind.</summary>
    public static GameplayObjectNetworkData CaptureRecord(GameplayObject o) => o switch
    {
        Town town => new TownNetworkData(town),
        Outpost outpost => new OutpostNetworkData(outpost),
        Building building => new BuildingNetworkData(building),
        Unit unit => new UnitNetworkData(unit),
        Projectile projectile => new ProjectileNetworkData(projectile),
        Spell spell => new SpellNetworkData(spell),
        DamageableGameplayObject damageable => new DamageableGameplayObjectNetworkData(damageable),
        _ => new GameplayObjectNetworkData(o),
    };

    private void EnsureHashed()
    {
        if (_hashed) return;
        var hasher = new ExactHashVisitor();
        hasher.Add(PlayerCount);
        foreach (int count in _listCounts) hasher.Add(count);
        foreach (var entry in _entries) entry.Record.Visit(hasher);
        _recordsHash = hasher.Value;
        hasher.Add(_randomState);
        _hash = hasher.Value;
        _hashed = true;
    }

    private ulong ComputeWireHash()
    {
        var hasher = new StateHasher();
        hasher.Add(PlayerCount);
        foreach (int count in _listCounts) hasher.Add(count);
        foreach (var entry in _entries)
        {
            hasher.Add(entry.Items.Length);
            foreach (var item in entry.Items) hasher.Add(item);
        }
        return hasher.Value;
    }
}

/// <summary>64-bit FNV-1a over the exact kind and value of object-array items.</summary>
internal struct StateHasher
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    private ulong _value;
    private bool _started;

    public ulong Value => _started ? _value : Offset;

    private void Byte(byte b)
    {
        if (!_started)
        {
            _value = Offset;
            _started = true;
        }
        _value = (_value ^ b) * Prime;
    }

    public void Add(int v)
    {
        uint u = unchecked((uint)v);
        Byte((byte)u);
        Byte((byte)(u >> 8));
        Byte((byte)(u >> 16));
        Byte((byte)(u >> 24));
    }

    public void Add(long v)
    {
        Add(unchecked((int)v));
        Add(unchecked((int)(v >> 32)));
    }

    public void Add(string s)
    {
        Add(s.Length);
        foreach (char c in s)
        {
            Byte((byte)c);
            Byte((byte)(c >> 8));
        }
    }

    public void Add(in ObjectItem item)
    {
        Byte((byte)item.Kind);
        switch (item.Kind)
        {
            case ObjectItemKind.Int32: Add(item.AsInt32()); break;
            case ObjectItemKind.Float32: Add(BitConverter.SingleToInt32Bits(item.AsFloat32())); break;
            case ObjectItemKind.Float64: Add(BitConverter.DoubleToInt64Bits(Canonical(item.AsFloat64()))); break;
            case ObjectItemKind.Bool: Byte(item.AsBool() ? (byte)1 : (byte)0); break;
            case ObjectItemKind.String: Add(item.AsStringOrNull()!); break;
            case ObjectItemKind.Enum:
                Add(item.EnumType.FullName ?? item.EnumType.Name);
                Add(item.EnumValue);
                break;
            case ObjectItemKind.IntArray:
            {
                var values = item.AsIntArray();
                Add(values.Length);
                foreach (int v in values) Add(v);
                break;
            }
            case ObjectItemKind.Map:
            {
                var map = item.AsMap();
                Add(map.Count);
                for (int i = 0; i < map.Count; i++)
                {
                    Add(map.KeyAt(i));
                    Add(map.ValueAt(i));
                }
                break;
            }
        }
    }

    // −0 and 0 round to records that compare equal; they hash alike too.
    private static double Canonical(double v) => v == 0d ? 0d : v;
}
