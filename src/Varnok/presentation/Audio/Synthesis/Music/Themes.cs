/*
 * Writes three looping pieces of music as notes on a bar grid; no audio is made here, since
 * samples appear only when Song.Render is called on a result. Each public method creates a new
 * Song, opens its tracks, then walks the bars: a chord name picks a voicing from a private table,
 * and thresholds on the bar number decide which tracks play and how hard. Melodies that cross bar
 * lines are added after that walk as written lines. Pitches are MIDI numbers, and the tables give
 * low roots that callers raise by whole octaves.
 */
using System;

namespace Brokmoor.Varnok.Presentation.Synthesis;

/// <summary>
/// The three music loops. The menu is calm and open (D major, a harp, a flute, a soft pulse); the battle drives
/// (D minor, string ostinato, horns, big drums); sudden death is urgent (E with its flattened second, a heartbeat,
/// a ticking clock, a tolling bell, stabbing horns).
/// </summary>
internal static class Themes
{
    /// <summary>
    /// Layers enter by bar: pad, harp, bass and bells open, the shaker joins at bar 2, kick and
    /// flute at 4, snare at 8. Sixteen bars of four beats at 92 BPM last 64 × 60 / 92, about 41.7
    /// seconds. The bar count given to Song, the chord list and the loop bound must agree: a short
    /// list throws on indexing, and a note placed past the last bar wraps round to the loop's start
    /// when rendered.
    /// </summary>
    public static Song MainMenu()
    {
        var song = new Song("music_main_menu", 92f, 16, 7001) { ReverbRoom = 0.86f, ReverbDamping = 0.45f, ReverbLevel = 1.1f };
        // One chord per bar: D A Bm G | D A Bm G | G D Em A | Bm G Em A
        string[] chords = { "D", "A", "Bm", "G", "D", "A", "Bm", "G", "G", "D", "Em", "A", "Bm", "G", "Em", "A" };

        // The numbers are gain, pan, reverb send and timing jitter in seconds. Song.Render draws
        // jitter from one seeded stream, track by track in creation order and even where the
        // jitter is 0, so adding or moving a track or note shifts the timing of the jittered notes
        // after it.
        var pad = song.Track(Instruments.Pad, 0.55f, 0f, 0.5f, 0f);
        var harp = song.Track(Instruments.Harp, 0.6f, -0.25f, 0.45f);
        var bass = song.Track(Instruments.Bass, 0.7f, 0f, 0.05f);
        var flute = song.Track(Instruments.Flute, 0.55f, 0.2f, 0.5f, 0.006f);
        var bells = song.Track(Instruments.Bell, 0.35f, 0.4f, 0.6f);
        var kick = song.Track(Instruments.Kick, 0.45f, 0f, 0.05f, 0.002f);
        var shaker = song.Track(Instruments.Shaker, 0.3f, 0.3f, 0.15f);
        var snare = song.Track(Instruments.Snare, 0.18f, -0.1f, 0.3f);

        for (int bar = 0; bar < 16; bar++)
        {
            var chord = MenuChord(chords[bar]);
            pad.Chord(bar, 0f, 4f, chord.Pad, bar < 4 ? 0.75f : 0.6f);
            float harpVelocity = bar < 4 ? 0.75f : 0.55f;
            for (int i = 0; i < 8; i++) harp.Note(bar, i * 0.5f, 0.5f, chord.Arpeggio[i], harpVelocity * (i == 0 ? 1f : 0.85f));
            // From bar 4 the second half of an even bar jumps up a fifth, while odd bars repeat
            // the root: bar 4 on D plays 38 then 45. Lengths just short of the gap leave a small
            // breath before the next note.
            if (bar < 4) bass.Note(bar, 0f, 3.8f, chord.Root, 0.5f);
            else bass.Note(bar, 0f, 1.8f, chord.Root, 0.75f).Note(bar, 2f, 1.8f, chord.Root + (bar % 2 == 0 ? 7f : 0f), 0.6f);
            if (bar >= 4)
            {
                // Pattern scales the velocity by symbol, so 'x' on beat 0 gives 0.8 × 0.8 = 0.64
                // and 'o' on beat 2 gives 0.8 × 0.5 = 0.4.
                kick.Pattern(bar, "x.......o.......", 36f, 0.8f);
                shaker.Pattern(bar, "o.x.o.x.o.x.o.x.", 0f, 0.7f);
            }
            else if (bar >= 2) shaker.Pattern(bar, "o...o...o...o...", 0f, 0.5f);
            if (bar >= 8) snare.Pattern(bar, "....o.......o...", 0f, 0.6f);
        }

        // Each line must add up to 16 beats to fill its four bars. Nothing checks this: a wrong
        // length shifts every later note in the same string, though not the next call, which sets
        // its own start. Double spaces only mark the bars for the reader.
        flute.Line(4, 0f, "F#5:1.5 E5:0.5 D5:1 A5:1  E5:1.5 F#5:0.5 E5:1 C#5:1  D5:1.5 C#5:0.5 B4:1 F#5:1  G5:1 F#5:1 D5:2");
        flute.Line(8, 0f, "B5:1.5 A5:0.5 G5:1 D5:1  F#5:1.5 E5:0.5 D5:1 A4:1  B4:1 E5:1 G5:1.5 F#5:0.5  E5:2 C#5:1 A4:1");
        flute.Line(12, 0f, "B4:1 D5:1 F#5:1.5 E5:0.5  D5:1 B4:1 G5:2  E5:1 G5:1 B5:1 A5:1  A5:2 G5:0.5 F#5:0.5 E5:1");

        bells.Note(0, 0f, 1f, Track.ParseNote("D6"), 0.6f).Note(1, 2f, 1f, Track.ParseNote("C#6"), 0.45f)
            .Note(2, 0f, 1f, Track.ParseNote("B5"), 0.5f).Note(3, 2f, 1f, Track.ParseNote("A5"), 0.45f)
            .Note(8, 0f, 1f, Track.ParseNote("D6"), 0.4f).Note(12, 0f, 1f, Track.ParseNote("F#6"), 0.4f);
        return song;
    }

    /// <summary>
    /// Arpeggio needs at least eight entries, because the harp reads one for each half beat of the
    /// bar.
    /// </summary>
    private readonly record struct MenuVoicing(float Root, float[] Pad, float[] Arpeggio);

    /// <summary>
    /// Each arpeggio starts two octaves above the root, climbs by fifth, octave, third and fifth,
    /// and comes back down: D has root 38 and runs 62, 69, 74, 78, 81, 78, 74, 69. Pad notes all
    /// stay within 49 to 64, so chord changes move them little. A name outside the table throws
    /// while the song is being built.
    /// </summary>
    private static MenuVoicing MenuChord(string name) => name switch
    {
        "D" => new(38, new float[] { 50, 54, 57, 62 }, new float[] { 62, 69, 74, 78, 81, 78, 74, 69 }),
        "A" => new(33, new float[] { 49, 52, 57, 61 }, new float[] { 57, 64, 69, 73, 76, 73, 69, 64 }),
        "Bm" => new(35, new float[] { 50, 54, 59, 62 }, new float[] { 59, 66, 71, 74, 78, 74, 71, 66 }),
        "G" => new(31, new float[] { 50, 55, 59, 62 }, new float[] { 55, 62, 67, 71, 74, 71, 67, 62 }),
        "Em" => new(40, new float[] { 52, 55, 59, 64 }, new float[] { 64, 71, 76, 79, 83, 79, 76, 71 }),
        _ => throw new ArgumentException("No voicing for " + name, nameof(name)),
    };

    public static Song Battle()
    {
        var song = new Song("music_battle", 132f, 24, 7002) { ReverbRoom = 0.75f, ReverbDamping = 0.5f, ReverbLevel = 0.8f };
        // Dm Dm Bb C | Dm Bb C A | Dm Bb C A | Gm Dm Bb A | Gm Dm Bb C | Dm Bb A A
        string[] chords = { "Dm", "Dm", "Bb", "C", "Dm", "Bb", "C", "A", "Dm", "Bb", "C", "A", "Gm", "Dm", "Bb", "A", "Gm", "Dm", "Bb", "C", "Dm", "Bb", "A", "A" };
        // Semitones above the string root, one per sixteenth. Only root, fifth and octave are
        // used, so the same figure fits major and minor chords.
        int[] ostinato = { 0, 0, 12, 0, 0, 0, 7, 0, 0, 0, 12, 0, 0, 7, 0, 12 };

        var strings = song.Track(Instruments.Strings, 0.55f, -0.3f, 0.2f, 0.002f);
        var low = song.Track(Instruments.Strings, 0.45f, 0.3f, 0.35f, 0f);
        var brass = song.Track(Instruments.Brass, 0.6f, 0.15f, 0.35f, 0.005f);
        var stabs = song.Track(Instruments.Brass, 0.35f, -0.15f, 0.3f, 0.003f);
        var bass = song.Track(Instruments.Bass, 0.6f, 0f, 0.03f, 0.002f);
        var taiko = song.Track(Instruments.Taiko, 0.8f, 0f, 0.25f, 0.002f);
        var snare = song.Track(Instruments.Snare, 0.4f, 0.1f, 0.2f, 0.002f);
        var hats = song.Track(Instruments.HiHat, 0.22f, 0.35f, 0.1f, 0.002f);
        var timpani = song.Track(Instruments.Timpani, 0.55f, -0.2f, 0.35f);
        var cymbal = song.Track(Instruments.Cymbal, 0.35f, 0.25f, 0.3f);

        for (int bar = 0; bar < 24; bar++)
        {
            var (root, chord) = BattleChord(chords[bar]);
            // The highest threshold is tested first. With the accent on each beat, a downbeat in
            // bar 8 gets 0.9 × 0.95 = 0.855 and the sixteenth after it 0.9 × 0.7 = 0.63.
            float lift = bar >= 20 ? 1f : bar >= 8 ? 0.9f : 0.8f;
            for (int s = 0; s < 16; s++)
                strings.Note(bar, s * 0.25f, 0.2f, root + 12 + ostinato[s], lift * (s % 4 == 0 ? 0.95f : 0.7f));
            low.Chord(bar, 0f, 4f, chord, bar < 4 ? 0.5f : 0.6f);
            bass.Pattern(bar, bar < 4 ? "x.......x......." : "x.x.x.x.x.x.x.x.", root, 0.85f, 0.25f);
            taiko.Pattern(bar, bar < 4 ? "X.......x...x..." : "X.....x.X...x.x.", 55f, 0.9f);
            if (bar >= 4) snare.Pattern(bar, bar % 4 == 3 ? "....x.......x.xx" : "....x.......x...", 0f, 0.8f);
            if (bar >= 8) hats.Pattern(bar, "x.o.x.o.x.o.x.o.", 0f, 0.8f);
            if (bar % 2 == 0) timpani.Note(bar, 0f, 1f, root + 12, 0.7f);
            if (bar is >= 12 and < 20) stabs.Chord(bar, 1.5f, 0.4f, chord, 0.55f).Chord(bar, 3.5f, 0.4f, chord, 0.5f);
        }
        // Pattern appends, so this comes on top of the fill the loop already gave bar 23: steps 4,
        // 12, 14 and 15 are struck twice, and steps 8, 10 and 13 are new.
        snare.Pattern(23, "....x...x.x.xxxx", 0f, 0.9f);
        // These bars are where the arrangement changes: melody and snare enter at 4, hats at 8,
        // stabs at 12, and full string level arrives at 20.
        foreach (int bar in new[] { 4, 8, 12, 20 }) cymbal.Note(bar, 0f, 1f, 0f, 0.8f);

        brass.Line(4, 0f, "A4:1.5 D5:0.5 C5:1 A4:1  Bb4:1.5 A4:0.5 G4:1 F4:1  G4:1 E4:1 G4:1 C5:1  A4:2 C#5:1 E5:1");
        brass.Line(8, 0f, "D5:1.5 F5:0.5 E5:1 D5:1  D5:1.5 C5:0.5 Bb4:1 F4:1  G4:1 C5:1 E5:1 G5:1  E5:2 C#5:1 A4:1");
        // The long notes of bars 12 to 19 are played softer, leaving room for the off-beat stabs
        // in the same bars.
        brass.Line(12, 0f, "G4:2 Bb4:2  A4:2 F4:2  F4:2 D5:2  C#5:4", 0.7f);
        brass.Line(16, 0f, "Bb4:4  A4:4  D5:4  E5:4", 0.65f);
        brass.Line(20, 0f, "D5:1.5 E5:0.5 F5:1 A5:1  F5:1.5 E5:0.5 D5:1 Bb4:1  C#5:2 E5:2  A4:3 r:1", 0.9f);
        return song;
    }

    /// <summary>
    /// Chords are inverted so that neighbours share notes: from Dm to Bb only 57 moves, to 58. The
    /// separate root tells the bass which note the chord stands on.
    /// </summary>
    private static (float Root, float[] Chord) BattleChord(string name) => name switch
    {
        "Dm" => (38, new float[] { 50, 53, 57 }),
        "Bb" => (34, new float[] { 50, 53, 58 }),
        "C" => (36, new float[] { 48, 52, 55 }),
        "A" => (33, new float[] { 49, 52, 57 }),
        "Gm" => (31, new float[] { 50, 55, 58 }),
        _ => throw new ArgumentException("No voicing for " + name, nameof(name)),
    };

    public static Song SuddenDeath()
    {
        var song = new Song("music_sudden_death", 150f, 24, 7003) { ReverbRoom = 0.7f, ReverbDamping = 0.55f, ReverbLevel = 0.75f };
        // Em Em F Em | Em Em F Em | C D Em Em | C D B B | Em F G F | C B Em B
        string[] chords = { "Em", "Em", "F", "Em", "Em", "Em", "F", "Em", "C", "D", "Em", "Em", "C", "D", "B", "B", "Em", "F", "G", "F", "C", "B", "Em", "B" };

        var strings = song.Track(Instruments.Strings, 0.5f, -0.3f, 0.15f, 0.002f);
        var drone = song.Track(Instruments.Drone, 0.55f, 0f, 0.3f, 0f);
        var lead = song.Track(Instruments.Brass, 0.6f, 0.2f, 0.35f, 0.004f);
        var high = song.Track(Instruments.Strings, 0.35f, 0.35f, 0.45f, 0f);
        var stabs = song.Track(Instruments.Brass, 0.4f, -0.2f, 0.25f, 0.003f);
        var bass = song.Track(Instruments.Bass, 0.6f, 0f, 0.03f, 0.002f);
        var kick = song.Track(Instruments.Kick, 0.7f, 0f, 0.05f, 0.001f);
        var tick = song.Track(Instruments.WoodBlock, 0.25f, 0.4f, 0.15f, 0.001f);
        var taiko = song.Track(Instruments.Taiko, 0.7f, 0f, 0.3f, 0.002f);
        var snare = song.Track(Instruments.Snare, 0.4f, 0.1f, 0.2f, 0.002f);
        var bell = song.Track(Instruments.Bell, 0.4f, -0.4f, 0.6f);
        var cymbal = song.Track(Instruments.Cymbal, 0.3f, 0.25f, 0.3f);

        for (int bar = 0; bar < 24; bar++)
        {
            var (root, third, chord) = TenseChord(chords[bar]);
            // Rebuilt for each bar because step 12, an accented one, takes the chord's own third:
            // on Em the strings play 28 + 24 + 3 = 55 there, on F 29 + 24 + 4 = 57.
            int[] steps = { 0, 12, 7, 12, 0, 12, 5, 12, 0, 12, 7, 12, third, 12, 7, 12 };
            float drive = bar >= 16 ? 0.95f : bar >= 8 ? 0.85f : 0.75f;
            for (int s = 0; s < 16; s++)
                strings.Note(bar, s * 0.25f, 0.18f, root + 24 + steps[s], drive * (s % 4 == 0 ? 1f : 0.7f));
            drone.Note(bar, 0f, 4f, root + 12, 0.7f);
            // Hits fall on steps 0, 3 and 6 of each half bar, a 3+3+2 grouping that pulls against
            // the even ticks.
            bass.Pattern(bar, "x..x..x.x..x..x.", root + 12, 0.8f);
            kick.Pattern(bar, "X.x.....X.x.....", 36f, 0.9f);
            tick.Pattern(bar, "x.o.x.o.x.o.x.o.", Track.ParseNote("E6"), 0.7f);
            if (bar >= 8) taiko.Pattern(bar, bar % 4 == 3 ? "X.....x.X.x.x.x." : "X.......X.......", 52f, 0.85f);
            if (bar >= 16) snare.Pattern(bar, bar % 4 == 3 ? "....X.......XxXx" : "....X.......X...", 0f, 0.8f);
            // "and" binds tighter than "or", so this means bars 8 to 15 and 20 to 23; the stabs
            // rest in bars 16 to 19, where the lead enters.
            if (bar is >= 8 and < 16 or >= 20) stabs.Chord(bar, 0.5f, 0.3f, chord, 0.6f).Chord(bar, 1.5f, 0.3f, chord, 0.55f).Chord(bar, 3.25f, 0.3f, chord, 0.65f);
            if (bar % 2 == 0) bell.Note(bar, 0f, 1f, Track.ParseNote("E4"), bar >= 16 ? 0.7f : 0.55f);
        }
        foreach (int bar in new[] { 8, 16, 20 }) cymbal.Note(bar, 0f, 1f, 0f, 0.8f);

        // Eight notes of four beats cover bars 8 to 15, up to the lead's entry. A legato of 1
        // holds each for its full length instead of the usual 95 percent, so the line has no gaps.
        high.Line(8, 0f, "E5:4  F#5:4  G5:4  B4:4  G5:4  A5:4  F#5:4  D#5:4", 0.6f, 1f);
        lead.Line(16, 0f, "E5:1 F5:0.5 E5:0.5 B4:2  C5:1 A4:1 F4:1 A4:1  B4:1 D5:1 G5:1.5 F5:0.5  F5:1 E5:0.5 D5:0.5 C5:2");
        lead.Line(20, 0f, "E5:1 G5:1 C5:2  D#5:2 F#5:1 B4:1  E5:1.5 G5:0.5 B5:2  F#5:1 D#5:1 B4:2", 0.9f);
        return song;
    }

    /// <summary>
    /// Third is an interval in semitones above Root, not a pitch, and an int so that it fits the
    /// step array. Roots lie between 23 and 31, which is why the callers add one or two octaves.
    /// </summary>
    private static (float Root, int Third, float[] Chord) TenseChord(string name) => name switch
    {
        "Em" => (28, 3, new float[] { 52, 55, 59 }),
        "F" => (29, 4, new float[] { 53, 57, 60 }),
        "C" => (24, 4, new float[] { 52, 55, 60 }),
        "D" => (26, 4, new float[] { 54, 57, 62 }),
        "B" => (23, 4, new float[] { 51, 54, 59 }),
        "G" => (31, 4, new float[] { 50, 55, 59 }),
        _ => throw new ArgumentException("No voicing for " + name, nameof(name)),
    };
}
