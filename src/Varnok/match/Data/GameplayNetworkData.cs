/*
 * Holds the match-wide timers, spawn counter and game state, and turns them into an item array and
 * back. Visit lists the fields once, and copying, comparing, writing, reading and the text form
 * all go through RecordFields, which works from that list. The order of calls in Visit is
 * therefore the array layout, which writer and reader must share.
 */
using Brokmoor.Varnok.Gameplay;

namespace Brokmoor.Varnok.Multiplayer.Data;

/// <summary>The record of the match as a whole: tick accumulators, phase delays, spawn counter and state.</summary>
public partial class GameplayNetworkData : IStateRecord
{
    /// <summary>
    /// Must match the number of fields Visit passes on, since Serialize sizes its array from it.
    /// </summary>
    public const int ItemCount = 7;

    public float EconomyTickDelay;
    public float OffensiveTickDelay;
    public float LoadingDelay;
    public float IntroDelay;
    public float GameplayDuration;
    public int UniqueSpawnId;
    public GameState CurrentState;

    public GameplayNetworkData() { }

    public GameplayNetworkData(GameplayNetworkData other)
    {
        System.ArgumentNullException.ThrowIfNull(other);
        RecordFields.Copy(other, this);
    }

    /// <summary>The record's fields in wire order.</summary>
    public void Visit(IRecordVisitor v)
    {
        v.Float(nameof(EconomyTickDelay), ref EconomyTickDelay);
        v.Float(nameof(OffensiveTickDelay), ref OffensiveTickDelay);
        v.Float(nameof(LoadingDelay), ref LoadingDelay);
        v.Float(nameof(IntroDelay), ref IntroDelay);
        v.Float(nameof(GameplayDuration), ref GameplayDuration);
        v.Int32(nameof(UniqueSpawnId), ref UniqueSpawnId);
        v.Enum(nameof(CurrentState), ref CurrentState);
    }

    /// <summary>
    /// A null record compares as false instead of throwing.
    /// </summary>
    public bool Compare(GameplayNetworkData other) => other is not null && RecordFields.Compare(this, other);

    public ObjectItem[] Serialize()
    {
        int index = 0;
        return Serialize(0, ref index);
    }

    /// <summary>A new array of <paramref name="size"/> + 7 items with this record's items from position 0.</summary>
    public ObjectItem[] Serialize(int size, ref int index)
    {
        // The extra room follows the record: size 3 gives 10 items, with 0 to 6 written here.
        var data = new ObjectItem[size + ItemCount];
        index = 0;
        RecordFields.Write(this, data, ref index);
        return data;
    }

    public void Deserialize(ObjectItem[] data)
    {
        int index = 0;
        Deserialize(data, ref index);
    }

    /// <summary>
    /// Starts at the caller's index, whereas Serialize resets it to 0.
    /// </summary>
    public virtual void Deserialize(ObjectItem[] data, ref int index) => RecordFields.Read(this, data, ref index);

    public override string ToString() => RecordFields.Text(this);
}
