using System;
using System.Diagnostics.CodeAnalysis;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Multiplayer;

/// <summary>
/// What the master's device decides for everyone in an online match and publishes as the room property "setup"
/// before the start time: the wished match length of its level (the late-match damage boost) and the bot profile
/// of the empty seats (bots' income and damage multipliers). Every peer plays with these, so two players of
/// different levels simulate the same match. The value is one object array: the length, then the profile's tuning
/// fields in the order of <see cref="ProfileFields"/>.
/// </summary>
public sealed record SharedMatchSettings(float DesiredMatchDuration, AiConfig BotProfile)
{
    public const string SETUP_PROP = "setup";

    private sealed record Field(ObjectItemKind Kind, Func<AiConfig, ObjectItem> Read, Action<AiConfig, ObjectItem> Write);

    private static Field Number(Func<AiConfig, float> get, Action<AiConfig, float> set) =>
        new(ObjectItemKind.Float32, p => ObjectItem.FromFloat32(get(p)), (p, item) => set(p, item.AsFloat32()));

    private static Field Switch(Func<AiConfig, bool> get, Action<AiConfig, bool> set) =>
        new(ObjectItemKind.Bool, p => ObjectItem.FromBool(get(p)), (p, item) => set(p, item.AsBool()));

    /// <summary>The profile's thirteen tuning fields, the one list the value is written, read and applied by.</summary>
    private static readonly Field[] ProfileFields =
    {
        Number(p => p.IncomeMultiplier, (p, v) => p.IncomeMultiplier = v),
        Number(p => p.TownDamageMultiplier, (p, v) => p.TownDamageMultiplier = v),
        Number(p => p.UnitDamageMultiplier, (p, v) => p.UnitDamageMultiplier = v),
        Number(p => p.TowerAttackMultiplier, (p, v) => p.TowerAttackMultiplier = v),
        Switch(p => p.ForceEraUpgradeAtMinCost, (p, v) => p.ForceEraUpgradeAtMinCost = v),
        Switch(p => p.ForceEraUpgradeAtBehind, (p, v) => p.ForceEraUpgradeAtBehind = v),
        Switch(p => p.AllowRandomEraUpgrade, (p, v) => p.AllowRandomEraUpgrade = v),
        Number(p => p.MinEraUpgradeWeight, (p, v) => p.MinEraUpgradeWeight = v),
        Number(p => p.MaxEraUpgradeWeight, (p, v) => p.MaxEraUpgradeWeight = v),
        Number(p => p.MinEraUpgradeWeightAt, (p, v) => p.MinEraUpgradeWeightAt = v),
        Number(p => p.MaxEraUpgradeWeightAt, (p, v) => p.MaxEraUpgradeWeightAt = v),
        Number(p => p.Aggressiveness, (p, v) => p.Aggressiveness = v),
        Number(p => p.HumanBias, (p, v) => p.HumanBias = v),
    };

    public byte[] Encode()
    {
        var items = new ObjectItem[1 + ProfileFields.Length];
        items[0] = ObjectItem.FromFloat32(DesiredMatchDuration);
        for (int i = 0; i < ProfileFields.Length; i++) items[1 + i] = ProfileFields[i].Read(BotProfile);
        return ObjectArrayCodec.Encode(items);
    }

    /// <summary>Reads a published value; false with the reason when it is not exactly this form or holds a number that is not finite.</summary>
    public static bool TryDecode(byte[]? bytes, [NotNullWhen(true)] out SharedMatchSettings? settings, out string error)
    {
        settings = null;
        if (bytes is null)
        {
            error = "no value";
            return false;
        }
        if (!ObjectArrayCodec.TryDecode(bytes, out var items, out error)) return false;
        if (items.Length != 1 + ProfileFields.Length)
        {
            error = $"{items.Length} items, not {1 + ProfileFields.Length}";
            return false;
        }
        for (int i = 0; i < items.Length; i++)
        {
            var expected = i == 0 ? ObjectItemKind.Float32 : ProfileFields[i - 1].Kind;
            if (items[i].Kind != expected)
            {
                error = $"item {i} is {items[i].Kind}, not {expected}";
                return false;
            }
            if (expected == ObjectItemKind.Float32 && !float.IsFinite(items[i].AsFloat32()))
            {
                error = $"item {i} is not a finite number";
                return false;
            }
        }
        var profile = new AiConfig();
        for (int i = 0; i < ProfileFields.Length; i++) ProfileFields[i].Write(profile, items[1 + i]);
        settings = new SharedMatchSettings(items[0].AsFloat32(), profile);
        error = string.Empty;
        return true;
    }

    /// <summary>Writes the published tuning into <paramref name="target"/>, the profile every bot seat of the match shares.</summary>
    public void ApplyTo(AiConfig target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var field in ProfileFields) field.Write(target, field.Read(BotProfile));
    }
}
