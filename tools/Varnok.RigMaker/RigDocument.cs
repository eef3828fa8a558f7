/*
 * Collects a rig in memory, checking names as they arrive, and writes it out as JSON by hand.
 * Calls must go from the ground up: a parent bone before its children, a bone before its slots,
 * and bones and slots before the attachments and timelines that name them; otherwise an
 * ArgumentException is thrown. Callers give positions in the figure's coordinates, and the
 * document subtracts the position of the bone they hang on. An AnimationDef keeps a reference to
 * its document to check names, and renders each timeline to text when it is keyed, so ToJson
 * mostly joins finished pieces.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Brokmoor.Varnok.RigMaker;

/// <summary>One key of a single value (an angle), leading to the next key along <see cref="Curve"/> (null: linear).</summary>
public readonly record struct Key(float Time, float Value, string? Curve = null);

/// <summary>One key of a pair (a translation or a scale).</summary>
public readonly record struct Key2(float Time, float X, float Y, string? Curve = null);

/// <summary>One key of a slot's colour, "#RRGGBBAA".</summary>
public readonly record struct ColorKey(float Time, string Color, string? Curve = null);

/// <summary>
/// A rig being made: bones placed at their positions in the figure (the document keeps them relative to their
/// parents), slots in draw order, skins and animations, written out in the rig file format with <see cref="ToJson"/>.
/// Everything keeps the order it was added in, so the same figures always give the same text.
/// </summary>
public sealed class RigDocument
{
    private readonly List<BoneEntry> _bones = new();
    /// <summary>
    /// Holds the same entries as the list, for lookup by name. Only Bone adds to either, so the two
    /// stay in step; the list alone gives the order in the file.
    /// </summary>
    private readonly Dictionary<string, BoneEntry> _boneByName = new(StringComparer.Ordinal);
    private readonly List<SlotEntry> _slots = new();
    /// <summary>
    /// The inner list is shared by reference: a tuple copied out of this list still adds to the
    /// stored skin's items.
    /// </summary>
    private readonly List<(string Name, List<(string Slot, string Attachment, Attached Value)> Items)> _skins = new();
    private readonly List<AnimationDef> _animations = new();

    public RigDocument(string file) => File = file;

    /// <summary>The file name under the rigs folder, such as "soldier_01.json".</summary>
    public string File { get; }

    public IEnumerable<string> AnimationNames
    {
        get { foreach (var a in _animations) yield return a.Name; }
    }

    public IEnumerable<string> SkinNames
    {
        get { foreach (var s in _skins) yield return s.Name; }
    }

    public bool HasBone(string name) => _boneByName.ContainsKey(name);

    /// <summary>Where a bone sits in the figure in the setup pose.</summary>
    public Vector2 At(string bone) => _boneByName[bone].World;

    /// <summary>A bone at <paramref name="at"/> in the figure (the root has no parent).</summary>
    public void Bone(string name, string? parent, Vector2 at)
    {
        if (_boneByName.ContainsKey(name)) throw new ArgumentException($"{File}: a bone is already called '{name}'.", nameof(name));
        // Both sides must agree: the first bone has to come without a parent and later ones with
        // one, which leaves exactly one root.
        if ((parent is null) != (_bones.Count == 0)) throw new ArgumentException($"{File}: only the first bone has no parent.", nameof(parent));
        Vector2 local = at;
        if (parent is not null)
        {
            if (!_boneByName.TryGetValue(parent, out var p)) throw new ArgumentException($"{File}: no bone '{parent}' for '{name}'.", nameof(parent));
            // Both positions are in the figure, so their difference is the offset from the parent:
            // a parent at (0.02, 0.06) and a child at (0.03, 0.10) give (0.01, 0.04). Since the
            // parent must already be there, parents also come before their children in the file.
            local = at - p.World;
        }
        var bone = new BoneEntry(name, parent, at, local);
        _bones.Add(bone);
        _boneByName.Add(name, bone);
    }

    /// <summary>A slot on a bone, drawn above the slots added before it; <paramref name="setup"/> is its attachment at rest (null: empty).</summary>
    public void Slot(string name, string bone, string? setup)
    {
        if (!_boneByName.ContainsKey(bone)) throw new ArgumentException($"{File}: no bone '{bone}' for slot '{name}'.", nameof(bone));
        // Names must be unique because attachments and timelines find a slot by name alone, and
        // the skins are written with the slot name as the key.
        if (_slots.Exists(s => s.Name == name)) throw new ArgumentException($"{File}: a slot is already called '{name}'.", nameof(name));
        _slots.Add(new SlotEntry(name, bone, setup));
    }

    /// <summary>Declares a skin (in the order skins are to be written); a skin may stay empty.</summary>
    public void Skin(string name)
    {
        // Declaring a skin again changes nothing, so Attach can call this freely and an early
        // declaration keeps its place in the order.
        if (!_skins.Exists(s => s.Name == name)) _skins.Add((name, new List<(string, string, Attached)>()));
    }

    /// <summary>A picture of a slot in a skin: the sprite's pivot at <paramref name="at"/> of the figure, turned by <paramref name="rotation"/>.</summary>
    public void Attach(string skin, string slot, string attachment, string sprite, Vector2 at, float rotation = 0f)
    {
        var s = _slots.Find(x => x.Name == slot) ?? throw new ArgumentException($"{File}: no slot '{slot}'.", nameof(slot));
        // Makes sure the skin exists before the search below: Find on a list of tuples gives a
        // default tuple when nothing matches, and its Items would be null.
        Skin(skin);
        var items = _skins.Find(x => x.Name == skin).Items;
        // The slot's bone decides the origin, so the same figure position gives a different offset
        // on another bone.
        var offset = at - _boneByName[s.Bone].World;
        items.Add((slot, attachment, new Attached(sprite, offset, rotation)));
    }

    /// <summary>
    /// Gives back the live animation, so timelines can still be added to it until ToJson is called.
    /// </summary>
    public AnimationDef FindAnimation(string name) =>
        _animations.Find(a => a.Name == name) ?? throw new ArgumentException($"{File}: no animation '{name}'.", nameof(name));

    public AnimationDef Animation(string name, float duration)
    {
        if (_animations.Exists(a => a.Name == name)) throw new ArgumentException($"{File}: an animation is already called '{name}'.", nameof(name));
        // The duration is fixed before any key is added because each timeline is checked against
        // it. The animation joins the list still empty and is filled through the returned object.
        var a = new AnimationDef(this, name, duration);
        _animations.Add(a);
        return a;
    }

    internal void CheckBone(string name)
    {
        if (!_boneByName.ContainsKey(name)) throw new ArgumentException($"{File}: no bone '{name}'.", nameof(name));
    }

    internal void CheckSlot(string name)
    {
        if (!_slots.Exists(s => s.Name == name)) throw new ArgumentException($"{File}: no slot '{name}'.", nameof(name));
    }

    /// <summary>
    /// Builds the text from the current state without changing it. Separators depend on the index,
    /// so that no comma follows the last entry of a list.
    /// </summary>
    public string ToJson()
    {
        var w = new StringBuilder();
        w.Append("{\n  \"bones\": [\n");
        for (int i = 0; i < _bones.Count; i++)
        {
            var b = _bones[i];
            w.Append("    { \"name\": ").Append(Str(b.Name));
            if (b.Parent is not null) w.Append(", \"parent\": ").Append(Str(b.Parent));
            // Only an exact zero is left out. An offset of 0.00001 passes this test and is written
            // as 0 after rounding.
            if (b.Local.X != 0f) w.Append(", \"x\": ").Append(Num(b.Local.X));
            if (b.Local.Y != 0f) w.Append(", \"y\": ").Append(Num(b.Local.Y));
            w.Append(" }").Append(i + 1 < _bones.Count ? ",\n" : "\n");
        }
        w.Append("  ],\n  \"slots\": [\n");
        for (int i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            w.Append("    { \"name\": ").Append(Str(s.Name)).Append(", \"bone\": ").Append(Str(s.Bone));
            if (s.Setup is not null) w.Append(", \"attachment\": ").Append(Str(s.Setup));
            w.Append(" }").Append(i + 1 < _slots.Count ? ",\n" : "\n");
        }
        w.Append("  ],\n  \"skins\": {\n");
        for (int k = 0; k < _skins.Count; k++)
        {
            var (name, items) = _skins[k];
            w.Append("    ").Append(Str(name)).Append(": {");
            // Grouped by slot, in slot order.
            bool firstSlot = true;
            // Items may have been attached in any order, while a slot may appear only once as a
            // key in a skin. Going through the slots outside and the items inside gathers each
            // slot's pictures under one key; slots without pictures in this skin write nothing.
            foreach (var slot in _slots)
            {
                bool open = false;
                foreach (var (slotName, attachment, value) in items)
                {
                    if (slotName != slot.Name) continue;
                    if (!open)
                    {
                        w.Append(firstSlot ? "\n" : ",\n").Append("      ").Append(Str(slot.Name)).Append(": { ");
                        open = true;
                        firstSlot = false;
                    }
                    else
                    {
                        w.Append(", ");
                    }
                    w.Append(Str(attachment)).Append(": { \"sprite\": ").Append(Str(value.Sprite));
                    if (value.Offset.X != 0f) w.Append(", \"x\": ").Append(Num(value.Offset.X));
                    if (value.Offset.Y != 0f) w.Append(", \"y\": ").Append(Num(value.Offset.Y));
                    if (value.Rotation != 0f) w.Append(", \"rotation\": ").Append(Num(value.Rotation));
                    w.Append(" }");
                }
                if (open) w.Append(" }");
            }
            // With no slot written the brace closes on the same line, so an empty skin reads "{}".
            w.Append(firstSlot ? "}" : "\n    }").Append(k + 1 < _skins.Count ? ",\n" : "\n");
        }
        w.Append("  },\n  \"animations\": {\n");
        for (int i = 0; i < _animations.Count; i++)
        {
            _animations[i].Write(w);
            w.Append(i + 1 < _animations.Count ? ",\n" : "\n");
        }
        w.Append("  }\n}\n");
        return w.ToString();
    }

    internal static string Num(float v)
    {
        // Four decimals and the invariant culture keep the text the same on every machine, with a
        // point and never a comma. A small negative such as -0.00001 rounds to negative zero,
        // which prints as "-0" and is turned into "0" below.
        string s = MathF.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture);
        return s == "-0" ? "0" : s;
    }

    /// <summary>
    /// Backslashes are doubled first; the other way round, the backslash put before a quote would
    /// be doubled too and the quote would end the string.
    /// </summary>
    internal static string Str(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    /// <summary>
    /// World is kept for working out the offsets of children and attachments; only Local is written
    /// to the file.
    /// </summary>
    private sealed record BoneEntry(string Name, string? Parent, Vector2 World, Vector2 Local);

    private sealed record SlotEntry(string Name, string Bone, string? Setup);

    private readonly record struct Attached(string Sprite, Vector2 Offset, float Rotation);
}

/// <summary>An animation of a <see cref="RigDocument"/>: timelines per bone and per slot, each keyed once.</summary>
public sealed class AnimationDef
{
    private readonly RigDocument _rig;
    /// <summary>
    /// Keys holds the finished JSON array of a timeline, so changing the key array after the call
    /// has no effect.
    /// </summary>
    private readonly List<(string Bone, string Kind, string Keys)> _bones = new();
    private readonly List<(string Slot, string Kind, string Keys)> _slots = new();

    internal AnimationDef(RigDocument rig, string name, float duration)
    {
        _rig = rig;
        Name = name;
        Duration = duration;
    }

    public string Name { get; }
    public float Duration { get; }

    /// <summary>
    /// The keys are rendered before AddBone runs, so a wrong key time is reported ahead of an
    /// unknown bone.
    /// </summary>
    public AnimationDef Rotate(string bone, params Key[] keys) => AddBone(bone, "rotate", Keys(keys, k => "\"angle\": " + RigDocument.Num(k.Value), k => k.Time, k => k.Curve));

    public AnimationDef Translate(string bone, params Key2[] keys) => AddBone(bone, "translate", Keys(keys, Pair, k => k.Time, k => k.Curve));

    public AnimationDef Scale(string bone, params Key2[] keys) => AddBone(bone, "scale", Keys(keys, Pair, k => k.Time, k => k.Curve));

    public AnimationDef Color(string slot, params ColorKey[] keys) =>
        AddSlot(slot, "color", Keys(keys, k => "\"color\": " + RigDocument.Str(k.Color), k => k.Time, k => k.Curve));

    /// <summary>
    /// The keys carry no curve. A null name is written as a JSON null and leaves the slot empty
    /// from that time, as Person.Attack does when a throw leaves the hand.
    /// </summary>
    public AnimationDef Attachment(string slot, params (float Time, string? Name)[] keys) =>
        AddSlot(slot, "attachment", Keys(keys, k => "\"name\": " + (k.Name is null ? "null" : RigDocument.Str(k.Name)), k => k.Time, _ => null));

    private static string Pair(Key2 k) => "\"x\": " + RigDocument.Num(k.X) + ", \"y\": " + RigDocument.Num(k.Y);

    private AnimationDef AddBone(string bone, string kind, string keys)
    {
        _rig.CheckBone(bone);
        // One bone may have a rotate and a translate timeline, but not two of the same kind.
        // Motions put together in one animation must therefore not overlap: Person.Knockback and
        // Person.CriticalKnockback both rotate the hip and would throw here.
        if (_bones.Exists(b => b.Bone == bone && b.Kind == kind)) throw new ArgumentException($"{_rig.File} {Name}: {bone} is keyed twice for {kind}.");
        _bones.Add((bone, kind, keys));
        return this;
    }

    private AnimationDef AddSlot(string slot, string kind, string keys)
    {
        _rig.CheckSlot(slot);
        if (_slots.Exists(s => s.Slot == slot && s.Kind == kind)) throw new ArgumentException($"{_rig.File} {Name}: {slot} is keyed twice for {kind}.");
        _slots.Add((slot, kind, keys));
        return this;
    }

    private string Keys<T>(T[] keys, Func<T, string> value, Func<T, float> time, Func<T, string?> curve)
    {
        if (keys.Length == 0) throw new ArgumentException($"{_rig.File} {Name}: a timeline without keys.");
        var w = new StringBuilder("[ ");
        // Starts below zero so that a first key at time 0 passes the strict comparison.
        float last = -1f;
        for (int i = 0; i < keys.Length; i++)
        {
            // Times are compared as they will be written. Keys at 0.1 and 0.10004 both become 0.1,
            // and the second is refused.
            float t = MathF.Round(time(keys[i]), 4);
            if (t <= last) throw new ArgumentException($"{_rig.File} {Name}: keys out of time order at {t}.");
            // The margin allows for the rounding above: with a duration of 0.61236, a key at the
            // very end becomes 0.6124, slightly past it, and is still accepted.
            if (t > Duration + 1e-4f) throw new ArgumentException($"{_rig.File} {Name}: a key at {t} after the end {Duration}.");
            last = t;
            if (i > 0) w.Append(", ");
            w.Append("{ \"time\": ").Append(RigDocument.Num(t)).Append(", ").Append(value(keys[i]));
            // Linear is the default, and the last key leads nowhere: their curves are left out.
            if (curve(keys[i]) is { } c && c != Authoring.Linear && i + 1 < keys.Length) w.Append(", \"curve\": ").Append(RigDocument.Str(c));
            w.Append(" }");
        }
        return w.Append(" ]").ToString();
    }

    /// <summary>
    /// Ends without a comma or line break, which ToJson adds because it knows whether another
    /// animation follows. Groups without timelines are left out.
    /// </summary>
    internal void Write(StringBuilder w)
    {
        w.Append("    ").Append(RigDocument.Str(Name)).Append(": {\n      \"duration\": ").Append(RigDocument.Num(Duration));
        if (_bones.Count > 0)
        {
            w.Append(",\n      \"bones\": {");
            WriteGroup(w, _bones);
            w.Append("\n      }");
        }
        if (_slots.Count > 0)
        {
            w.Append(",\n      \"slots\": {");
            WriteGroup(w, _slots);
            w.Append("\n      }");
        }
        w.Append("\n    }");
    }

    /// <summary>
    /// Takes both the bone and the slot list, since the names of tuple elements do not count for
    /// the type.
    /// </summary>
    private static void WriteGroup(StringBuilder w, List<(string Name, string Kind, string Keys)> items)
    {
        // Names in order of first use, each once, because a name may be a key only once. Rotating
        // the torso, then the head, then translating the torso gives one torso entry with both
        // timelines, followed by the head.
        var names = new List<string>();
        foreach (var item in items)
            if (!names.Contains(item.Name)) names.Add(item.Name);
        for (int n = 0; n < names.Count; n++)
        {
            w.Append(n == 0 ? "\n" : ",\n").Append("        ").Append(RigDocument.Str(names[n])).Append(": {");
            bool first = true;
            foreach (var (name, kind, keys) in items)
            {
                if (name != names[n]) continue;
                w.Append(first ? "\n" : ",\n").Append("          ").Append(RigDocument.Str(kind)).Append(": ").Append(keys);
                first = false;
            }
            w.Append("\n        }");
        }
    }
}
