/*
 * Turns the JSON text of a rig into a SkeletonData, or into one line saying which field was wrong.
 * TryRead parses the text and gives the document to a new Reader, whose lists and name tables fill
 * up as it goes. Sections are read in a fixed order, whatever their order in the text: bones,
 * slots, skins, animations, because each looks up names collected by those before it. A helper
 * that meets a bad value throws RigFieldException with the field's path, which abandons the
 * Reader, and TryRead turns that into the error text.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.Tweening;

namespace Stage.Animation;

/// <summary>Finds an atlas sprite by name for a rig's attachments; null when there is none of that name.</summary>
public delegate Sprite? SpriteResolver(string name);

/// <summary>
/// Reads a rig file (the format is in README.md beside this file). The reader is strict: an unknown or repeated
/// field, a wrong kind of value, a name that refers to nothing, keys out of time order, or a sprite the atlas lacks
/// refuses the whole file, with the file and the field in the reason. It never hands out part of a rig.
/// </summary>
public static class RigReader
{
    /// <summary>
    /// The format itself nests seven levels at its deepest (file, animations, animation, bones,
    /// bone, timeline, key), so 16 leaves room. Text nested deeper fails in the parser and is
    /// reported as invalid JSON, not as a field error.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 16,
    };

    /// <summary>
    /// Names are matched by exact case, so "stepped" is refused where "Stepped" is known. The table
    /// is built once and shared by all reads.
    /// </summary>
    private static readonly Dictionary<string, KeyCurve> CurveNames = MakeCurveNames();

    /// <summary>
    /// Reads <paramref name="json"/>, the text of <paramref name="file"/>. With <paramref name="sprites"/> every
    /// attachment gets its sprite, and a sprite name the resolver does not know refuses the file; without, the rig
    /// is checked and built but draws nothing.
    /// </summary>
    public static bool TryRead(string file, string json, SpriteResolver? sprites, out SkeletonData? data, out string? error)
    {
        // Null arguments are a caller's mistake and throw; only faults in the rig's text come back
        // as false with a reason.
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(json);
        data = null;
        try
        {
            // The document is disposed when this block ends, so nothing in the finished rig may
            // hold a JsonElement. The Reader copies out strings, numbers and colours for that
            // reason.
            using var doc = JsonDocument.Parse(json, JsonOptions);
            // The assignment happens only after Read has returned, so a fault found late, say in
            // the last animation, still leaves data null. A Reader is good for one file, because
            // its tables keep what they collected.
            data = new Reader(file, sprites).Read(doc.RootElement);
            error = null;
            return true;
        }
        catch (JsonException ex)
        {
            // Only these two exception types become a reason. Anything else, such as an exception
            // thrown by the sprite resolver, passes through to the caller.
            error = $"Rig '{file}': not valid JSON: {ex.Message}";
        }
        catch (RigFieldException ex)
        {
            // Gives, for example, "Rig 'Rigs/a.json': bones[2].parent: no earlier bone is called
            // 'hip' ...".
            error = $"Rig '{file}': {ex.Field}: {ex.Message}";
        }
        return false;
    }

    /// <summary>As <see cref="TryRead"/>, throwing <see cref="InvalidDataException"/> with the reason.</summary>
    public static SkeletonData Read(string file, string json, SpriteResolver? sprites) =>
        TryRead(file, json, sprites, out var data, out string? error) ? data! : throw new InvalidDataException(error);

    /// <summary>The curve names a key may give: "Linear", "Stepped" and every easing curve by its name.</summary>
    public static IReadOnlyCollection<string> CurveNamesKnown => CurveNames.Keys;

    private static Dictionary<string, KeyCurve> MakeCurveNames()
    {
        var names = new Dictionary<string, KeyCurve>(StringComparer.Ordinal) { ["Stepped"] = KeyCurve.Step };
        // Uses the indexer rather than Add, so two enum members that share a value, and therefore
        // a name here, overwrite each other instead of throwing while the class is initialised.
        foreach (var ease in Enum.GetValues<Ease>()) names[ease.ToString()] = KeyCurve.Eased(ease);
        return names;
    }

    /// <summary>
    /// Carries a refusal from any depth of the Reader straight to TryRead. It is private and caught
    /// there, so callers of this class don't see it; Read reports the same text as
    /// InvalidDataException.
    /// </summary>
    private sealed class RigFieldException : Exception
    {
        public RigFieldException(string field, string message) : base(message) => Field = field;

        /// <summary>
        /// Path of the field at fault, such as "skins.default.hand.sword.width", kept apart from
        /// the message so that TryRead can put it in front.
        /// </summary>
        public string Field { get; }
    }

    private sealed class Reader
    {
        private readonly string _file;
        private readonly SpriteResolver? _sprites;
        /// <summary>
        /// A bone's position here is its index in the rig; _boneIndex maps its name to the same
        /// number, so the two must grow together.
        /// </summary>
        private readonly List<BoneData> _bones = new();
        private readonly Dictionary<string, int> _boneIndex = new(StringComparer.Ordinal);
        /// <summary>
        /// Setup stays a name while slots are read, since attachment names are known only after the
        /// skins. Field keeps the path of that name, so that a late refusal still points at the
        /// slot.
        /// </summary>
        private readonly List<(string Name, int Bone, Color Color, string? Setup, string Field)> _slots = new();
        private readonly Dictionary<string, int> _slotIndex = new(StringComparer.Ordinal);

        // Per slot: its attachment names in first-use order.
        private readonly List<List<string>> _slotNames = new();

        public Reader(string file, SpriteResolver? sprites)
        {
            _file = file;
            _sprites = sprites;
        }

        /// <summary>
        /// Must run once per Reader. The order of the calls matters: skins need the slot table, and
        /// both the setup attachments and the attachment keys need the name lists that are complete
        /// only when the last skin has been read.
        /// </summary>
        public SkeletonData Read(JsonElement root)
        {
            CheckFields(root, "the file", "bones", "slots", "skins", "animations");
            ReadBones(Required(root, "bones", "the file"));
            // Without slots the tables stay empty, so any slot named by a skin or an animation is
            // then refused as unknown.
            if (root.TryGetProperty("slots", out var slots)) ReadSlots(slots);
            var skins = root.TryGetProperty("skins", out var skinsElement) ? ReadSkins(skinsElement) : new List<(string, Dictionary<(int, int), Attachment>)>();
            // Makes sure a default skin exists, even if empty. It goes to index 0 only when the
            // file has none; a default skin given in the file keeps its place, so index 0 isn't
            // necessarily the default.
            if (!skins.Exists(s => s.Item1 == SkeletonData.DefaultSkinName))
                skins.Insert(0, (SkeletonData.DefaultSkinName, new Dictionary<(int, int), Attachment>()));

            var slotData = new SlotData[_slots.Count];
            for (int i = 0; i < slotData.Length; i++)
            {
                var s = _slots[i];
                // -1 means the slot shows nothing in the setup pose. A name counts as known when
                // at least one skin has it for this slot, whichever skin that is.
                int setup = -1;
                if (s.Setup is not null)
                {
                    setup = _slotNames[i].IndexOf(s.Setup);
                    if (setup < 0) throw new RigFieldException(s.Field, $"no skin has an attachment '{s.Setup}' for slot '{s.Name}'");
                }
                slotData[i] = new SlotData(i, s.Name, _bones[s.Bone], s.Color, setup, _slotNames[i].ToArray());
            }

            var skinArray = new Skin[skins.Count];
            for (int k = 0; k < skins.Count; k++)
            {
                var (name, attachments) = skins[k];
                // One row per slot and one cell per attachment name known for that slot in any
                // skin, so the same index means the same name in all skins. If skin "default"
                // gives slot "hand" a "sword" and skin "knight" an "axe", the rows for "hand" are
                // [sword, null] and [null, axe].
                var rows = new Attachment?[slotData.Length][];
                for (int s = 0; s < rows.Length; s++) rows[s] = new Attachment?[_slotNames[s].Count];
                foreach (var ((slot, nameIndex), attachment) in attachments) rows[slot][nameIndex] = attachment;
                skinArray[k] = new Skin(name, rows);
            }

            var animations = root.TryGetProperty("animations", out var anims) ? ReadAnimations(anims) : new List<AnimationClip>();
            return new SkeletonData(_file, _bones.ToArray(), slotData, skinArray, animations.ToArray());
        }

        // ---- bones and slots ----

        private void ReadBones(JsonElement array)
        {
            // The kind is checked before enumerating, because EnumerateArray on anything but an
            // array throws an exception that TryRead does not turn into a reason.
            int count = ArrayLength(array, "bones");
            if (count == 0) throw new RigFieldException("bones", "a rig needs at least its root bone");
            int i = 0;
            foreach (var bone in array.EnumerateArray())
            {
                string field = $"bones[{i}]";
                CheckFields(bone, field, "name", "parent", "x", "y", "rotation", "scaleX", "scaleY");
                string name = Name(bone, "name", field);
                if (_boneIndex.ContainsKey(name)) throw new RigFieldException(field + ".name", $"a bone is already called '{name}'");
                BoneData? parent = null;
                bool hasParent = bone.TryGetProperty("parent", out var parentElement);
                // The mere presence of the field is refused on the root, so "parent": null is an
                // error there too.
                if (i == 0 && hasParent) throw new RigFieldException(field + ".parent", "the first bone is the root and has no parent");
                if (i > 0)
                {
                    if (!hasParent) throw new RigFieldException(field, "every bone but the first (the root) names its parent");
                    string parentName = Text(parentElement, field + ".parent");
                    // The table holds only earlier bones at this point, because a bone adds itself
                    // afterwards. A bone can therefore name neither itself nor a later one, which
                    // rules out cycles and lets world transforms be worked out in one pass by
                    // index.
                    if (!_boneIndex.TryGetValue(parentName, out int p))
                        throw new RigFieldException(field + ".parent", $"no earlier bone is called '{parentName}' (parents come before their children)");
                    parent = _bones[p];
                }
                _boneIndex.Add(name, i);
                // Left-out values give a neutral pose: no offset, no turn, scale 1. A scale of 0
                // or below is accepted.
                _bones.Add(new BoneData(i, name, parent, Number(bone, "x", field, 0f), Number(bone, "y", field, 0f),
                    Number(bone, "rotation", field, 0f), Number(bone, "scaleX", field, 1f), Number(bone, "scaleY", field, 1f)));
                i++;
            }
        }

        private void ReadSlots(JsonElement array)
        {
            // Called only to check the kind; the count isn't needed, since a rig may have an empty
            // slot list.
            ArrayLength(array, "slots");
            int i = 0;
            foreach (var slot in array.EnumerateArray())
            {
                string field = $"slots[{i}]";
                CheckFields(slot, field, "name", "bone", "attachment", "color");
                string name = Name(slot, "name", field);
                if (_slotIndex.ContainsKey(name)) throw new RigFieldException(field + ".name", $"a slot is already called '{name}'");
                string boneName = Text(Required(slot, "bone", field), field + ".bone");
                if (!_boneIndex.TryGetValue(boneName, out int bone)) throw new RigFieldException(field + ".bone", $"no bone is called '{boneName}'");
                // A missing attachment and an explicit null both mean an empty slot. An empty
                // string is kept as a name and refused later, because no attachment can have an
                // empty name.
                string? setup = null;
                if (slot.TryGetProperty("attachment", out var a) && a.ValueKind != JsonValueKind.Null)
                    setup = Text(a, field + ".attachment");
                _slotIndex.Add(name, i);
                _slots.Add((name, bone, ColorField(slot, "color", field, Color.White), setup, field + ".attachment"));
                // Adds the slot's empty name list in the same step as the slot, so that one index
                // fits both lists.
                _slotNames.Add(new List<string>());
                i++;
            }
        }

        private int SlotByName(string name, string field) =>
            _slotIndex.TryGetValue(name, out int s) ? s : throw new RigFieldException(field, $"no slot is called '{name}'");

        // ---- skins ----

        private List<(string, Dictionary<(int, int), Attachment>)> ReadSkins(JsonElement skins)
        {
            // Keyed by (slot index, name index) instead of filling rows at once, because a later
            // skin may still add names and so widen a slot's row.
            var result = new List<(string, Dictionary<(int, int), Attachment>)>();
            foreach (var skin in Members(skins, "skins"))
            {
                string skinField = "skins." + skin.Name;
                var attachments = new Dictionary<(int, int), Attachment>();
                foreach (var slot in Members(skin.Value, skinField))
                {
                    string slotField = skinField + "." + slot.Name;
                    int slotIndex = SlotByName(slot.Name, slotField);
                    foreach (var att in Members(slot.Value, slotField))
                    {
                        string field = slotField + "." + att.Name;
                        var names = _slotNames[slotIndex];
                        // Reuses the number an earlier skin gave this name, so that the skins
                        // agree on it; a new name takes the next number.
                        int nameIndex = names.IndexOf(att.Name);
                        if (nameIndex < 0)
                        {
                            nameIndex = names.Count;
                            names.Add(att.Name);
                        }
                        // Add can't meet a key twice: Members refuses a repeated slot within a
                        // skin and a repeated name within a slot.
                        attachments.Add((slotIndex, nameIndex), ReadAttachment(att.Name, att.Value, field));
                    }
                }
                result.Add((skin.Name, attachments));
            }
            return result;
        }

        private Attachment ReadAttachment(string name, JsonElement e, string field)
        {
            CheckFields(e, field, "sprite", "x", "y", "rotation", "scaleX", "scaleY", "width", "height", "color");
            string spriteName = Name(e, "sprite", field);
            // Null means not given, and the sprite's own size then fills in that side alone: width
            // 40 without a height keeps the sprite's height and doesn't scale it in proportion.
            float? width = OptionalPositive(e, "width", field);
            float? height = OptionalPositive(e, "height", field);
            var attachment = new Attachment(name, spriteName, Number(e, "x", field, 0f), Number(e, "y", field, 0f),
                Number(e, "rotation", field, 0f), Number(e, "scaleX", field, 1f), Number(e, "scaleY", field, 1f), width, height,
                ColorField(e, "color", field, Color.White));
            // The constructor has already worked out corners without a sprite; Bind does so again
            // with the sprite's size and pivot. With no resolver the sprite name is still required
            // but isn't looked up.
            if (_sprites is not null)
            {
                var sprite = _sprites(spriteName) ?? throw new RigFieldException(field + ".sprite", $"the atlas has no sprite '{spriteName}'");
                attachment.Bind(sprite);
            }
            return attachment;
        }

        // ---- animations ----

        private List<AnimationClip> ReadAnimations(JsonElement animations)
        {
            var result = new List<AnimationClip>();
            foreach (var anim in Members(animations, "animations"))
            {
                string field = "animations." + anim.Name;
                CheckFields(anim.Value, field, "duration", "bones", "slots");
                // Collects bone timelines first, then slot timelines, each in the order of the
                // file. AnimationClip applies them in that order.
                var timelines = new List<Timeline>();
                if (anim.Value.TryGetProperty("bones", out var bones))
                {
                    foreach (var bone in Members(bones, field + ".bones"))
                    {
                        string boneField = field + ".bones." + bone.Name;
                        if (!_boneIndex.TryGetValue(bone.Name, out int b)) throw new RigFieldException(boneField, $"no bone is called '{bone.Name}'");
                        CheckFields(bone.Value, boneField, "rotate", "translate", "scale");
                        if (bone.Value.TryGetProperty("rotate", out var rotate)) timelines.Add(ReadRotate(b, rotate, boneField + ".rotate"));
                        if (bone.Value.TryGetProperty("translate", out var translate)) timelines.Add(ReadPair(b, translate, boneField + ".translate", 0f, false));
                        if (bone.Value.TryGetProperty("scale", out var scale)) timelines.Add(ReadPair(b, scale, boneField + ".scale", 1f, true));
                    }
                }
                if (anim.Value.TryGetProperty("slots", out var slots))
                {
                    foreach (var slot in Members(slots, field + ".slots"))
                    {
                        string slotField = field + ".slots." + slot.Name;
                        int s = SlotByName(slot.Name, slotField);
                        CheckFields(slot.Value, slotField, "color", "attachment");
                        if (slot.Value.TryGetProperty("color", out var color)) timelines.Add(ReadColor(s, color, slotField + ".color"));
                        if (slot.Value.TryGetProperty("attachment", out var att)) timelines.Add(ReadAttachmentKeys(s, att, slotField + ".attachment"));
                    }
                }
                // The length is the latest end among the timelines unless the file gives one,
                // which may only be longer. With the last key at 1.2, a duration of 1.5 leaves 0.3
                // seconds after it, while 1 is refused. An animation without timelines lasts 0
                // seconds unless a duration is given, and a negative one is refused by the same
                // test.
                float end = 0f;
                foreach (var t in timelines) end = MathF.Max(end, t.End);
                float duration = end;
                if (anim.Value.TryGetProperty("duration", out var d))
                {
                    duration = Number(d, field + ".duration");
                    if (duration < end) throw new RigFieldException(field + ".duration", $"{duration} ends before the last key at {end}");
                }
                result.Add(new AnimationClip(anim.Name, duration, timelines.ToArray()));
            }
            return result;
        }

        private RotateTimeline ReadRotate(int bone, JsonElement keys, string field)
        {
            int n = KeyArray(keys, field);
            // The arrays run in parallel: entry i of each belongs to key i. The timeline is handed
            // these very arrays, so they must not be reused for another one.
            var times = new float[n];
            var curves = new KeyCurve[n];
            var angles = new float[n];
            int i = 0;
            foreach (var key in keys.EnumerateArray())
            {
                string kf = $"{field}[{i}]";
                CheckFields(key, kf, "time", "angle", "curve");
                ReadTimeAndCurve(key, kf, times, curves, i);
                angles[i] = Number(Required(key, "angle", kf), kf + ".angle");
                i++;
            }
            return new RotateTimeline(bone, times, curves, angles);
        }

        /// <summary>
        /// Reads both translate and scale keys, which differ only in the fallback and the timeline
        /// built. The fallback is the value that changes nothing: 0 where the key is added to the
        /// setup pose, 1 where it multiplies it.
        /// </summary>
        private Timeline ReadPair(int bone, JsonElement keys, string field, float fallback, bool scale)
        {
            int n = KeyArray(keys, field);
            var times = new float[n];
            var curves = new KeyCurve[n];
            var x = new float[n];
            var y = new float[n];
            int i = 0;
            foreach (var key in keys.EnumerateArray())
            {
                string kf = $"{field}[{i}]";
                CheckFields(key, kf, "time", "x", "y", "curve");
                ReadTimeAndCurve(key, kf, times, curves, i);
                // A left-out axis takes the fallback, not the previous key's value. A scale key
                // with only "x": 2 doubles the width and puts y back to its setup scale.
                x[i] = Number(key, "x", kf, fallback);
                y[i] = Number(key, "y", kf, fallback);
                i++;
            }
            return scale ? new ScaleTimeline(bone, times, curves, x, y) : new TranslateTimeline(bone, times, curves, x, y);
        }

        private ColorTimeline ReadColor(int slot, JsonElement keys, string field)
        {
            int n = KeyArray(keys, field);
            var times = new float[n];
            var curves = new KeyCurve[n];
            var colors = new Color[n];
            int i = 0;
            foreach (var key in keys.EnumerateArray())
            {
                string kf = $"{field}[{i}]";
                CheckFields(key, kf, "time", "color", "curve");
                ReadTimeAndCurve(key, kf, times, curves, i);
                // Refuses a key without a colour. ColorField alone would quietly make it white, so
                // its fallback is never used here.
                Required(key, "color", kf);
                colors[i] = ColorField(key, "color", kf, Color.White);
                i++;
            }
            return new ColorTimeline(slot, times, curves, colors);
        }

        private AttachmentTimeline ReadAttachmentKeys(int slot, JsonElement keys, string field)
        {
            int n = KeyArray(keys, field);
            var times = new float[n];
            // Filled only because ReadTimeAndCurve writes to it, then dropped: "curve" isn't among
            // the fields allowed below, and the timeline takes no curves.
            var curves = new KeyCurve[n];
            var names = new int[n];
            int i = 0;
            foreach (var key in keys.EnumerateArray())
            {
                string kf = $"{field}[{i}]";
                CheckFields(key, kf, "time", "name");
                ReadTimeAndCurve(key, kf, times, curves, i);
                var nameElement = Required(key, "name", kf);
                // -1 stands for an explicit null, which empties the slot from this key on; leaving
                // the field out is an error. The number is the name's position in the slot's list,
                // as in the skins' rows.
                names[i] = -1;
                if (nameElement.ValueKind != JsonValueKind.Null)
                {
                    string name = Text(nameElement, kf + ".name");
                    names[i] = _slotNames[slot].IndexOf(name);
                    if (names[i] < 0) throw new RigFieldException(kf + ".name", $"no skin has an attachment '{name}' for slot '{_slots[slot].Name}'");
                }
                i++;
            }
            return new AttachmentTimeline(slot, times, names);
        }

        /// <summary>
        /// Writes entry i of both arrays and compares with entry i - 1, so keys must be passed in
        /// ascending order from 0. The first key needn't be at time 0.
        /// </summary>
        private void ReadTimeAndCurve(JsonElement key, string field, float[] times, KeyCurve[] curves, int i)
        {
            float time = Number(Required(key, "time", field), field + ".time");
            if (time < 0f) throw new RigFieldException(field + ".time", "a key's time is 0 or more");
            // Equal times are refused too, so the gap between neighbouring keys is above zero. The
            // comparison is made on floats: 1.00000001 and 1.00000002 both become 1 and count as
            // equal.
            if (i > 0 && time <= times[i - 1])
                throw new RigFieldException(field + ".time", $"{time} does not come after the previous key's {times[i - 1]} (keys are in time order)");
            times[i] = time;
            curves[i] = KeyCurve.Linear;
            if (key.TryGetProperty("curve", out var c))
            {
                string name = Text(c, field + ".curve");
                // A failed lookup overwrites the Linear set above with the default value, which
                // does no harm only because the refusal follows at once.
                if (!CurveNames.TryGetValue(name, out curves[i]))
                    throw new RigFieldException(field + ".curve", $"'{name}' is not a curve (Linear, Stepped or an easing name such as InSine)");
            }
        }

        private static int KeyArray(JsonElement keys, string field)
        {
            int n = ArrayLength(keys, field);
            // Timelines read the value of the key they find without checking for an empty array,
            // so at least one key must exist.
            if (n == 0) throw new RigFieldException(field, "a timeline needs at least one key");
            return n;
        }

        // ---- values ----

        /// <summary>Refuses anything but an object whose field names are known and given once.</summary>
        private static void CheckFields(JsonElement e, string field, params string[] known)
        {
            // Runs before fields are looked up, because TryGetProperty on anything but an object
            // throws an exception that TryRead does not turn into a reason.
            if (e.ValueKind != JsonValueKind.Object) throw new RigFieldException(field, $"an object was expected, not {Kind(e)}");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                if (Array.IndexOf(known, p.Name) < 0)
                    throw new RigFieldException(Join(field, p.Name), $"unknown field (expected one of: {string.Join(", ", known)})");
                // The parsed document keeps repeated fields and a lookup would silently return the
                // last, so they have to be caught by walking through the object.
                if (!seen.Add(p.Name)) throw new RigFieldException(Join(field, p.Name), "the field is given twice");
            }
        }

        /// <summary>The members of an object whose names are free (skins, slots, animations), each non-empty and given once.</summary>
        private static List<JsonProperty> Members(JsonElement e, string field)
        {
            if (e.ValueKind != JsonValueKind.Object) throw new RigFieldException(field, $"an object was expected, not {Kind(e)}");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // Keeps the order of the file, which decides the order of skins and animations and the
            // numbering of attachment names. The properties still refer to the parsed document and
            // can't outlive it.
            var members = new List<JsonProperty>();
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name.Length == 0) throw new RigFieldException(field, "a name is empty");
                if (!seen.Add(p.Name)) throw new RigFieldException(field + "." + p.Name, "the name is given twice");
                members.Add(p);
            }
            return members;
        }

        /// <summary>
        /// Top-level fields are shown bare: "the file" and "bones" give "bones", while "bones[2]"
        /// and "name" give "bones[2].name". The literal must match the one Read passes in.
        /// </summary>
        private static string Join(string field, string name) => field == "the file" ? name : field + "." + name;

        /// <summary>
        /// Checks presence only. A field given as null passes here and is refused, if null isn't
        /// allowed, by whatever reads its value.
        /// </summary>
        private static JsonElement Required(JsonElement e, string name, string field) =>
            e.TryGetProperty(name, out var v) ? v : throw new RigFieldException(Join(field, name), "the field is missing");

        private static int ArrayLength(JsonElement e, string field) =>
            e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() : throw new RigFieldException(field, $"an array was expected, not {Kind(e)}");

        private static string Name(JsonElement e, string name, string field)
        {
            string text = Text(Required(e, name, field), Join(field, name));
            return text.Length > 0 ? text : throw new RigFieldException(Join(field, name), "the name is empty");
        }

        private static string Text(JsonElement e, string field) =>
            e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new RigFieldException(field, $"a string was expected, not {Kind(e)}");

        private static float Number(JsonElement e, string field)
        {
            if (e.ValueKind != JsonValueKind.Number) throw new RigFieldException(field, $"a number was expected, not {Kind(e)}");
            // Range is judged after narrowing to float: 1e39 fits a double but becomes infinity as
            // a float and is refused, while 1e-50 becomes 0 and is accepted.
            float f = e.TryGetDouble(out double d) ? (float)d : float.NaN;
            return float.IsFinite(f) ? f : throw new RigFieldException(field, $"{e.GetRawText()} is out of range");
        }

        /// <summary>
        /// The fallback is for a missing field only; null or a string in its place is refused, not
        /// replaced.
        /// </summary>
        private static float Number(JsonElement e, string name, string field, float fallback) =>
            e.TryGetProperty(name, out var v) ? Number(v, Join(field, name)) : fallback;

        private static float? OptionalPositive(JsonElement e, string name, string field)
        {
            if (!e.TryGetProperty(name, out var v)) return null;
            float f = Number(v, Join(field, name));
            // Tests the narrowed value, so a tiny number such as 1e-50 counts as 0 and is refused.
            return f > 0f ? f : throw new RigFieldException(Join(field, name), $"{f} is not above 0");
        }

        private static Color ColorField(JsonElement e, string name, string field, Color fallback)
        {
            if (!e.TryGetProperty(name, out var v)) return fallback;
            string text = Text(v, Join(field, name));
            // Text that doesn't parse is refused and never replaced by the fallback.
            return Color.TryParseHex(text, out var c) ? c : throw new RigFieldException(Join(field, name), $"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }

        /// <summary>
        /// Wording for error messages, article included, so that it fits after "expected, not".
        /// </summary>
        private static string Kind(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            JsonValueKind.Null => "null",
            _ => "nothing",
        };
    }
}
