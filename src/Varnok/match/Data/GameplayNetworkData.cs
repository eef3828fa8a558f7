using System.Globalization;
using Brokmoor.Varnok.Gameplay;

namespace Brokmoor.Varnok.Multiplayer.Data;

/// <summary>The record of the match as a whole: tick accumulators, phase delays, spawn counter and state.</summary>
public partial class GameplayNetworkData : IStateRecord
{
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
        EconomyTickDelay = other.EconomyTickDelay;
        OffensiveTickDelay = other.OffensiveTickDelay;
        LoadingDelay = other.LoadingDelay;
        IntroDelay = other.IntroDelay;
        GameplayDuration = other.GameplayDuration;
        UniqueSpawnId = other.UniqueSpawnId;
        CurrentState = other.CurrentState;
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

    public bool Compare(GameplayNetworkData other) =>
        GameplayObjectNetworkData.FloatsAgree(EconomyTickDelay, other.EconomyTickDelay)
        && GameplayObjectNetworkData.FloatsAgree(OffensiveTickDelay, other.OffensiveTickDelay)
        && GameplayObjectNetworkData.FloatsAgree(LoadingDelay, other.LoadingDelay)
        && GameplayObjectNetworkData.FloatsAgree(IntroDelay, other.IntroDelay)
        && GameplayObjectNetworkData.FloatsAgree(GameplayDuration, other.GameplayDuration)
        && UniqueSpawnId == other.UniqueSpawnId
        && CurrentState == other.CurrentState;

    public ObjectItem[] Serialize()
    {
        int index = 0;
        return Serialize(0, ref index);
    }

    /// <summary>A new array of <paramref name="size"/> + 7 items with this record's items from position 0.</summary>
    public ObjectItem[] Serialize(int size, ref int index)
    {
        var data = new ObjectItem[size + ItemCount];
        index = 0;
        ObjectArray.WriteRoundedFloat(data, ref index, EconomyTickDelay);
        ObjectArray.WriteRoundedFloat(data, ref index, OffensiveTickDelay);
        ObjectArray.WriteRoundedFloat(data, ref index, LoadingDelay);
        ObjectArray.WriteRoundedFloat(data, ref index, IntroDelay);
        ObjectArray.WriteRoundedFloat(data, ref index, GameplayDuration);
        ObjectArray.WriteInt32(data, ref index, UniqueSpawnId);
        ObjectArray.WriteEnum(data, ref index, CurrentState);
        return data;
    }

    public void Deserialize(ObjectItem[] data)
    {
        int index = 0;
        Deserialize(data, ref index);
    }

    public virtual void Deserialize(ObjectItem[] data, ref int index)
    {
        EconomyTickDelay = ObjectArray.ReadFloat(data, ref index);
        OffensiveTickDelay = ObjectArray.ReadFloat(data, ref index);
        LoadingDelay = ObjectArray.ReadFloat(data, ref index);
        IntroDelay = ObjectArray.ReadFloat(data, ref index);
        GameplayDuration = ObjectArray.ReadFloat(data, ref index);
        UniqueSpawnId = ObjectArray.ReadInt32(data, ref index);
        CurrentState = ObjectArray.ReadEnum<GameState>(data, ref index);
    }

    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        return string.Concat(new[]
        {
            "EconomyTickDelay:", EconomyTickDelay.ToString(c), " ",
            "OffensiveTickDelay:", OffensiveTickDelay.ToString(c), " ",
            "LoadingDelay:", LoadingDelay.ToString(c), " ",
            "IntroDelay:", IntroDelay.ToString(c), " ",
            "GameplayDuration:", GameplayDuration.ToString(c), " ",
            "UniqueSpawnId:", UniqueSpawnId.ToString(c), " ",
            "CurrentState:", CurrentState.ToString(),
        });
    }
}
