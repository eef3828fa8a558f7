using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.CompilerServices;
using Stage.Assets;
using Stage.Core;
using Stage.Logging;

namespace Stage.Animation;

/// <summary>
/// The rigs of one engine by address: a relative path of a rig file under <see cref="Root"/>, such as
/// "Rigs/soldier.json". Each address is read once, with the sprites of <see cref="Sprites"/>, and the rig (or the
/// reason it was refused) is kept; a refusal is logged once, naming the file and the field. Addresses that leave
/// the root (absolute, "..", a drive or a backslash) are refused without touching the disk.
/// <para><see cref="RegisterAsset"/> puts a rig into the engine's <see cref="AssetStore"/>, so that addressed
/// loading hands out objects that play it; a refused rig makes that load fail with its reason. Main thread only.</para>
/// </summary>
public sealed class RigLibrary
{
    private static readonly ConditionalWeakTable<Engine, RigLibrary> Libraries = new();

    private readonly Dictionary<string, (SkeletonData? Data, string? Error)> _rigs = new(StringComparer.Ordinal);
    private string _root = Path.Combine(AppContext.BaseDirectory, "Resources");
    private SpriteResolver? _sprites;

    public static RigLibrary Current => For(Engine.Current);

    public static RigLibrary For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Libraries.GetValue(engine, static _ => new RigLibrary());
    }

    /// <summary>The folder addresses are relative to; the packaged Resources folder unless set. Setting it forgets what was read.</summary>
    public string Root
    {
        get => _root;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            _root = value;
            _rigs.Clear();
        }
    }

    /// <summary>Where attachments find their sprites; without it rigs are checked but draw nothing. Setting it forgets what was read.</summary>
    public SpriteResolver? Sprites
    {
        get => _sprites;
        set
        {
            _sprites = value;
            _rigs.Clear();
        }
    }

    /// <summary>The rig at <paramref name="address"/>; false (logged the first time) when it is missing or refused.</summary>
    public bool TryGet(string address, out SkeletonData data)
    {
        var entry = Lookup(address);
        data = entry.Data!;
        return entry.Data is not null;
    }

    /// <summary>Why the rig at <paramref name="address"/> was refused, or null when it reads.</summary>
    public string? ErrorOf(string address) => Lookup(address).Error;

    /// <summary>
    /// Registers <paramref name="address"/> in <paramref name="store"/>: its object is a scene object named after
    /// the file with a <see cref="SkeletonRenderer"/> of the rig. When the rig is refused the load fails with the
    /// reason, and the caller shows what it would without it.
    /// </summary>
    public void RegisterAsset(AssetStore store, string address)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentException.ThrowIfNullOrEmpty(address);
        store.Register(address, parent =>
        {
            var (data, error) = Lookup(address);
            if (data is null) throw new InvalidDataException(error);
            var obj = new SceneObject(Path.GetFileNameWithoutExtension(address), parent);
            obj.AddComponent<SkeletonRenderer>().SetData(data);
            return obj;
        });
    }

    private (SkeletonData? Data, string? Error) Lookup(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (_rigs.TryGetValue(address, out var known)) return known;
        var entry = Load(address);
        _rigs[address] = entry;
        if (entry.Error is not null) Log.Error("Animation: " + entry.Error);
        return entry;
    }

    private (SkeletonData? Data, string? Error) Load(string address)
    {
        if (!IsSafeAddress(address)) return (null, $"Rig '{address}': the address must be a relative path inside the resources folder");
        string path = Path.Combine(_root, address);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, $"Rig '{address}': the file cannot be read ({ex.Message})");
        }
        return RigReader.TryRead(address, json, _sprites, out var data, out string? error) ? (data, null) : (null, error);
    }

    private static bool IsSafeAddress(string address)
    {
        if (address.Length == 0 || Path.IsPathRooted(address) || address.Contains('\\') || address.Contains(':') || address.Contains('\0'))
            return false;
        foreach (var part in address.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }
}
