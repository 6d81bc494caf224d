namespace Fivefold.ContentGen;

/// <summary>
/// The announcer's voice: a small formant synthesiser of our own. A line is written as sounds
/// (ARPAbet-like names, "1" after a stressed vowel, "|" between words); each sound has target
/// formants, a voicing, aspiration and hiss level and a length. A glottal pulse train (its pitch
/// falling over the line, raised on stressed vowels) and breath noise go through a cascade of
/// resonators that glide between the targets; hissing sounds add noise through a resonator of
/// their own. Only arithmetic and the seeded noise: every run writes the same samples.
/// </summary>
public static class Voice
{
    private enum Kind
    {
        Vowel,
        Glide,
        Nasal,
        Hiss,
        Stop,
        Pause,
    }

    /// <summary>One sound's targets: formants (Hz), voicing, breath and hiss levels, the hiss's centre and width, and its length in seconds.</summary>
    private readonly record struct Sound(Kind Kind, float F1, float F2, float F3, float Voicing, float Breath, float Hiss, float HissHz, float HissWidth, float Seconds, float F1To = 0, float F2To = 0, float F3To = 0);

    private static Sound V(float f1, float f2, float f3, float seconds = 0.11f) => new(Kind.Vowel, f1, f2, f3, 1f, 0.03f, 0f, 0f, 0f, seconds);

    private static Sound D(float f1, float f2, float f3, float t1, float t2, float t3) => new(Kind.Vowel, f1, f2, f3, 1f, 0.03f, 0f, 0f, 0f, 0.19f, t1, t2, t3);

    private static readonly Dictionary<string, Sound> Sounds = new()
    {
        // Vowels (a man's voice).
        ["IY"] = V(280, 2250, 2950),
        ["IH"] = V(400, 1920, 2550),
        ["EH"] = V(540, 1800, 2500),
        ["AE"] = V(680, 1700, 2420),
        ["AA"] = V(720, 1100, 2450),
        ["AO"] = V(580, 860, 2420),
        ["UH"] = V(450, 1050, 2250),
        ["UW"] = V(310, 900, 2250),
        ["AH"] = V(630, 1200, 2400),
        ["AX"] = V(500, 1450, 2450, 0.06f),
        ["ER"] = V(480, 1330, 1650, 0.12f),
        ["EY"] = D(520, 1850, 2500, 330, 2200, 2900),
        ["AY"] = D(720, 1150, 2450, 330, 2100, 2850),
        ["OW"] = D(560, 900, 2400, 330, 850, 2250),
        ["AW"] = D(720, 1150, 2450, 350, 850, 2250),
        ["OY"] = D(560, 860, 2420, 330, 2050, 2800),
        // Glides and liquids: voiced, short, their formants the thing.
        ["W"] = new(Kind.Glide, 300, 650, 2200, 0.8f, 0f, 0f, 0f, 0f, 0.07f),
        ["Y"] = new(Kind.Glide, 270, 2100, 3000, 0.8f, 0f, 0f, 0f, 0f, 0.06f),
        ["R"] = new(Kind.Glide, 340, 1080, 1400, 0.85f, 0f, 0f, 0f, 0f, 0.07f),
        ["L"] = new(Kind.Glide, 370, 950, 2600, 0.85f, 0f, 0f, 0f, 0f, 0.07f),
        // Nasals: a low first formant, the upper ones damped (see Nasal in Speak).
        ["M"] = new(Kind.Nasal, 260, 1000, 2200, 0.7f, 0f, 0f, 0f, 0f, 0.075f),
        ["N"] = new(Kind.Nasal, 260, 1500, 2550, 0.7f, 0f, 0f, 0f, 0f, 0.07f),
        ["NG"] = new(Kind.Nasal, 260, 1900, 2600, 0.7f, 0f, 0f, 0f, 0f, 0.08f),
        // Hissing sounds; the voiced ones carry a weak voice under the hiss.
        ["S"] = new(Kind.Hiss, 400, 1700, 2600, 0f, 0f, 0.55f, 5200, 1800, 0.11f),
        ["Z"] = new(Kind.Hiss, 300, 1700, 2600, 0.35f, 0f, 0.35f, 5000, 1800, 0.08f),
        ["SH"] = new(Kind.Hiss, 400, 1900, 2500, 0f, 0f, 0.6f, 2700, 1300, 0.11f),
        ["ZH"] = new(Kind.Hiss, 300, 1900, 2500, 0.35f, 0f, 0.4f, 2700, 1300, 0.08f),
        ["F"] = new(Kind.Hiss, 400, 900, 2300, 0f, 0.05f, 0.22f, 6500, 4000, 0.1f),
        ["V"] = new(Kind.Hiss, 300, 900, 2300, 0.5f, 0f, 0.12f, 6000, 4000, 0.07f),
        ["TH"] = new(Kind.Hiss, 400, 1500, 2600, 0f, 0.05f, 0.15f, 5500, 4000, 0.09f),
        ["DH"] = new(Kind.Hiss, 300, 1500, 2600, 0.5f, 0f, 0.1f, 5000, 4000, 0.05f),
        ["H"] = new(Kind.Hiss, 550, 1500, 2450, 0f, 0.45f, 0f, 0f, 0f, 0.07f),
        // Stops by place: the formants are where the next sound's glide starts from; the hiss is the burst.
        ["P"] = new(Kind.Stop, 250, 850, 2200, 0f, 0.5f, 0.35f, 1100, 1400, 0.07f),
        ["B"] = new(Kind.Stop, 250, 850, 2200, 0.12f, 0.05f, 0.25f, 1100, 1400, 0.06f),
        ["T"] = new(Kind.Stop, 250, 1750, 2650, 0f, 0.5f, 0.6f, 4200, 2000, 0.07f),
        ["D"] = new(Kind.Stop, 250, 1750, 2650, 0.12f, 0.05f, 0.4f, 4000, 2000, 0.055f),
        ["K"] = new(Kind.Stop, 250, 1650, 2350, 0f, 0.5f, 0.55f, 2300, 900, 0.075f),
        ["G"] = new(Kind.Stop, 250, 1650, 2350, 0.12f, 0.05f, 0.4f, 2200, 900, 0.06f),
        ["|"] = new(Kind.Pause, 500, 1500, 2500, 0f, 0f, 0f, 0f, 0f, 0.035f),
    };

    public const int Rate = Synth.EffectRate;

    /// <summary>A line spoken: "EH1 N AX M IY | T ER1 IH T ..." (affricates CH and JH are written as T SH and D ZH).</summary>
    public static float[] Speak(string sounds, float pitch = 118f)
    {
        var line = Parse(sounds);
        float total = line.Sum(s => s.sound.Seconds) + 0.12f;
        var samples = new float[(int)(total * Rate)];
        var noise = new Noise(0x5EEDu + (uint)sounds.Length);
        var r1 = new Resonator();
        var r2 = new Resonator();
        var r3 = new Resonator();
        var r4 = new Resonator();
        var r5 = new Resonator();
        var hiss = new BandPass();
        double phase = 0;
        float lastSource = 0f, lastVoiced = 0f;
        int at = 0;
        float lineStart = 0f;
        for (int index = 0; index < line.Count; index++)
        {
            var (sound, stressed) = line[index];
            var previous = index > 0 ? line[index - 1].sound : sound;
            var next = index + 1 < line.Count ? line[index + 1].sound : sound;
            int count = (int)(sound.Seconds * Rate);
            float glide = MathF.Min(sound.Seconds * 0.4f, 0.045f);
            for (int i = 0; i < count && at < samples.Length; i++, at++)
            {
                float t = (float)i / Rate;
                float share = (float)i / count;
                // Formants glide from where the last sound ended; a diphthong then moves on to its second target.
                float into = Math.Clamp(t / glide, 0f, 1f);
                var (e1, e2, e3) = End(previous);
                float f1 = Lerp(e1, sound.F1, into), f2 = Lerp(e2, sound.F2, into), f3 = Lerp(e3, sound.F3, into);
                if (sound.F1To > 0)
                {
                    float on = Math.Clamp((share - 0.3f) / 0.6f, 0f, 1f);
                    f1 = Lerp(f1, sound.F1To, on);
                    f2 = Lerp(f2, sound.F2To, on);
                    f3 = Lerp(f3, sound.F3To, on);
                }
                // Levels change quickly, but not in a click.
                float level = Math.Clamp(t / 0.012f, 0f, 1f);
                float voicing = Lerp(previous.Kind == Kind.Pause ? 0f : previous.Voicing, sound.Voicing, level);
                float breath = sound.Breath;
                float hissLevel = sound.Hiss;
                if (sound.Kind == Kind.Stop)
                {
                    // Closure (silent, or a murmur for a voiced stop), a short burst, then breath into the next sound.
                    float burstAt = 0.55f, burstEnd = 0.68f;
                    hissLevel = share >= burstAt && share < burstEnd ? sound.Hiss * 1.2f : 0f;
                    breath = share >= burstEnd ? sound.Breath : 0f;
                    voicing = share < burstAt ? sound.Voicing : sound.Voicing * 2f;
                    var (n1, n2, n3) = (next.F1, next.F2, next.F3);
                    float toNext = Math.Clamp((share - burstEnd) / (1f - burstEnd), 0f, 1f);
                    f1 = Lerp(sound.F1, n1, toNext);
                    f2 = Lerp(sound.F2, n2, toNext);
                    f3 = Lerp(sound.F3, n3, toNext);
                }
                else if (sound.Kind == Kind.Hiss && sound.Breath > 0 && sound.Hiss == 0)
                {
                    // An h is breath through the shape of the vowel after it.
                    f1 = next.F1;
                    f2 = next.F2;
                    f3 = next.F3;
                }
                if (sound.Kind == Kind.Pause)
                {
                    voicing = Lerp(previous.Voicing, 0f, level);
                    breath = 0f;
                }
                // Pitch: a falling line, a lift on stressed vowels, a last fall at the end.
                float along = (lineStart + t) / total;
                float hz = pitch * (1.12f - 0.22f * along) * (stressed ? 1f + 0.12f * MathF.Sin(MathF.PI * share) : 1f);
                phase += hz / Rate;
                float p = (float)(phase - Math.Floor(phase));
                const float open = 0.6f;
                float pulse = p < open ? 6.75f * (p / open) * (p / open) * (1f - p / open) : 0f;
                float source = (pulse - lastSource) * 4f; // the lips' radiation: the change of the flow
                lastSource = pulse;
                float white = noise.Next();
                float excitation = source * voicing + white * breath * 0.6f;
                bool nasal = sound.Kind == Kind.Nasal;
                float y = r1.Run(excitation, f1, nasal ? 90f : 70f + f1 * 0.05f);
                y = r2.Run(y, f2, nasal ? 350f : 90f + f2 * 0.03f);
                y = r3.Run(y, f3, nasal ? 400f : 120f + f3 * 0.02f);
                y = r4.Run(y, 3400f, 250f);
                y = r5.Run(y, 4300f, 300f);
                if (nasal)
                {
                    y *= 0.55f;
                }
                // Brighter upper formants, as a voice heard close to the microphone.
                float bright = y - 0.85f * lastVoiced;
                lastVoiced = y;
                y = bright * 2f;
                float h = hissLevel > 0f ? hiss.Run(white, sound.HissHz, sound.HissWidth) * hissLevel * 0.35f : 0f;
                samples[at] = y * 0.5f + h;
            }
            lineStart += sound.Seconds;
        }
        // A soft fade in and out, so the line never clicks on or off.
        int edge = Math.Min(samples.Length / 2, Rate / 100);
        for (int i = 0; i < edge; i++)
        {
            samples[i] *= i / (float)edge;
            samples[^(i + 1)] *= i / (float)edge;
        }
        return samples;
    }

    /// <summary>The formants a sound ends on (a diphthong's second target).</summary>
    private static (float, float, float) End(Sound s) => s.F1To > 0 ? (s.F1To, s.F2To, s.F3To) : (s.F1, s.F2, s.F3);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static List<(Sound sound, bool stressed)> Parse(string sounds)
    {
        var line = new List<(Sound, bool)>();
        foreach (var word in sounds.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            bool stressed = word.EndsWith('1');
            string name = stressed ? word[..^1] : word;
            if (!Sounds.TryGetValue(name, out var sound))
            {
                throw new ArgumentException($"no sound '{name}' in \"{sounds}\"");
            }
            if (stressed)
            {
                sound = sound with { Seconds = sound.Seconds * 1.45f };
            }
            line.Add((sound, stressed));
        }
        return line;
    }

    /// <summary>A two-pole resonance at a frequency and bandwidth; the unit gain at zero keeps a cascade's levels in proportion.</summary>
    private sealed class Resonator
    {
        private double y1, y2;

        public float Run(float x, float hz, float bandwidth)
        {
            double c = -Math.Exp(-2 * Math.PI * bandwidth / Rate);
            double b = 2 * Math.Exp(-Math.PI * bandwidth / Rate) * Math.Cos(2 * Math.PI * hz / Rate);
            double a = 1 - b - c;
            double y = a * x + b * y1 + c * y2;
            y2 = y1;
            y1 = y;
            return (float)y;
        }
    }

    /// <summary>A band of noise for the hissing sounds: nothing passes far below or above it.</summary>
    private sealed class BandPass
    {
        private double x1, x2, y1, y2;

        public float Run(float x, float hz, float bandwidth)
        {
            double w = 2 * Math.PI * Math.Min(hz, Rate * 0.45) / Rate;
            double alpha = Math.Sin(w) / (2 * (hz / bandwidth));
            double a0 = 1 + alpha;
            double y = (alpha * x - alpha * x2 + 2 * Math.Cos(w) * y1 - (1 - alpha) * y2) / a0;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return (float)y;
        }
    }

    /// <summary>The same linear-congruential noise as the effects' own.</summary>
    private sealed class Noise(uint seed)
    {
        private uint state = seed * 2654435761u + 1u;

        public float Next()
        {
            state = state * 1664525u + 1013904223u;
            return (state >> 8) / (float)(1 << 23) * 2f - 1f;
        }
    }
}
