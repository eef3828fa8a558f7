/*
 * Checks the network state records as a whole: their item arrays, byte encoding, copy
 * constructors, comparison and text form. Kinds wraps each sample record in a Kind, a set of
 * delegates, so that the same theories run over records of different classes. A second group of
 * cases comes from reflection: RecordClasses finds the concrete IStateRecord classes, and a
 * VisitLog records which fields each one announces. The remaining facts cover behaviour of single
 * classes, such as the optional knockback items of a unit and the maps of a town.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Multiplayer.Data;
using Varnok.Testing;
using Xunit;

namespace Varnok.Tests.Match.Data;

public class StateRecordTests : HostedTest
{
    /// <summary>One record kind: how to write it, read it into a fresh record, copy it and compare it.</summary>
    public sealed class Kind
    {
        public required string Name { get; init; }
        /// <summary>
        /// The number of items Write must produce for this sample. It belongs to the sample and not
        /// to the class: a unit has 17 in knockback and 15 out of it.
        /// </summary>
        public required int ItemCount { get; init; }
        public required Func<ObjectItem[]> Write { get; init; }
        /// <summary>
        /// Builds a new record on each call, so nothing left from an earlier read can hide a field
        /// that was not read.
        /// </summary>
        public required Func<ObjectItem[], object> Read { get; init; }
        public required Func<object> Copy { get; init; }
        public required Func<object, bool> AgreesWithSource { get; init; }
        public override string ToString() => Name;
    }

    /// <summary>
    /// Wraps a game object record. The copy and compare delegates are typed to T, so the copy
    /// constructor and Compare are picked for the concrete class, while the tests handle the result
    /// as a plain object. AgreesWithSource compares in both directions, which also checks that
    /// Compare is symmetric.
    /// </summary>
    private static Kind ObjectKind<T>(string name, int count, T source, Func<T, T> copy, Func<T, T, bool> compare)
        where T : GameplayObjectNetworkData, new() => new()
    {
        Name = name,
        ItemCount = count,
        Write = () => source.Serialize(),
        Read = data =>
        {
            var r = new T();
            int index = 0;
            r.Deserialize(data, ref index);
            // The reader must stop exactly at the end. A field skipped at the tail would otherwise
            // go unnoticed here.
            Assert.Equal(data.Length, index);
            return r;
        },
        Copy = () => copy(source),
        AgreesWithSource = o => compare(source, (T)o) && compare((T)o, source),
    };

    public static IEnumerable<object[]> Kinds()
    {
        // The counts add up by level: 8 base fields, 4 for damageable objects, then the fields of
        // the class. A building has 8 + 4 + 6 = 18, a spell 8 + 2 = 10.
        yield return new object[] { ObjectKind("building", 18, RecordFixtures.Building(), r => new BuildingNetworkData(r), (a, b) => a.Compare(b)) };
        yield return new object[] { ObjectKind("unit in knockback", 17, RecordFixtures.Unit(true), r => new UnitNetworkData(r), (a, b) => a.Compare(b)) };
        yield return new object[] { ObjectKind("unit", 15, RecordFixtures.Unit(false), r => new UnitNetworkData(r), (a, b) => a.Compare(b)) };
        yield return new object[] { ObjectKind("town", 16, RecordFixtures.Town(true), r => new TownNetworkData(r), (a, b) => a.Compare(b)) };
        yield return new object[] { ObjectKind("outpost", 12, RecordFixtures.Outpost(), r => new OutpostNetworkData(r), (a, b) => a.Compare(b)) };
        yield return new object[] { ObjectKind("projectile", 16, RecordFixtures.Projectile(), r => new ProjectileNetworkData(r), (a, b) => a.Compare(b)) };
        yield return new object[] { ObjectKind("spell", 10, RecordFixtures.Spell(), r => new SpellNetworkData(r), (a, b) => a.Compare(b)) };
        // Held in a local so that the Write, Copy and AgreesWithSource delegates below share one
        // source record.
        var match = RecordFixtures.Match();
        yield return new object[]
        {
            new Kind
            {
                Name = "match", ItemCount = 7, Write = () => match.Serialize(),
                Read = data => { var r = new GameplayNetworkData(); r.Deserialize(data); return r; },
                Copy = () => new GameplayNetworkData(match),
                AgreesWithSource = o => match.Compare((GameplayNetworkData)o),
            },
        };
        var player = RecordFixtures.Player();
        yield return new object[]
        {
            new Kind
            {
                // Read uses the Deserialize form without an index, so there is no end position to
                // check; the length is covered by ItemCount.
                Name = "player", ItemCount = 10, Write = () => player.Serialize(),
                Read = data => { var r = new VarnokPlayerNetworkData(); r.Deserialize(data); return r; },
                Copy = () => new VarnokPlayerNetworkData(player),
                AgreesWithSource = o => player.Compare((VarnokPlayerNetworkData)o),
            },
        };
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void RoundTripsThroughTheArrayAndTheBytes(Kind kind)
    {
        var data = kind.Write();
        // Checked before reading, so a missing or extra item is reported as a wrong count and not
        // as a failed comparison.
        Assert.Equal(kind.ItemCount, data.Length);
        Assert.True(kind.AgreesWithSource(kind.Read(data)), "array round trip");
        // Passes the same items through the byte codec. As the array round trip has already
        // passed, a failure from here on points at the codec.
        var decoded = ObjectArrayCodec.Decode(ObjectArrayCodec.Encode(data));
        Assert.True(kind.AgreesWithSource(kind.Read(decoded)), "byte round trip");
        Assert.True(kind.AgreesWithSource(kind.Copy()), "copy");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TruncatedArraysAreAnIndexError(Kind kind)
    {
        var data = kind.Write();
        // The range makes a shorter copy without the last item. The items before it are intact, so
        // the reader gets as far as the missing slot and fails there, not on a kind.
        Assert.Throws<IndexOutOfRangeException>(() => kind.Read(data[..^1]));
    }

    /// <summary>What a slot accepts, from the kind of item the writer put there.</summary>
    private static bool Accepts(ObjectItem written, ObjectItem candidate)
    {
        // The written kind stands for the field's type. Float64 means a float field, which reads
        // from any numeric kind, while an Int32 slot takes Int32 alone. Strings and maps may be
        // null. A slot written as Null is judged as a string slot, so samples used here need their
        // maps present.
        switch (written.Kind)
        {
            case ObjectItemKind.Float64: return candidate.IsNumber;
            case ObjectItemKind.String:
            case ObjectItemKind.Null: return candidate.Kind is ObjectItemKind.String or ObjectItemKind.Null;
            case ObjectItemKind.Map: return candidate.Kind is ObjectItemKind.Map or ObjectItemKind.Null;
            case ObjectItemKind.Enum: return candidate.Kind == ObjectItemKind.Enum && candidate.EnumType == written.EnumType;
            default: return candidate.Kind == written.Kind;
        }
    }

    /// <summary>One item of every kind; numbers keep the written value so that no later branch changes.</summary>
    private static IEnumerable<ObjectItem> Candidates(ObjectItem written)
    {
        // Keeps the unit's KnobackLeft on its side of zero. For a unit out of knockback the
        // candidates stay 0; a fixed 2 would make the reader expect two further items that the
        // array does not hold.
        double number = written.Kind == ObjectItemKind.Float64 ? written.AsFloat64() : 2;
        yield return ObjectItem.Null;
        // Rounds up so that a positive fraction stays positive: 0.033 becomes 1, where a plain
        // cast would give 0.
        yield return ObjectItem.FromInt32((int)Math.Ceiling(number));
        yield return ObjectItem.FromFloat32((float)number);
        yield return ObjectItem.FromFloat64(number);
        yield return ObjectItem.FromBool(true);
        // Looks like a number on purpose: a numeric slot must refuse it and not parse it.
        yield return ObjectItem.FromString("2");
        // One value from each of the four enum types, so an enum slot meets its own type once and
        // three foreign ones.
        yield return ObjectItem.FromEnum(Orientation.CW);
        yield return ObjectItem.FromEnum(GameplayObject.State.IDLE);
        yield return ObjectItem.FromEnum(OutpostState.Captured);
        yield return ObjectItem.FromEnum(GameState.Intro);
        yield return ObjectItem.FromIntArray(new[] { 1 });
        // A map slot gets its own map back, whose inner shape is known to fit. Other slots get an
        // empty map, which they must refuse by its kind alone.
        if (written.Kind == ObjectItemKind.Map) yield return written;
        else yield return ObjectItem.FromMap(new ObjectMap());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryWrongItemKindIsRefused(Kind kind)
    {
        var original = kind.Write();
        for (int i = 0; i < original.Length; i++)
        {
            foreach (var candidate in Candidates(original[i]))
            {
                // A new copy for each candidate, so exactly one slot differs from the valid array.
                // The clone is shallow, which is enough because whole slots are replaced.
                var data = (ObjectItem[])original.Clone();
                data[i] = candidate;
                // An accepted candidate only has to be read without an exception; its value may
                // differ from the source, so nothing is compared.
                if (Accepts(original[i], candidate)) kind.Read(data);
                else Assert.Throws<InvalidCastException>(() => kind.Read(data));
            }
        }
    }

    [Fact]
    public void MapsOfTheWrongShapeAreRefused()
    {
        // Slot 13 holds the flat DefenseZoneIds map and slot 15 the nested ResidentialZoneIds map.
        // After the swap both slots still hold the Map kind, so the refusal has to come from the
        // values inside.
        var data = RecordFixtures.Town(true).Serialize();
        (data[13], data[15]) = (data[15], data[13]);
        var town = new TownNetworkData();
        Assert.Throws<InvalidCastException>(() => town.Deserialize(data));
    }

    [Fact]
    public void TownMapsSurviveInOrder()
    {
        var source = RecordFixtures.Town(true);
        var back = new TownNetworkData();
        back.Deserialize(ObjectArrayCodec.Decode(ObjectArrayCodec.Encode(source.Serialize())));
        // Keys come back in the order they were added, CW (1) before CCW (0), and not sorted.
        Assert.Equal(new[] { 1, 0 }, new[] { back.DefenseZoneIds!.KeyAt(0), back.DefenseZoneIds.KeyAt(1) });
        Assert.Equal(new[] { 0, 17 }, back.DefenseZoneIds[1]);
        Assert.Empty(back.DefenseZoneIds[0]);
        Assert.Equal(new[] { 21, 22 }, back.EconomyZoneIds![0]);
        Assert.Equal(new[] { 30, 31 }, back.ResidentialZoneIds![1][0]);
        Assert.Equal(new[] { 32 }, back.ResidentialZoneIds[1][1]);
        Assert.Equal(0, back.ResidentialZoneIds[0].Count);

        // Absent maps still take up their three slots as Null items, so the positions and the
        // count of 16 stay fixed.
        var noMapsData = RecordFixtures.Town(false).Serialize();
        Assert.Equal(16, noMapsData.Length);
        Assert.True(noMapsData[13].IsNull && noMapsData[14].IsNull && noMapsData[15].IsNull);
        var noMaps = new TownNetworkData();
        noMaps.Deserialize(ObjectArrayCodec.Decode(ObjectArrayCodec.Encode(noMapsData)));
        Assert.True(noMaps.Compare(RecordFixtures.Town(false)));
        Assert.Null(noMaps.DefenseZoneIds);
        Assert.Null(noMaps.ResidentialZoneIds);
    }

    [Fact]
    public void TownCopyLeavesTheMapsAbsentAndStillAgrees()
    {
        // The copy constructor does not carry the maps over, and Compare agrees although only one
        // side has them. Code that needs the maps must take them from the source record, and
        // cannot rely on Compare to notice that they are absent.
        var source = RecordFixtures.Town(true);
        var copy = new TownNetworkData(source);
        Assert.Null(copy.DefenseZoneIds);
        Assert.Null(copy.EconomyZoneIds);
        Assert.Null(copy.ResidentialZoneIds);
        Assert.True(copy.Compare(source));
    }

    [Fact]
    public void UnitKnockbackPairIsWrittenOnlyWhenTheRoundedDistanceIsPositive()
    {
        var unit = RecordFixtures.Unit(true);
        var data = unit.Serialize();
        Assert.Equal(17, data.Length);
        // Slots 13 to 15 are KnobackLeft and its optional pair, so ArchetypeId moves from slot 14
        // to slot 16 when the pair is present.
        Assert.True(data[15].AsBool());
        Assert.Equal("soldier", data[16].AsStringOrNull());

        // Positive in memory but 0.000 after rounding. The writer must decide on the rounded
        // value, because that is all the reader sees when it decides whether the pair follows.
        unit.KnobackLeft = 0.0004f;
        data = unit.Serialize();
        Assert.Equal(15, data.Length);
        // Preset values show what Deserialize does with the omitted pair: it leaves both fields as
        // they were and does not reset them.
        var back = new UnitNetworkData { CurrentKnockback = 8f, IsCritical = true };
        back.Deserialize(data);
        Assert.Equal(0f, back.KnobackLeft);
        Assert.Equal(8f, back.CurrentKnockback);
        Assert.True(back.IsCritical);
    }

    [Fact]
    public void FloatsAgreeStrictlyWithinTheTolerance()
    {
        var a = new SpellNetworkData { CurrentSpawnDuration = 0.001f };
        var b = new SpellNetworkData { CurrentSpawnDuration = 0f };
        // A difference of 0.001 already counts as a change; 0.0009, reached below by raising b,
        // does not.
        Assert.False(a.Compare(b));
        b.CurrentSpawnDuration = 0.0001f;
        Assert.True(a.Compare(b));
        Assert.True(GameplayObjectNetworkData.FloatsAgree(100f, 100.0009f));
        Assert.False(GameplayObjectNetworkData.FloatsAgree(100f, 100.002f));
    }

    [Fact]
    public void EveryLevelTakesPartInTheComparison()
    {
        var a = RecordFixtures.Building();
        var b = new BuildingNetworkData(a);
        Assert.True(a.Compare(b));
        b.ConfigId = "farm_era2";
        Assert.False(a.Compare(b));
        // Starts again from a full copy, so that this single change is what makes the comparison
        // fail. ConfigId belongs to the base level, AlreadyAttacked to the damageable level and
        // ArchetypeId to the building itself.
        b = new BuildingNetworkData(a) { AlreadyAttacked = false };
        Assert.False(a.Compare(b));
        b = new BuildingNetworkData(a) { ArchetypeId = null };
        Assert.False(a.Compare(b));
        b = new BuildingNetworkData(a) { CurrentState = GameplayObject.State.DEAD };
        Assert.False(a.Compare(b));
    }

    [Fact]
    public void ACallerHoldingABaseTypedRecordComparesEveryLevel()
    {
        // Both variables have the base type, so this passes only if Compare looks at the runtime
        // class. CurrentSpeed exists on the unit alone, and changing it must be noticed through
        // the base reference.
        GameplayObjectNetworkData a = RecordFixtures.Unit(true);
        GameplayObjectNetworkData b = new UnitNetworkData((UnitNetworkData)a);
        Assert.True(a.Compare(b));
        ((UnitNetworkData)b).CurrentSpeed += 0.5f;
        Assert.False(a.Compare(b));
        Assert.False(a.Compare(new GameplayObjectNetworkData(a))); // the base fields alone, of another class
    }

    /// <summary>Notes every visit: the name, how the field takes part, and the field's type.</summary>
    private sealed class VisitLog : IRecordVisitor
    {
        /// <summary>
        /// Kept in visiting order, with duplicates, so a field announced twice shows up as two
        /// entries.
        /// </summary>
        public readonly List<(string Name, FieldUse Use, Type Type)> Visits = new();

        public void Int32(string name, ref int value, FieldUse use = FieldUse.All) => Visits.Add((name, use, typeof(int)));
        public void Float(string name, ref float value, FieldUse use = FieldUse.All) => Visits.Add((name, use, typeof(float)));
        public void Bool(string name, ref bool value, FieldUse use = FieldUse.All) => Visits.Add((name, use, typeof(bool)));
        public void String(string name, ref string? value, FieldUse use = FieldUse.All) => Visits.Add((name, use, typeof(string)));
        public void Enum<T>(string name, ref T value, FieldUse use = FieldUse.All) where T : struct, System.Enum => Visits.Add((name, use, typeof(T)));
        public void IntArrayMap(string name, ref IntKeyedMap<int[]>? value, FieldUse use = FieldUse.All) => Visits.Add((name, use, typeof(IntKeyedMap<int[]>)));
        public void NestedIntArrayMap(string name, ref IntKeyedMap<IntKeyedMap<int[]>>? value, FieldUse use = FieldUse.All) =>
            Visits.Add((name, use, typeof(IntKeyedMap<IntKeyedMap<int[]>>)));
        /// <summary>
        /// Opens every optional group whatever its gate value. A new unit has KnobackLeft 0, and
        /// its knockback pair would otherwise be missing from the log.
        /// </summary>
        public bool Optional(float gate) => true;
    }

    /// <summary>
    /// Finds the classes by reflection, so a new concrete record class in that assembly is tested
    /// without being added here. The case carries only the class name, and the test looks the type
    /// up again with Single, so names of record classes must be unique.
    /// </summary>
    public static IEnumerable<object[]> RecordClasses() =>
        typeof(IStateRecord).Assembly.GetTypes()
            .Where(t => typeof(IStateRecord).IsAssignableFrom(t) && t.IsClass && !t.IsAbstract)
            .Select(t => new object[] { t.Name });

    [Theory]
    [MemberData(nameof(RecordClasses))]
    public void EveryFieldOfARecordIsOnItsFieldListOnceAndItsItemCountsAddUp(string name)
    {
        var type = typeof(IStateRecord).Assembly.GetTypes().Single(t => t.Name == name && typeof(IStateRecord).IsAssignableFrom(t));
        // Needs a public parameterless constructor on each record class.
        var record = (IStateRecord)Activator.CreateInstance(type)!;
        var log = new VisitLog();
        record.Visit(log);

        // Includes inherited public fields, so the list must cover all levels of the class.
        // Properties are not seen.
        var fields = type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
        var onWire = log.Visits.Where(v => (v.Use & FieldUse.Wire) != 0).ToList();
        // Comparing the two sorted name lists catches a field that is missing from the visits, a
        // visit without a field, and a field put on the wire twice.
        Assert.Equal(fields.Select(f => f.Name).Order(), onWire.Select(v => v.Name).Order());
        foreach (var field in fields) Assert.Equal(field.FieldType, onWire.Single(v => v.Name == field.Name).Type);
        // Visits used for text alone have no wire entry to match by name, so only their type is
        // checked against the wire fields.
        foreach (var textOnly in log.Visits.Where(v => v.Use == FieldUse.Text))
            Assert.Contains(onWire, v => ReferenceEquals(v.Type, textOnly.Type));

        // The declared item counts of the levels add up to the list's wire fields; out of knockback a unit writes two fewer.
        int declared = 0;
        // Walks from the class up to its last base below object. DeclaredOnly limits each step to
        // the constant of that level, so it is added once; a level without an ItemCount adds
        // nothing. For a unit the sum must be 17.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (t.GetField("ItemCount", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly) is { } count)
                declared += (int)count.GetValue(null)!;
        Assert.Equal(declared, onWire.Count);
        // The new unit has no knockback, so its real count is 17 - 2 = 15, although the log saw
        // all the fields.
        Assert.Equal(type == typeof(UnitNetworkData) ? onWire.Count - 2 : onWire.Count, RecordFields.WireCount(record));
    }

    [Fact]
    public void PlayersThatDifferOnlyInIdAgree()
    {
        var a = RecordFixtures.Player();
        var back = new VarnokPlayerNetworkData();
        back.Deserialize(a.Serialize());
        Assert.Equal(3, back.Id);
        // Differs from a in Id alone, which shows that Compare leaves the id out even though it is
        // serialized.
        var b = new VarnokPlayerNetworkData(a) { Id = 9 };
        Assert.True(a.Compare(b));
        b.IsUpgrading = false;
        Assert.False(a.Compare(b));
    }

    [Fact]
    public void EmptyRecordsHaveNoOwner()
    {
        // The default is -1 and not 0, because 0 is a valid player id.
        Assert.Equal(-1, new UnitNetworkData().OwnerId);
        Assert.Equal(-1, new OutpostNetworkData().RecapturePlayerId);
        Assert.Null(new BuildingNetworkData().ConfigId);
    }

    [Fact]
    public void SerializedValuesMoveLessThanTheTolerance()
    {
        // The fixed seed gives the same values on each run, so a failure can be repeated.
        var random = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            // Rounding moves a value by at most 0.0005, and the cast back to float adds at most
            // half a float step. Just below 10000 a step is about 0.00098, so the total stays
            // under 0.001.
            float v = (float)(random.NextDouble() * 10000.0);
            Assert.True(Math.Abs((float)ObjectArray.RoundFloat(v) - v) < GameplayObjectNetworkData.NETWORK_FLOAT_COMPARE_TOLERANCE, v.ToString("R"));
        }
    }

    [Fact]
    public void TextForms()
    {
        // The text form prints the knockback fields even at 0, and ArchetypeId before them, so it
        // follows neither the item count nor the order of the wire.
        var unit = new UnitNetworkData { SpawnId = 4, ConfigId = "soldier_1", Angle = 12.5f, Health = 30f, CurrentSpeed = 1.5f, ArchetypeId = "soldier", Orientation = Orientation.CW };
        Assert.Equal(
            "SpawnId:4 OwnerId:-1 ConfigId:soldier_1 Angle:12.5 Y:0 TargetAngle:0 Orientation:CW CurrentState:UNITIALIZED"
            + " Health:30 AttackCooldownLeft:0 UpgradeDurationLeft:0 AlreadyAttacked:False"
            + " CurrentSpeed:1.5 ArchetypeId:soldier KnobackLeft:0 CurrentKnockback:0 IsCritical:False",
            unit.ToString());
        Assert.EndsWith("AlreadyAttacked:FalseSpawningDuration:0.5", new TownNetworkData { SpawningDuration = 0.5f }.ToString());
        // A null string prints as nothing after the colon.
        Assert.EndsWith("CurrentState:UNITIALIZED CurrentSpawnDuration:0 ArchetypeId:", new SpellNetworkData().ToString());
        Assert.EndsWith(" RecapturePlayer:-1 CaptureDurationLeft:0 CurrentEra:0 OutpostState:Idle", new OutpostNetworkData().ToString());
        Assert.EndsWith(" WasDeactivatedCurrentFrame:False", new BuildingNetworkData().ToString());
        Assert.EndsWith(" HomingTargetSpawnId:0 SourceSpawnId:0", new ProjectileNetworkData().ToString());
        Assert.Equal("EconomyTickDelay:0 OffensiveTickDelay:0 LoadingDelay:0 IntroDelay:0 GameplayDuration:0 UniqueSpawnId:0 CurrentState:OutGame",
            new GameplayNetworkData().ToString());
        // Text shows the values in memory, not the rounded wire values: Coins stays 999.9999. The
        // player's Id is not printed.
        Assert.Equal("Era:2 Coins:999.9999 UpgradeTimeLeft:1.5 TotalUpgradeTime:10 ReshuffleCooldownLeft:0.0333 TotalReshuffleTime:10 EraUpgradeCost:350 IsOnReshuffleCooldown:True IsUpgrading:True",
            RecordFixtures.Player().ToString());
    }
}
