/*
 * Checks how rig JSON becomes a SkeletonData and how a bad rig is reported. The demo rig is read
 * with its sprites bound; each row of BadRigs, many built from the Root, Slot and Walk pieces,
 * goes through both TryRead and Read, which must give the same message naming the file and the
 * field. The library tests start from the Library helper, which writes a good and a broken rig
 * under the host's data path and then points the engine's RigLibrary there. The last test follows
 * the same two rigs through AssetStore, where a reading error becomes a failed load. Inline rigs
 * use single quotes, which are swapped for double quotes before reading.
 */
using System.IO;
using System.Linq;
using Stage.Animation;
using Stage.Assets;
using Stage.Logging;
using Xunit;

namespace Stage.Tests.Animation;

public sealed class RigReaderTests : EngineTest
{
    [Fact]
    public void TheUnitRigReadsWithItsSpritesBound()
    {
        var data = RigFixtures.Unit();
        // The name is the path handed to the reader; the JSON has no field for it.
        Assert.Equal(RigFixtures.UnitFile, data.Name);
        Assert.Equal(10, data.Bones.Count);
        Assert.Equal("root", data.Bones[0].Name);
        // The order matters as well as the names: slots are drawn in this order, and the render
        // tests find a slot's vertices by its index here (shield 2, head 4).
        Assert.Equal(new[] { "leg_back", "arm_back", "shield", "torso", "head", "leg_front", "weapon", "arm_front" }, data.Slots.Select(s => s.Name));
        Assert.Equal(new[] { "default", "blue", "red", "yellow", "green" }, data.Skins.Select(s => s.Name));
        Assert.Equal(new[] { "idle", "walk", "attack", "death", "receiving_damage_knockback", "receiving_damage_knockback_critical" },
            data.Animations.Select(a => a.Name));
        // The render tests count on this length: 0.3 s is half a walk.
        Assert.Equal(0.6f, data.FindAnimation("walk")!.Duration);
        // Names are matched by case, and a miss gives null instead of throwing.
        Assert.Null(data.FindAnimation("Walk"));
        // Single also fails when the default skin holds two attachments called "sword".
        var sword = data.DefaultSkin.Attachments.Single(a => a.Attachment.Name == "sword").Attachment;
        Assert.Equal("unit_sword", sword.Sprite!.Name);
        // The atlas picture is 16 by 3 pixels, and at 100 pixels a unit that is 0.16 by 0.03.
        Assert.Equal(new System.Numerics.Vector2(0.16f, 0.03f), sword.Size);
        Assert.All(data.Skins.SelectMany(s => s.Attachments), a => Assert.NotNull(a.Attachment.Sprite));

        // Without an atlas the rig is checked the same way, and draws nothing.
        Assert.True(RigReader.TryRead("x.json", RigFixtures.UnitJson, null, out var bare, out _));
        // A null resolver turns the sprite lookup off, so missing pictures are no error here; with
        // a resolver, a name it answers with null refuses the rig.
        Assert.All(bare!.Skins.SelectMany(s => s.Attachments), a => Assert.Null(a.Attachment.Sprite));
    }

    /// <summary>
    /// A fragment without its outer braces, so that a case can add fields after it; a rig without a
    /// root bone would be refused before the fault under test mattered.
    /// </summary>
    private const string Root = "'bones': [ { 'name': 'root' } ]";
    /// <summary>
    /// Goes after Root, whose bone it names. Slot 's' shows attachment 'a' with sprite 'p', the one
    /// name the theory's resolver knows, so this part is valid and the fault lies in what follows
    /// it.
    /// </summary>
    private const string Slot = "'slots': [ { 'name': 's', 'bone': 'root', 'attachment': 'a' } ], 'skins': { 'default': { 's': { 'a': { 'sprite': 'p' } } } }";

    /// <summary>
    /// Puts the keys into a rotate timeline of the root bone, so a fault in the second key is
    /// reported at animations.walk.bones.root.rotate[1].
    /// </summary>
    private static string Walk(string keys) => "{ " + Root + ", 'animations': { 'walk': { 'bones': { 'root': { 'rotate': " + keys + " } } } } }";

    /// <summary>
    /// Each row is a rig with one fault and a piece of the expected message. Paths join field names
    /// with dots and count array items from 0, so the second bone's parent is bones[1].parent. Keep
    /// a new row to a single fault, since only one message comes back and a second fault could be
    /// the one reported. Some rows mark limits: 1e40 is valid JSON but too large for a float, two
    /// keys at the same time are refused as well as keys in falling order, and curve names are
    /// matched by case.
    /// </summary>
    public static TheoryData<string, string> BadRigs => new()
    {
        { "{ 'bones': [ ", "not valid JSON" },
        { "{ 'bones': [ { 'name': 'root' } ], }", "not valid JSON" },
        { "[]", "the file: an object was expected, not an array" },
        { "{ }", "bones: the field is missing" },
        { "{ 'bones': [] }", "bones: a rig needs at least its root bone" },
        { "{ " + Root + ", 'bonez': [] }", "bonez: unknown field (expected one of: bones, slots, skins, animations)" },
        { "{ 'bones': [ { 'name': 'root', 'x': '1' } ] }", "bones[0].x: a number was expected, not a string" },
        { "{ 'bones': [ { 'name': 'root', 'x': 1, 'x': 2 } ] }", "bones[0].x: the field is given twice" },
        { "{ 'bones': [ { 'name': 'root', 'y': 1e40 } ] }", "bones[0].y: 1e40 is out of range" },
        { "{ 'bones': [ { 'name': '' } ] }", "bones[0].name: the name is empty" },
        { "{ 'bones': [ { 'name': 'root', 'parent': 'root' } ] }", "bones[0].parent: the first bone is the root and has no parent" },
        { "{ 'bones': [ { 'name': 'root' }, { 'name': 'arm' } ] }", "bones[1]: every bone but the first (the root) names its parent" },
        { "{ 'bones': [ { 'name': 'root' }, { 'name': 'arm', 'parent': 'hand' }, { 'name': 'hand', 'parent': 'root' } ] }",
            "bones[1].parent: no earlier bone is called 'hand'" },
        { "{ 'bones': [ { 'name': 'root' }, { 'name': 'root', 'parent': 'root' } ] }", "bones[1].name: a bone is already called 'root'" },
        { "{ " + Root + ", 'slots': [ { 'name': 's', 'bone': 'leg' } ] }", "slots[0].bone: no bone is called 'leg'" },
        { "{ " + Root + ", 'slots': [ { 'name': 's', 'bone': 'root' }, { 'name': 's', 'bone': 'root' } ] }", "slots[1].name: a slot is already called 's'" },
        { "{ " + Root + ", 'slots': [ { 'name': 's', 'bone': 'root', 'attachment': 'x' } ] }", "slots[0].attachment: no skin has an attachment 'x' for slot 's'" },
        { "{ " + Root + ", 'slots': [ { 'name': 's', 'bone': 'root', 'color': 'blue' } ] }", "slots[0].color: 'blue' is not a colour (#RRGGBB or #RRGGBBAA)" },
        { "{ " + Root + ", 'skins': { 'default': { 'hat': { } } } }", "skins.default.hat: no slot is called 'hat'" },
        { "{ " + Root + ", 'skins': { 'default': [] } }", "skins.default: an object was expected, not an array" },
        { "{ " + Root + ", 'skins': { 'red': { }, 'red': { } } }", "skins.red: the name is given twice" },
        { "{ " + Root + ", 'slots': [ { 'name': 's', 'bone': 'root' } ], 'skins': { 'default': { 's': { 'a': { 'x': 1 } } } } }",
            "skins.default.s.a.sprite: the field is missing" },
        { "{ " + Root + ", 'slots': [ { 'name': 's', 'bone': 'root' } ], 'skins': { 'default': { 's': { 'a': { 'sprite': 'nope' } } } } }",
            "skins.default.s.a.sprite: the atlas has no sprite 'nope'" },
        { "{ " + Root + ", 'slots': [ { 'name': 's', 'bone': 'root' } ], 'skins': { 'default': { 's': { 'a': { 'sprite': 'p', 'width': 0 } } } } }",
            "skins.default.s.a.width: 0 is not above 0" },
        { "{ " + Root + ", 'animations': { 'walk': { 'bones': { 'leg': { } } } } }", "animations.walk.bones.leg: no bone is called 'leg'" },
        { "{ " + Root + ", 'animations': { 'walk': { 'bones': { 'root': { 'spin': [] } } } } }", "animations.walk.bones.root.spin: unknown field" },
        { "{ " + Root + ", 'animations': { 'walk': { }, 'walk': { } } }", "animations.walk: the name is given twice" },
        { Walk("[]"), "animations.walk.bones.root.rotate: a timeline needs at least one key" },
        { Walk("[ { 'time': 0 } ]"), "animations.walk.bones.root.rotate[0].angle: the field is missing" },
        { Walk("[ { 'angle': 0 } ]"), "animations.walk.bones.root.rotate[0].time: the field is missing" },
        { Walk("[ { 'time': -0.1, 'angle': 0 } ]"), "animations.walk.bones.root.rotate[0].time: a key's time is 0 or more" },
        { Walk("[ { 'time': 1, 'angle': 0 }, { 'time': 0.5, 'angle': 9 } ]"),
            "animations.walk.bones.root.rotate[1].time: 0.5 does not come after the previous key's 1 (keys are in time order)" },
        { Walk("[ { 'time': 0, 'angle': 0 }, { 'time': 0, 'angle': 9 } ]"), "animations.walk.bones.root.rotate[1].time: 0 does not come after" },
        { Walk("[ { 'time': 0, 'angle': 0, 'curve': 'Bouncy' } ]"), "animations.walk.bones.root.rotate[0].curve: 'Bouncy' is not a curve" },
        { Walk("[ { 'time': 0, 'angle': 0, 'curve': 'insine' } ]"), "rotate[0].curve: 'insine' is not a curve" },
        { "{ " + Root + ", 'animations': { 'walk': { 'duration': 0.5, 'bones': { 'root': { 'rotate': [ { 'time': 1, 'angle': 0 } ] } } } } }",
            "animations.walk.duration: 0.5 ends before the last key at 1" },
        { "{ " + Root + ", " + Slot + ", 'animations': { 'hit': { 'slots': { 's': { 'attachment': [ { 'time': 0, 'name': 'b' } ] } } } } }",
            "animations.hit.slots.s.attachment[0].name: no skin has an attachment 'b' for slot 's'" },
        { "{ " + Root + ", " + Slot + ", 'animations': { 'hit': { 'slots': { 's': { 'color': [ { 'time': 0 } ] } } } } }",
            "animations.hit.slots.s.color[0].color: the field is missing" },
        { "{ " + Root + ", " + Slot + ", 'animations': { 'hit': { 'slots': { 't': { } } } } }", "animations.hit.slots.t: no slot is called 't'" },
    };

    [Theory]
    [MemberData(nameof(BadRigs))]
    public void ABadRigIsRefusedWithTheFileAndTheField(string json, string reason)
    {
        // Only 'p' resolves. The row with 'nope' gets null and must be refused for it, while rows
        // using 'p' get past the sprite check to their own fault.
        SpriteResolver sprites = name => name == "p" ? RigFixtures.AnySprite()(name) : null;
        Assert.False(RigReader.TryRead("bad.json", json.Replace('\'', '"'), sprites, out var data, out string? error));
        // A refused rig leaves nothing half-read behind in the out value.
        Assert.Null(data);
        Assert.StartsWith("Rig 'bad.json': ", error);
        // Contains, not Equal, because several rows give only the part of the message that matters
        // to them.
        Assert.Contains(reason, error);
        // Read throws where TryRead returns false, and its exception carries the same text with
        // nothing added.
        var ex = Assert.Throws<InvalidDataException>(() => RigReader.Read("bad.json", json.Replace('\'', '"'), sprites));
        Assert.Equal(error, ex.Message);
    }

    /// <summary>The engine's library over a resources folder holding Rigs/unit.json and Rigs/broken.json.</summary>
    private RigLibrary Library(string broken, out string root)
    {
        root = Path.Combine(Host.DataPath, "res");
        // WriteAllText does not create folders, so this has to come first.
        Directory.CreateDirectory(Path.Combine(root, "Rigs"));
        File.WriteAllText(Path.Combine(root, "Rigs", "unit.json"), RigFixtures.UnitJson);
        File.WriteAllText(Path.Combine(root, "Rigs", "broken.json"), broken.Replace('\'', '"'));
        var library = RigLibrary.For(Engine);
        // Addresses such as "Rigs/unit.json" are looked up below this folder, so it is set before
        // a test asks for a rig.
        library.Root = root;
        return library;
    }

    [Fact]
    public void TheLibraryReadsEachAddressOnceAndRefusesWhatItCannotRead()
    {
        var library = Library("{ 'bones': [ { 'name': 'root', 'rotation': 'left' } ] }", out string root);
        var atlas = RigFixtures.UnitAtlas();
        // Set before the first TryGet: sprites are looked up while a rig is read, and a rig that
        // was read is not read again.
        library.Sprites = name => atlas.TryGetSprite(name, out var s) ? s : null;

        Assert.True(library.TryGet("Rigs/unit.json", out var unit));
        // With the file gone, the second TryGet can only succeed from memory; a fresh read would
        // fail as it does for missing.json.
        File.Delete(Path.Combine(root, "Rigs", "unit.json"));
        Assert.True(library.TryGet("Rigs/unit.json", out var again));
        Assert.Same(unit, again);
        Assert.Null(library.ErrorOf("Rigs/unit.json"));

        // The errors are announced ahead of the calls that log them, and a part of the message is
        // enough.
        Logs.ExpectError("Rig 'Rigs/broken.json': bones[0].rotation: a number was expected, not a string");
        Logs.ExpectError("Rig 'Rigs/missing.json': the file cannot be read");
        Logs.ExpectError("must be a relative path inside the resources folder");
        Assert.False(library.TryGet("Rigs/broken.json", out _));
        Assert.False(library.TryGet("Rigs/broken.json", out _));
        // Two failed calls, one logged error: a failure is remembered like a success, so asking
        // again does not repeat the message.
        Assert.Equal(1, Logs.Count(LogLevel.Error, "Rigs/broken.json"));
        Assert.False(library.TryGet("Rigs/missing.json", out _));
        // The form of the address decides, not where it ends up: the first one leads back into the
        // root folder and is still refused. The others climb above the root, start at the file
        // system's root, use a backslash, name a drive and hold an empty segment. ErrorOf gives
        // the reason without a TryGet before it.
        foreach (string unsafeAddress in new[] { "../res/Rigs/unit.json", "Rigs/../../x.json", "/etc/hostname", "Rigs\\unit.json", "C:x.json", "Rigs//unit.json" })
            Assert.Contains("must be a relative path", library.ErrorOf(unsafeAddress));
    }

    [Fact]
    public void AddressedLoadingHandsOutAPlayingObjectOrFailsWithTheReason()
    {
        // This broken rig is valid JSON, but its slot names no bone, so the failure comes from the
        // rig's rules and not from parsing.
        var library = Library("{ 'bones': [ { 'name': 'root' } ], 'slots': [ { 'name': 's' } ] }", out _);
        var store = AssetStore.For(Engine);
        library.RegisterAsset(store, "Rigs/unit.json");
        library.RegisterAsset(store, "Rigs/broken.json");

        var good = store.LoadAsync("Rigs/unit.json");
        Logs.ExpectError("Rig 'Rigs/broken.json': slots[0].bone: the field is missing");
        var bad = store.LoadAsync("Rigs/broken.json");
        // One step is enough to finish both loads, so the statuses are read only after it.
        Host.Step();

        Assert.Equal(AssetLoadStatus.Succeeded, good.Status);
        var renderer = good.Result!.GetComponent<SkeletonRenderer>()!;
        // The object is named after the file, without folder and extension, while the rig keeps
        // its full address.
        Assert.Equal("unit", good.Result.Name);
        Assert.Equal("Rigs/unit.json", renderer.Data!.Name);
        var copy = store.Instantiate(good.Result);
        // Instantiating shares the rig by reference; the copy does not read or duplicate it.
        Assert.Same(renderer.Data, copy.GetComponent<SkeletonRenderer>()!.Data);

        // A bad rig does not make the load throw: the handle ends as Failed and carries the
        // reader's message.
        Assert.Equal(AssetLoadStatus.Failed, bad.Status);
        Assert.Contains("Rig 'Rigs/broken.json': slots[0].bone: the field is missing", bad.Error);
    }
}
