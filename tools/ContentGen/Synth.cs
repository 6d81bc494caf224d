/*
 * Mixes short game sounds and two tunes into float sample buffers, and packs such buffers as WAV
 * bytes. Silence makes a zeroed buffer, then Tone and Hiss add layers to it without overwriting
 * what is there. Effects builds its named clips one at a time as the caller enumerates, ending
 * with the announcer cues, where Cue joins a motif to speech from Voice. Music returns one tune at
 * the lower rate. A buffer keeps no record of its rate, so the same rate has to reach Silence,
 * Tone, Hiss and finally Wav.
 */
namespace Fivefold.ContentGen;

/// <summary>
/// Sound effects and music made from tones, noise and envelopes, written as 16-bit mono WAV.
/// The noise comes from a seeded generator of our own, so every run writes the same bytes.
/// </summary>
public static class Synth
{
    /// <summary>
    /// The default rate of Silence, Tone, Hiss and Wav. Cue also uses it to turn the voice's sample
    /// count into seconds, so speech has to come at this rate.
    /// </summary>
    public const int EffectRate = 22050;
    /// <summary>
    /// Half of EffectRate. Pass it to Wav along with a tune, as the default there would play the
    /// tune twice as fast.
    /// </summary>
    public const int MusicRate = 11025;

    /// <summary>A tiny linear-congruential noise source: the same sequence on every machine.</summary>
    private sealed class Noise(uint seed)
    {
        /// <summary>
        /// Relies on uint arithmetic wrapping at 32 bits. The added 1 keeps seed 0 from starting at
        /// state 0.
        /// </summary>
        private uint state = seed * 2654435761u + 1u;

        public float Next()
        {
            // Steps the state before reading it. The shift below drops the low eight bits, which
            // repeat soonest in a generator of this type, and leaves 24, as many as a float holds
            // exactly.
            state = state * 1664525u + 1013904223u;
            return (state >> 8) / (float)(1 << 23) * 2f - 1f;
        }
    }

    /// <summary>
    /// The cast drops any fraction: 0.25 s at 22050 gives 5512 samples, not 5512.5.
    /// </summary>
    public static float[] Silence(float seconds, int rate = EffectRate) => new float[(int)(seconds * rate)];

    /// <summary>A tone gliding from one pitch to another, shaped by an attack and an exponential fall.</summary>
    public static void Tone(float[] into, float start, float seconds, float fromHz, float toHz, float volume, float decay = 6f, string wave = "sine", int rate = EffectRate)
    {
        // The start must not be negative, as it becomes an array index. A tail past the end is
        // allowed: the loop's bound cuts it.
        int first = (int)(start * rate);
        int count = (int)(seconds * rate);
        // Summing the phase sample by sample keeps the wave unbroken while the pitch changes;
        // pitch times time would bend a glide away from the pitches asked for. A double keeps the
        // rounding small over long tones.
        double phase = 0;
        for (int i = 0; i < count && first + i < into.Length; i++)
        {
            float t = (float)i / rate;
            // Runs from 0 to just under 1. Halfway through a glide from 180 to 70 Hz the pitch is
            // 125 Hz.
            float share = (float)i / count;
            float hz = fromHz + (toHz - fromHz) * share;
            phase += hz / rate;
            float p = (float)(phase - Math.Floor(phase));
            // p is the place within one cycle. Square flips at the half, saw climbs from -1 to 1,
            // and triangle is -1 at 0, 0 at 0.25 and 1 at 0.5. Any other name, a misspelt one
            // included, gives a sine.
            float v = wave switch
            {
                "square" => p < 0.5f ? 1f : -1f,
                "saw" => 2f * p - 1f,
                "triangle" => 1f - 4f * MathF.Abs(p - 0.5f),
                _ => MathF.Sin(2f * MathF.PI * p),
            };
            // A rise over the first 2.5 ms avoids a click at the onset, and the last factor closes
            // on zero at the end whatever the decay. With decay 6, a 0.4 s tone at 0.2 s has 1 *
            // 0.30 * 0.75, about 0.23, of its volume.
            float envelope = MathF.Min(1f, t * 400f) * MathF.Exp(-decay * t) * (1f - share * share);
            into[first + i] += v * volume * envelope;
        }
    }

    /// <summary>Noise, brightened or dulled by a one-pole filter (0 dull, 1 bright).</summary>
    public static void Hiss(float[] into, float start, float seconds, float volume, float brightness, float decay, uint seed, int rate = EffectRate)
    {
        var noise = new Noise(seed);
        int first = (int)(start * rate);
        int count = (int)(seconds * rate);
        float low = 0f;
        for (int i = 0; i < count && first + i < into.Length; i++)
        {
            float t = (float)i / rate;
            // Each step moves low part of the way to the new noise value. Brightness 0.15 gives a
            // factor of 0.185, which smooths heavily; 0.95 gives 0.905, which lets most of the
            // noise through. Within 0 to 1 the factor stays below 1, so the filter can't
            // overshoot.
            low += (noise.Next() - low) * (0.05f + 0.9f * brightness);
            float envelope = MathF.Min(1f, t * 800f) * MathF.Exp(-decay * t) * (1f - (float)i / count);
            into[first + i] += low * volume * envelope;
        }
    }

    /// <summary>
    /// Writes a 44-byte header, then two bytes per sample. Field widths matter: a cast to short
    /// gives a two-byte field, a plain int takes four, and BinaryWriter stores both low byte first,
    /// as the format requires. The u8 literals go out without the length prefix a string would get.
    /// </summary>
    public static byte[] Wav(float[] samples, int rate = EffectRate)
    {
        using var output = new MemoryStream();
        using var w = new BinaryWriter(output);
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // Counts the bytes after this field: the other 36 of the header plus the samples.
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // From here: plain PCM, one channel, sample rate, bytes per second, bytes per frame and
        // bits per sample. The last three follow from mono 16-bit, so they change together.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        // Only peaks above 1 are scaled down, so quieter clips keep their level. With a peak of
        // 1.6, a sample of 0.8 becomes 16000. The empty case is split off because Max throws when
        // there are no elements.
        float peak = samples.Length == 0 ? 1f : MathF.Max(1f, samples.Max(MathF.Abs));
        foreach (float s in samples)
        {
            w.Write((short)Math.Clamp((int)MathF.Round(s / peak * 32000f), -32767, 32767));
        }
        w.Flush();
        return output.ToArray();
    }

    /// <summary>
    /// Twelve semitones double the pitch: Note(12) is 880 Hz, Note(-12) is 220 Hz and Note(3) is
    /// about 523 Hz.
    /// </summary>
    private static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>The effects, by name: what the game plays for hits, shots, casts, deaths, purchases, buttons and the announcer.</summary>
    public static IEnumerable<(string name, float[] samples)> Effects()
    {
        // Enumerating twice builds the clips twice. Each Hiss here has a seed of its own; a reused
        // one would give two clips the same raw noise. A buffer has to reach past its last layer,
        // or the layer is cut.
        float[] S(float seconds) => Silence(seconds);
        var hit = S(0.25f); Hiss(hit, 0, 0.2f, 0.8f, 0.5f, 25f, 1); Tone(hit, 0, 0.2f, 180, 70, 0.8f, 18f);
        yield return ("hit", hit);
        var slash = S(0.3f); Hiss(slash, 0, 0.25f, 0.7f, 0.95f, 14f, 2); Tone(slash, 0.02f, 0.12f, 900, 500, 0.15f, 20f);
        yield return ("slash", slash);
        var gun = S(0.3f); Hiss(gun, 0, 0.25f, 1f, 0.8f, 30f, 3); Tone(gun, 0, 0.15f, 140, 50, 0.9f, 25f, "square");
        yield return ("shot_gun", gun);
        var arrow = S(0.3f); Tone(arrow, 0, 0.08f, 320, 260, 0.5f, 30f, "triangle"); Hiss(arrow, 0.02f, 0.25f, 0.35f, 0.9f, 10f, 4);
        yield return ("shot_arrow", arrow);
        var laser = S(0.3f); Tone(laser, 0, 0.25f, 1800, 300, 0.6f, 9f, "square");
        yield return ("shot_laser", laser);
        var magic = S(0.45f); Tone(magic, 0, 0.4f, 500, 1200, 0.35f, 5f, "triangle"); Tone(magic, 0.05f, 0.35f, 750, 1800, 0.2f, 6f); Hiss(magic, 0, 0.4f, 0.15f, 0.95f, 6f, 5);
        yield return ("shot_magic", magic);
        var rock = S(0.4f); Hiss(rock, 0, 0.35f, 0.9f, 0.15f, 12f, 6); Tone(rock, 0, 0.3f, 90, 40, 0.8f, 10f);
        yield return ("shot_rock", rock);
        var cast = S(0.8f); Tone(cast, 0, 0.75f, 300, 900, 0.4f, 2.5f, "triangle"); Tone(cast, 0.1f, 0.65f, 450, 1350, 0.25f, 3f); Hiss(cast, 0.1f, 0.6f, 0.15f, 0.9f, 4f, 7);
        yield return ("cast", cast);
        var death = S(0.7f); Tone(death, 0, 0.6f, 300, 90, 0.6f, 4f, "saw"); Hiss(death, 0, 0.4f, 0.4f, 0.3f, 8f, 8);
        yield return ("death", death);
        var collapse = S(1.2f); Hiss(collapse, 0, 1.1f, 1f, 0.2f, 3f, 9); Tone(collapse, 0, 0.8f, 80, 30, 0.9f, 3f);
        yield return ("collapse", collapse);
        var coin = S(0.45f); Tone(coin, 0, 0.12f, Note(14), Note(14), 0.5f, 12f, "square"); Tone(coin, 0.08f, 0.35f, Note(19), Note(19), 0.5f, 8f, "square");
        yield return ("purchase", coin);
        var denied = S(0.35f); Tone(denied, 0, 0.14f, Note(-5), Note(-5), 0.5f, 6f, "square"); Tone(denied, 0.16f, 0.18f, Note(-8), Note(-8), 0.5f, 6f, "square");
        yield return ("denied", denied);
        var click = S(0.06f); Tone(click, 0, 0.05f, 1400, 900, 0.6f, 60f, "triangle");
        yield return ("button", click);
        var drop = S(0.3f); Tone(drop, 0, 0.25f, 160, 60, 0.9f, 14f); Hiss(drop, 0, 0.12f, 0.3f, 0.3f, 30f, 10);
        yield return ("drop", drop);
        var upgrade = S(0.6f);
        for (int i = 0; i < 4; i++)
        {
            // Notes 3, 7, 11 and 15 start 0.09 s apart but last 0.25 s, so they pile up into a
            // chord.
            Tone(upgrade, i * 0.09f, 0.25f, Note(3 + i * 4), Note(3 + i * 4), 0.35f, 8f, "triangle");
        }

        yield return ("upgrade", upgrade);
        var horn = S(1.3f); Tone(horn, 0, 1.2f, Note(-17), Note(-17), 0.5f, 1.2f, "saw"); Tone(horn, 0, 1.2f, Note(-10), Note(-10), 0.3f, 1.2f, "saw");
        yield return ("wave_start", horn);
        var war = S(0.9f); Tone(war, 0, 0.3f, Note(-12), Note(-12), 0.5f, 3f, "saw"); Tone(war, 0.3f, 0.55f, Note(-5), Note(-5), 0.5f, 2f, "saw");
        yield return ("war", war);
        var alarm = S(0.9f);
        for (int i = 0; i < 3; i++)
        {
            Tone(alarm, i * 0.28f, 0.22f, Note(5), Note(0), 0.5f, 4f, "square");
        }

        yield return ("core_attacked", alarm);
        var victory = S(2f);
        int[] up = [0, 4, 7, 12];
        for (int i = 0; i < up.Length; i++)
        {
            // The -9 moves the motif's 0 from A4 down to about 262 Hz. The last note starts at
            // 0.54 s and rings for 1.2 s, ending at 1.74 s within the 2 s buffer.
            Tone(victory, i * 0.18f, i == up.Length - 1 ? 1.2f : 0.3f, Note(up[i] - 9), Note(up[i] - 9), 0.45f, i == up.Length - 1 ? 1.5f : 5f, "square");
        }

        yield return ("victory", victory);
        var defeat = S(2f);
        int[] down = [0, -2, -5, -9];
        for (int i = 0; i < down.Length; i++)
        {
            // The last note starts at 0.9 s and lasts 1.1 s, which uses the buffer up, so a longer
            // step or note needs a longer buffer.
            Tone(defeat, i * 0.3f, i == down.Length - 1 ? 1.1f : 0.35f, Note(down[i] - 9), Note(down[i] - 9), 0.45f, 2f, "triangle");
        }

        yield return ("defeat", defeat);
        var skill = S(0.6f); Tone(skill, 0, 0.5f, Note(7), Note(19), 0.4f, 3f, "triangle"); Hiss(skill, 0, 0.3f, 0.2f, 0.95f, 7f, 11);
        yield return ("skill", skill);
        var ping = S(0.4f); Tone(ping, 0, 0.35f, Note(24), Note(24), 0.4f, 9f); Tone(ping, 0.1f, 0.3f, Note(31), Note(31), 0.3f, 9f);
        yield return ("ping", ping);
        // A blade meeting armour: a short bright ring over a scrape, unlike the dull thud of a shot landing.
        var clash = S(0.3f); Tone(clash, 0, 0.25f, 1480, 1400, 0.35f, 16f, "triangle"); Tone(clash, 0, 0.2f, 2210, 2150, 0.2f, 22f); Hiss(clash, 0, 0.12f, 0.5f, 0.9f, 30f, 12);
        yield return ("clash", clash);
        foreach (var cue in AnnouncerCues())
        {
            yield return cue;
        }
    }

    /// <summary>
    /// The announcer's cues: a short motif each (rising for good news, falling or an alarm for
    /// bad), then the line itself spoken by the announcer's voice (<see cref="Voice"/>).
    /// </summary>
    private static IEnumerable<(string name, float[] samples)> AnnouncerCues()
    {
        foreach (var (name, notes, step, wave, line) in Announcements)
        {
            // A row added to Announcements becomes a cue with no change here. Its voice is made
            // only when the caller reaches it.
            yield return (name, Cue(notes, step, wave, line));
        }
    }

    /// <summary>Each announcer cue: its clip name, motif (semitones, step, wave) and spoken line.</summary>
    public static readonly (string name, int[] notes, float step, string wave, string line)[] Announcements =
        [
            ("anc_champion", [0, 4, 7, 12], 0.12f, "square", "T SH AE1 M P IY AX N | AE1 K T IH V EY T IH D"),
            ("anc_enemy_champion", [0, -4, -7, -12], 0.14f, "saw", "EH1 N AX M IY | T SH AE1 M P IY AX N | AE1 K T IH V EY T IH D"),
            ("anc_champion_war", [0, 7, 12, 7, 12], 0.1f, "square", "AW ER | T SH AE1 M P IY AX N | G OW1 Z | T UW | W AO1 R"),
            ("anc_enemy_champion_war", [12, 7, 3, 0], 0.14f, "saw", "EH1 N AX M IY | T SH AE1 M P IY AX N | G OW1 Z | T UW | W AO1 R"),
            ("anc_legendary", [0, 4, 7, 11, 14, 19], 0.08f, "triangle", "L EH1 D ZH AX N D EH R IY | Y UW1 N IH T | D IH P L OY1 D"),
            ("anc_turret_attacked", [7, 0, 7, 0], 0.12f, "square", "AW ER | T ER1 IH T | IH Z | AH1 N D ER | AX T AE1 K"),
            ("anc_turret_destroyed", [0, 7, 12], 0.1f, "triangle", "EH1 N AX M IY | T ER1 IH T | D IH S T R OY1 D"),
            ("anc_all_turrets_lost", [7, 3, 0, -5], 0.18f, "saw", "AO1 L | AW ER | T ER1 IH T S | D IH S T R OY1 D"),
            ("anc_all_enemy_turrets", [0, 4, 7, 12, 16], 0.1f, "square", "AO1 L | EH1 N AX M IY | T ER1 IH T S | D IH S T R OY1 D"),
            ("anc_core_attacked", [12, 5, 12, 5], 0.1f, "square", "AW ER | K AO1 R | IH Z | AH1 N D ER | AX T AE1 K"),
            ("anc_core_critical", [12, 0, 12, 0, 12, 0], 0.07f, "square", "AW ER | K AO1 R | IH Z | K R IH1 T IH K AX L"),
            ("anc_enemy_core_critical", [0, 7, 12, 19], 0.09f, "triangle", "EH1 N AX M IY | K AO1 R | IH Z | K R IH1 T IH K AX L"),
            ("anc_victory", [0, 4, 7, 12], 0.16f, "square", "V IH1 K T ER IY"),
            ("anc_defeat", [0, -2, -5, -9], 0.2f, "triangle", "D IH F IY1 T"),
        ];

    /// <summary>A cue's motif, then its spoken line once the motif has rung out.</summary>
    public static float[] Cue(int[] notes, float step, string wave, string line)
    {
        // Spoken first because its length decides the buffer's. For four notes at a step of 0.12
        // s, speech begins at 0.48 + 0.15 = 0.63 s.
        var voice = Voice.Speak(line);
        float speakAt = notes.Length * step + 0.15f;
        var cue = Silence(speakAt + (float)voice.Length / EffectRate + 0.05f);
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            // Inner notes run a tenth over the step so that they join. The last reaches under the
            // speech only when the step is below 0.15 s: at 0.12 it ends at 0.66 s, 0.03 s after
            // the voice begins.
            Tone(cue, i * step, last ? 0.3f : step * 1.1f, Note(notes[i] - 5), Note(notes[i] - 5), 0.2f, last ? 5f : 9f, wave);
        }
        // The voice at a steady loudness whatever its line, over the motif's tail.
        float peak = MathF.Max(1e-6f, voice.Max(MathF.Abs));
        int first = (int)(speakAt * EffectRate);
        for (int i = 0; i < voice.Length && first + i < cue.Length; i++)
        {
            // Dividing by the voice's own peak brings it to 0.9; the floor of 1e-6 avoids dividing
            // by zero on silence. If the motif's tail lifts the sum above 1, Wav scales it back.
            cue[first + i] += voice[i] / peak * 0.9f;
        }
        return cue;
    }

    /// <summary>A looping tune: a calm arpeggio for the menu, drums and a driving bass for the battle.</summary>
    public static float[] Music(bool battle)
    {
        // Four bars of four beats make 8 s, or 88200 samples. The calls below pass MusicRate: at
        // the default, a layer would land at twice its time and sound an octave low.
        const float beat = 0.5f;
        int bars = 4;
        float seconds = bars * 4 * beat;
        var song = Silence(seconds, MusicRate);
        // One row per bar and three notes per row, as the loops index by bar and by step % 3. More
        // bars need more rows.
        int[][] chords = battle ? [[-21, -14, -9], [-24, -17, -12], [-19, -12, -7], [-22, -15, -10]] : [[-9, -5, -2], [-12, -8, -5], [-7, -3, 0], [-10, -7, -3]];
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar];
            for (int step = 0; step < 8; step++)
            {
                float at = (bar * 8 + step) * beat / 2f;
                // Steps 0 to 3 play chord notes 0, 1, 2, 0; steps 4 to 7 play 1, 2, 0, 1 an octave
                // higher.
                int note = chord[step % 3] + (step >= 4 ? 12 : 0);
                Tone(song, at, beat * 0.9f, Note(note), Note(note), battle ? 0.15f : 0.22f, 4f, battle ? "square" : "triangle", MusicRate);
            }
            if (battle)
            {
                for (int b = 0; b < 4; b++)
                {
                    float at = (bar * 4 + b) * beat;
                    Tone(song, at, 0.25f, 110, 45, 0.6f, 14f, "sine", MusicRate);
                    // Falls on the half beat, between the low thuds. Seeds run from 100 to 115,
                    // apart from those of the effects.
                    Hiss(song, at + beat / 2f, 0.12f, 0.25f, 0.9f, 30f, (uint)(bar * 4 + b + 100), MusicRate);
                    Tone(song, at, beat * 0.95f, Note(chord[0] - 12), Note(chord[0] - 12), 0.3f, 2f, "saw", MusicRate);
                }
            }
            else
            {
                // One bass note lasts the whole 2 s bar, so its decay is far slower than the
                // arpeggio's.
                Tone(song, bar * 4 * beat, 4 * beat, Note(chord[0] - 12), Note(chord[0] - 12), 0.25f, 0.6f, "sine", MusicRate);
            }
        }
        return song;
    }
}
