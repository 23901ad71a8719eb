/*
 * Builds each loop by queuing notes on one track and rendering them together. A loop method sets
 * up a Tune, chord tables and note strings, then hands Mix a list of layers, each a level, a
 * reverb send and a callback. The callbacks walk bars and beats, directly or through Melody,
 * Broken, Roots and Drums, turn beat positions into seconds with Tune.At and call Instruments.
 * Chord tables and note strings have to agree with the tune's bar count, as nothing here checks
 * that they fill it.
 */
using System.Runtime.CompilerServices;
using static System.Runtime.CompilerServices.MethodImplOptions;

namespace Quibrel.Desktop.Audio;

/// <summary>
/// The four music loops, written out as notes and played by <see cref="Instruments"/>. Each is
/// a whole number of bars on a looping track, so it repeats seamlessly. Layers are rendered in
/// parallel and mixed.
/// </summary>
internal static class MusicLoops
{
    /// <summary>Tempo and length of one loop, and a beat-to-seconds helper.</summary>
    private sealed record Tune(double Bpm, int Bars)
    {
        public double Beat => 60.0 / Bpm;

        /// <summary>
        /// Four beats to the bar throughout: 16 bars at 104 bpm are 64 beats of about 0.577 s, a
        /// loop of about 36.9 s.
        /// </summary>
        public double Seconds => Bars * 4 * Beat;

        public double At(double beat) => beat * Beat;
    }

    /// <summary>A chord as MIDI notes with its bass root.</summary>
    private readonly record struct Chord(int Root, int[] Notes);

    /// <summary>
    /// Names become MIDI numbers here, so players can transpose by adding semitones: 12 for an
    /// octave, 7 for a fifth.
    /// </summary>
    private static Chord Ch(string root, params string[] notes) => new(Wave.Midi(root), notes.Select(Wave.Midi).ToArray());

    /// <summary>
    /// Plays the layers into a single track with their gains; each layer also sends some of itself
    /// to one shared room, so the loop needs only one reverb and two buffers. Each distinct
    /// note is rendered once, in parallel with the others.
    /// </summary>
    private static Track Mix(Tune tune, params (float Gain, float Reverb, Action<Track> Play)[] layers)
    {
        // The room has the same length and loop flag as the mix, so the reverb wraps at the same
        // join as the notes it belongs to.
        var room = new Track(tune.Seconds, loop: true);
        var cache = new NoteCache();
        var mix = new Track(tune.Seconds, loop: true) { Cache = cache, Room = room };
        // Deferring has to come before any layer plays, so that notes are collected for Flush,
        // which can then share identical ones through the cache.
        mix.Defer();
        foreach (var (gain, reverb, play) in layers)
        {
            // Both levels are state on the shared track, so they must be set before this layer's
            // callback runs. The callbacks run one after another, and the next turn overwrites the
            // values.
            mix.LayerGain = gain;
            mix.SendLevel = reverb;
            play(mix);
        }
        // Flush comes before the reverb because the room must hold the layers' sends by then. With
        // dry at 0 the room keeps only the reverberated sound, so adding it at full gain does not
        // double the notes.
        mix.Flush(cache);
        Fx.Reverb(room, 1f, 0.86f, 0.35f, dry: 0f);
        mix.Mix(room, 1f);
        return mix;
    }

    /// <summary>
    /// The callback gets track, start, duration and pitch, with times already in seconds.
    /// Instruments take pitch before hold, so the lambdas swap the last two, and many shorten the
    /// duration a little to separate the notes.
    /// </summary>
    private static void Melody(Track t, Tune tune, string line, double startBeat, Action<Track, double, double, double> play)
    {
        foreach (var (beat, beats, midi) in Wave.Line(line, startBeat))
        {
            play(t, tune.At(beat), tune.At(beats), Wave.Hz(midi));
        }
    }

    // ---- Menu: a relaxed, light tune in F major -----------------------------------------

    public static Track Menu()
    {
        var tune = new Tune(104, 16);
        Chord f = Ch("F2", "A3", "C4", "F4"), dm = Ch("D2", "A3", "D4", "F4"), bb = Ch("Bb1", "Bb3", "D4", "F4"),
            c = Ch("C2", "G3", "C4", "E4"), am = Ch("A1", "A3", "C4", "E4");
        // Two chords in a bar split it in halves.
        Chord[][] bars = [[f], [dm], [bb], [c], [f], [am], [bb, c], [f], [f], [dm], [bb], [c], [f], [am], [bb, c], [f]];
        // Each half adds up to 32 beats, so the two joined fill the 64 beats of the loop. Changing
        // one duration shifts all later notes against the chords.
        const string tune1 = "A4:1.5 C5:.5 F5:1 E5:1 D5:2 C5:1 A4:1 Bb4:1.5 D5:.5 F5:1 D5:1 E5:3 r:1 "
            + "A4:1 C5:1 F5:1 G5:1 A5:2 G5:1 E5:1 F5:1 D5:1 E5:1 G5:1 F5:3 r:1";
        const string tune2 = "C6:1.5 A5:.5 F5:1 A5:1 G5:2 F5:1 D5:1 F5:1.5 D5:.5 Bb4:1 D5:1 C5:2 E5:1 G5:1 "
            + "A5:1 G5:.5 F5:.5 E5:1 F5:1 E5:2 C5:1 A4:1 Bb4:1 D5:1 C5:1 E5:1 F5:4";

        // The bell doubles the flute's line an octave up, with a fixed decay in place of the
        // written durations.
        return Mix(tune,
            (0.5f, 0.35f, t => Melody(t, tune, tune1 + " " + tune2, 0, (tr, s, d, hz) => Instruments.Flute(tr, s, hz, d * 0.92, 1f, 3))),
            (0.22f, 0.25f, t => Melody(t, tune, tune1 + " " + tune2, 0, (tr, s, d, hz) => Instruments.Bell(tr, s, hz * 2, 0.25, 0.5f, 2.0, 1.2))),
            (0.34f, 0.3f, t => Broken(t, tune, bars, [0, 1, 2, 1, 0, 1, 2, 1])),
            (0.55f, 0f, t => Roots(t, tune, bars, 2)),
            (0.1f, 0f, t =>
            {
                for (var b = 0; b < tune.Bars * 8; b++)
                {
                    // Hats between the beats are twice as loud as those on them. The seed cycles
                    // through four values, so the whole layer needs only four distinct hat sounds.
                    Instruments.Hat(t, tune.At(b * 0.5), b % 2 == 0 ? 0.5f : 1f, b % 4, 0.04);
                }
            }
        ));
    }

    /// <summary>Chords as a gentle broken pattern of eighth notes on the keys.</summary>
    private static void Broken(Track t, Tune tune, Chord[][] bars, int[] pattern)
    {
        // The pattern needs at least eight entries, one for each eighth note.
        for (var bar = 0; bar < bars.Length; bar++)
        {
            for (var step = 0; step < 8; step++)
            {
                // Integer division shares the eight steps among the bar's chords: with two, steps
                // 0 to 3 give index 0 and steps 4 to 7 give index 1.
                var chord = bars[bar][step * bars[bar].Length / 8];
                var note = chord.Notes[pattern[step] % chord.Notes.Length];
                Instruments.Keys(t, tune.At(bar * 4 + step * 0.5), Wave.Hz(note), tune.At(0.9), step % 4 == 0 ? 0.9f : 0.65f);
            }
        }
    }

    /// <summary>Bass on the root, <paramref name="perBar"/> notes to the bar, with the fifth on off-notes.</summary>
    private static void Roots(Track t, Tune tune, Chord[][] bars, int perBar)
    {
        for (var bar = 0; bar < bars.Length; bar++)
        {
            for (var k = 0; k < perBar; k++)
            {
                var chord = bars[bar][k * bars[bar].Length / perBar];
                // The fifth is used only when one chord fills the bar. In a split bar with two
                // notes, the second note is already the next chord's root.
                var note = chord.Root + (k % 2 == 1 && bars[bar].Length == 1 ? 7 : 0);
                var beats = 4.0 / perBar;
                // Roots are raised an octave from where they are written. The hold is 90% of the
                // slot: at 104 bpm with two notes a bar, that is 1.04 s of 1.15 s, leaving space
                // for the bass's 0.08 s tail.
                Instruments.Bass(t, tune.At(bar * 4 + k * beats), Wave.Hz(note + 12), tune.At(beats) * 0.9, 1f);
            }
        }
    }

    // ---- Play: an upbeat but calm groove in A minor ---------------------------------------

    public static Track Play()
    {
        var tune = new Tune(112, 16);
        Chord am = Ch("A1", "A3", "C4", "E4"), f = Ch("F1", "A3", "C4", "F4"), c = Ch("C2", "G3", "C4", "E4"), g = Ch("G1", "G3", "B3", "D4");
        // Sixteen bars of one chord each, the four-chord cycle played four times; the layers below
        // therefore read only element 0 of a bar.
        var bars = Enumerable.Range(0, 16).Select(i => new[] { new[] { am, f, c, g }[i % 4] }).ToArray();
        const string hook = "E5:.5 r:.5 E5:.5 G5:.5 A5:1 G5:.5 E5:.5 C5:1 D5:.5 E5:.5 r:2 "
            + "G5:.5 r:.5 G5:.5 A5:.5 C6:1 A5:.5 G5:.5 D5:1.5 E5:.5 D5:1 B4:1 "
            + "E5:.5 r:.5 E5:.5 G5:.5 A5:1 C6:.5 B5:.5 A5:1 G5:.5 E5:.5 r:2 "
            + "G5:.5 E5:.5 D5:.5 C5:.5 D5:1 E5:1 D5:3 r:1";
        // Hook and counter are 32 beats each. The counter starts at beat 32, so it enters where
        // the written hook ends, at the ninth bar.
        const string counter = "A4:2 C5:2 A4:2 F4:2 G4:2 C5:2 B4:2 D5:2 A4:2 E5:2 F4:2 A4:2 E4:2 G4:2 B4:3 r:1";

        return Mix(tune,
            (0.42f, 0.3f, t => Melody(t, tune, hook, 0, (tr, s, d, hz) => Instruments.Pluck(tr, s, hz, d * 0.85, 1f, 1.4))),
            (0.18f, 0.3f, t => Melody(t, tune, hook, 0, (tr, s, d, hz) => Instruments.Bell(tr, s, hz, 0.3, 0.6f, 3.5, 1.5))),
            (0.3f, 0.35f, t => Melody(t, tune, counter, 32, (tr, s, d, hz) => Instruments.Flute(tr, s, hz, d * 0.95, 1f, 5))),
            (0.26f, 0.25f, t =>
            {
                // Keys on the off-beats keep it moving without crowding the tune.
                for (var bar = 0; bar < bars.Length; bar++)
                {
                    for (var k = 0; k < 4; k++)
                    {
                        foreach (var n in bars[bar][0].Notes)
                        {
                            Instruments.Keys(t, tune.At(bar * 4 + k + 0.5), Wave.Hz(n), tune.At(0.35), 0.6f);
                        }
                    }
                }
            }
        ),
            (0.5f, 0f, t =>
            {
                // Semitones above the root for each eighth note: root, fifth at 7 and octave at
                // 12.
                int[] groove = [0, 0, 12, 0, 0, 7, 12, 0];
                for (var bar = 0; bar < bars.Length; bar++)
                {
                    for (var k = 0; k < 8; k++)
                    {
                        var root = bars[bar][0].Root + 12;
                        Instruments.Bass(t, tune.At(bar * 4 + k * 0.5), Wave.Hz(root + groove[k]), tune.At(0.4), k % 2 == 0 ? 1f : 0.7f);
                    }
                }
            }
        ),
            (0.5f, 0.1f, t => Drums(t, tune, tune.Bars, kickOffbeat: true)));
    }

    /// <summary>Soft kick, clap on two and four, eighth-note hats with accents.</summary>
    private static void Drums(Track t, Tune tune, int bars, bool kickOffbeat, bool sixteenths = false)
    {
        for (var bar = 0; bar < bars; bar++)
        {
            var b0 = bar * 4;
            Instruments.Kick(t, tune.At(b0), 1f);
            Instruments.Kick(t, tune.At(b0 + 2), 0.9f);
            // The extra kick falls half a beat after the third beat, in every second bar.
            if (kickOffbeat && bar % 2 == 1)
            {
                Instruments.Kick(t, tune.At(b0 + 2.5), 0.6f);
            }
            Instruments.Snare(t, tune.At(b0 + 1), 0.55f, 1);
            Instruments.Snare(t, tune.At(b0 + 3), 0.55f, 2);
            var steps = sixteenths ? 16 : 8;
            for (var k = 0; k < steps; k++)
            {
                // Hats on the beat are the quietest, at 0.5, where kick or snare also sounds. With
                // 16 steps, the eighths between beats get 0.8 and the remaining sixteenths 0.6;
                // with 8 steps, each step off the beat is odd and gets 0.6.
                var accent = k % (steps / 4) == 0 ? 0.5f : (k % 2 == 0 ? 0.8f : 0.6f);
                Instruments.Hat(t, tune.At(b0 + k * 4.0 / steps), accent * 0.45f, k % 3);
            }
        }
    }

    // ---- Pause: a soft pad ----------------------------------------------------------------

    public static Track Pause()
    {
        // At 60 bpm a beat lasts one second, so beats and seconds are the same number in this
        // loop.
        var tune = new Tune(60, 8);
        Chord[] chords = [Ch("F2", "A3", "C4", "E4", "F4"), Ch("E2", "G3", "B3", "D4", "E4"), Ch("D2", "F3", "A3", "C4", "D4"), Ch("C2", "E3", "G3", "B3", "C4")];
        const string bells = "r:2 E5:2 r:2 C5:2 r:4 D5:2 B4:2 r:2 A4:2 r:2 F4:2 G4:4 r:4";

        return Mix(tune,
            (0.5f, 0.45f, t =>
            {
                for (var bar = 0; bar < tune.Bars; bar++)
                {
                    foreach (var n in chords[bar % 4].Notes)
                    {
                        // Each chord holds 3.8 s and releases over 2.2 s, so it fades under the
                        // next one, which starts after 4 s. The last bar's pads run 2 s beyond the
                        // 32 s loop and rely on the track being a looping one.
                        Instruments.Pad(t, tune.At(bar * 4), Wave.Hz(n), tune.At(4) * 0.95, 0.8f, 1.5, 2.2);
                    }
                }
            }
        ),
            (0.45f, 0f, t =>
            {
                for (var bar = 0; bar < tune.Bars; bar++)
                {
                    // The root stays at its written octave here, unlike in the bass layers, which
                    // add 12.
                    Instruments.Pad(t, tune.At(bar * 4), Wave.Hz(chords[bar % 4].Root), tune.At(4) * 0.9, 1f, 0.8, 1.5);
                }
            }
        ),
            (0.22f, 0.6f, t => Melody(t, tune, bells, 0, (tr, s, d, hz) => Instruments.Bell(tr, s, hz, 0.9, 1f, 2.0, 0.9))));
    }

    // ---- Time up: short, faster and tense ----------------------------------------------------

    public static Track TimeUp()
    {
        var tune = new Tune(140, 16);
        Chord dm = Ch("D2", "D4", "F4", "A4"), bb = Ch("Bb1", "D4", "F4", "Bb4"), gm = Ch("G1", "D4", "G4", "Bb4"), a = Ch("A1", "C#4", "E4", "A4");
        Chord[] order = [dm, dm, bb, a, dm, dm, gm, a];
        // Each of the four phrases rests for two bars and plays for two, 16 beats apiece, which
        // fills the 16 bars.
        const string motif = "r:8 A5:1 G5:.5 F5:.5 E5:1 D5:1 E5:2 C#5:2 "
            + "r:8 A5:1 Bb5:.5 A5:.5 G5:1 F5:1 E5:3 r:1 "
            + "r:8 D6:1 C6:.5 Bb5:.5 A5:1 G5:1 A5:2 E5:2 "
            + "r:8 F5:1 G5:.5 A5:.5 Bb5:1 A5:1 G5:2 C#5:2";

        return Mix(tune,
            (0.3f, 0.15f, t =>
            {
                // A running sixteenth-note figure over each chord carries the urgency.
                int[] figure = [0, 1, 2, 1, 3, 1, 2, 1];
                for (var bar = 0; bar < tune.Bars; bar++)
                {
                    var chord = order[bar % order.Length];
                    for (var k = 0; k < 16; k++)
                    {
                        // These chords have three notes, so figure entry 3 wraps to note 0. The
                        // eight-step figure runs twice a bar.
                        var n = chord.Notes[figure[k % 8] % chord.Notes.Length];
                        Instruments.Pluck(t, tune.At(bar * 4 + k * 0.25), Wave.Hz(n), tune.At(0.2), k % 4 == 0 ? 1f : 0.7f, 0.6);
                    }
                }
            }
        ),
            (0.5f, 0f, t =>
            {
                for (var bar = 0; bar < tune.Bars; bar++)
                {
                    var root = order[bar % order.Length].Root + 12;
                    for (var k = 0; k < 8; k++)
                    {
                        Instruments.Bass(t, tune.At(bar * 4 + k * 0.5), Wave.Hz(root), tune.At(0.3), k % 2 == 0 ? 1f : 0.75f);
                    }
                }
            }
        ),
            (0.3f, 0.3f, t => Melody(t, tune, motif, 0, (tr, s, d, hz) => Instruments.Flute(tr, s, hz, d * 0.9, 1f, 9))),
            (0.12f, 0f, t =>
            {
                for (var b = 0; b < tune.Bars * 4; b++)
                {
                    // Alternating pitch and level give a tick-tock, one stroke to the beat with
                    // the higher and louder one first.
                    Instruments.Tick(t, tune.At(b), b % 2 == 0 ? 1f : 0.7f, b % 2 == 0 ? 2400 : 1800);
                }
            }
        ),
            (0.45f, 0.05f, t => Drums(t, tune, tune.Bars, kickOffbeat: false, sixteenths: true)));
    }
}
