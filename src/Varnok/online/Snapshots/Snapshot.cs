using System;
using System.Globalization;
using System.IO;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Multiplayer;

/// <summary>
/// A copy of the whole match at the end of one online tick: the match record, every player's record by id and every
/// world object's record by spawn id, one map per kind in the order the records were added. A snapshot owns its
/// records (copies, never the world's live ones) and nothing changes them once it is complete.
/// <para>
/// Its flat array form (the content of the desync test's event) is the tick, the taking peer's player id, the
/// player count and records, the match record, then for units, buildings, towns, projectiles, spells and outposts in
/// turn a count and the records, each record in its own serialised form. Map keys are not written: every record
/// carries its id, and reading keys each record by it.
/// </para>
/// </summary>
public sealed class Snapshot
{
    /// <summary>Items before the player records: the tick, the player id and the player count.</summary>
    private const int HeaderItems = 3;

    /// <summary>The six object counts.</summary>
    private const int ObjectCounts = 6;

    /// <summary>An empty snapshot (seven empty maps, a fresh match record), to be filled by <see cref="Deserialize"/>.</summary>
    public Snapshot()
    {
        GameplayNetworkData = new GameplayNetworkData();
    }

    /// <summary>
    /// The start of a capture: the tick, the local player's id (−1 without one) and a capture of the match record;
    /// the maps are empty until the snapshot service fills them.
    /// </summary>
    public Snapshot(int tick, IGameplayService gameplayService)
    {
        ArgumentNullException.ThrowIfNull(gameplayService);
        Tick = tick;
        PlayerId = gameplayService.LocalPlayer?.Id ?? -1;
        GameplayNetworkData = new GameplayNetworkData(gameplayService.NetworkData);
    }

    /// <summary>The simulation tick at which the copy was taken.</summary>
    public int Tick { get; set; }

    /// <summary>The id of the local player of the peer that took it.</summary>
    public int PlayerId { get; set; }

    public GameplayNetworkData GameplayNetworkData { get; private set; }

    public IntKeyedMap<VarnokPlayerNetworkData> Players { get; private set; } = new();
    public IntKeyedMap<UnitNetworkData> Units { get; private set; } = new();
    public IntKeyedMap<BuildingNetworkData> Buildings { get; private set; } = new();
    public IntKeyedMap<TownNetworkData> Towns { get; private set; } = new();
    public IntKeyedMap<ProjectileNetworkData> Projectiles { get; private set; } = new();
    public IntKeyedMap<SpellNetworkData> Spells { get; private set; } = new();
    public IntKeyedMap<OutpostNetworkData> Outposts { get; private set; } = new();

    /// <summary>The flat array form: one array sized exactly to its parts.</summary>
    public ObjectItem[] Serialize()
    {
        int size = HeaderItems + GameplayNetworkData.ItemCount + ObjectCounts + WireCount(Players)
            + WireCount(Units) + WireCount(Buildings) + WireCount(Towns)
            + WireCount(Projectiles) + WireCount(Spells) + WireCount(Outposts);
        var data = new ObjectItem[size];
        int index = 0;
        ObjectArray.WriteInt32(data, ref index, Tick);
        ObjectArray.WriteInt32(data, ref index, PlayerId);
        ObjectArray.WriteInt32(data, ref index, Players.Count);
        WriteRecords(Players, data, ref index);
        RecordFields.Write(GameplayNetworkData, data, ref index);
        WriteMap(Units, data, ref index);
        WriteMap(Buildings, data, ref index);
        WriteMap(Towns, data, ref index);
        WriteMap(Projectiles, data, ref index);
        WriteMap(Spells, data, ref index);
        WriteMap(Outposts, data, ref index);
        return data;
    }

    /// <summary>
    /// Fills this snapshot from its array form. A value of the wrong type, an array that ends early or has items left
    /// over, a count larger than the items that remain could hold, or an id given twice throws
    /// <see cref="InvalidDataException"/> and leaves the snapshot as it was: no part of a refused array is kept.
    /// </summary>
    public void Deserialize(ObjectItem[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var read = new Snapshot();
        int index = 0;
        try
        {
            read.ReadFrom(data, ref index);
        }
        catch (IndexOutOfRangeException e)
        {
            throw new InvalidDataException("the snapshot array ends early, after " + Text(data.Length) + " items", e);
        }
        catch (InvalidCastException e)
        {
            // Every read advances past the item it looks at, so the refused item is the one before the position.
            throw new InvalidDataException("snapshot item " + Text(index - 1) + ": " + e.Message, e);
        }
        Tick = read.Tick;
        PlayerId = read.PlayerId;
        GameplayNetworkData = read.GameplayNetworkData;
        Players = read.Players;
        Units = read.Units;
        Buildings = read.Buildings;
        Towns = read.Towns;
        Projectiles = read.Projectiles;
        Spells = read.Spells;
        Outposts = read.Outposts;
    }

    /// <summary>A snapshot read from an array that came from a peer, or the reason it was refused.</summary>
    public static bool TryDeserialize(ObjectItem[] data, out Snapshot snapshot, out string error)
    {
        snapshot = new Snapshot();
        try
        {
            snapshot.Deserialize(data);
            error = string.Empty;
            return true;
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            snapshot = new Snapshot();
            return false;
        }
    }

    private void ReadFrom(ObjectItem[] data, ref int index)
    {
        Tick = ObjectArray.ReadInt32(data, ref index);
        PlayerId = ObjectArray.ReadInt32(data, ref index);
        int players = ReadCount(data, ref index, VarnokPlayerNetworkData.ItemCount, "player");
        for (int i = 0; i < players; i++)
        {
            var record = new VarnokPlayerNetworkData();
            RecordFields.Read(record, data, ref index);
            if (Players.ContainsKey(record.Id)) throw Malformed("player " + Text(record.Id) + " is given twice");
            Players.Add(record.Id, record);
        }
        RecordFields.Read(GameplayNetworkData, data, ref index);
        ReadMap(Units, data, ref index, "unit");
        ReadMap(Buildings, data, ref index, "building");
        ReadMap(Towns, data, ref index, "town");
        ReadMap(Projectiles, data, ref index, "projectile");
        ReadMap(Spells, data, ref index, "spell");
        ReadMap(Outposts, data, ref index, "outpost");
        if (index != data.Length) throw Malformed(Text(data.Length - index) + " items after the last record");
    }

    private static void ReadMap<T>(IntKeyedMap<T> map, ObjectItem[] data, ref int index, string kind)
        where T : GameplayObjectNetworkData, new()
    {
        int count = ReadCount(data, ref index, RecordSize<T>.Least, kind);
        for (int i = 0; i < count; i++)
        {
            var record = new T();
            RecordFields.Read(record, data, ref index);
            if (map.ContainsKey(record.SpawnId)) throw Malformed(kind + " " + Text(record.SpawnId) + " is given twice");
            map.Add(record.SpawnId, record);
        }
    }

    /// <summary>
    /// A record count, which must fit in the items that remain at the least items a record of its kind takes: a
    /// count never makes the reader go on beyond the array it was given.
    /// </summary>
    private static int ReadCount(ObjectItem[] data, ref int index, int leastItems, string kind)
    {
        int count = ObjectArray.ReadInt32(data, ref index);
        if (count < 0 || (long)count * leastItems > data.Length - index)
            throw Malformed(kind + " count " + Text(count) + " does not fit in the " + Text(data.Length - index) + " items left");
        return count;
    }

    private static int WireCount<T>(IntKeyedMap<T> map) where T : IStateRecord
    {
        int count = 0;
        for (int i = 0; i < map.Count; i++) count += RecordFields.WireCount(map.ValueAt(i));
        return count;
    }

    private static void WriteMap<T>(IntKeyedMap<T> map, ObjectItem[] data, ref int index) where T : IStateRecord
    {
        ObjectArray.WriteInt32(data, ref index, map.Count);
        WriteRecords(map, data, ref index);
    }

    private static void WriteRecords<T>(IntKeyedMap<T> map, ObjectItem[] data, ref int index) where T : IStateRecord
    {
        for (int i = 0; i < map.Count; i++) RecordFields.Write(map.ValueAt(i), data, ref index);
    }

    private static InvalidDataException Malformed(string reason) => new("snapshot: " + reason);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The fewest items a record of the kind takes on the wire (a unit out of knockback: its optional pair left out).</summary>
    private static class RecordSize<T> where T : IStateRecord, new()
    {
        public static readonly int Least = RecordFields.WireCount(new T());
    }
}
