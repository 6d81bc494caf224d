using Fivefold.ContentGen;

namespace Fivefold.Engine.Tests.Audio;

/// <summary>The announcer's lines are spoken by a formant voice of our own: vowels where they belong, a voice's pitch, hiss and bursts.</summary>
public class AnnouncerVoiceTests
{
    private const int Rate = Voice.Rate;

    /// <summary>Power of a frequency over a stretch of samples (a windowed single-bin transform).</summary>
    private static double Power(float[] s, int from, int count, double hz)
    {
        double re = 0, im = 0;
        for (int i = 0; i < count; i++)
        {
            double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (count - 1));
            double a = 2 * Math.PI * hz * i / Rate;
            re += s[from + i] * w * Math.Cos(a);
            im -= s[from + i] * w * Math.Sin(a);
        }
        return re * re + im * im;
    }

    private static double Strongest(float[] s, int from, int count, double low, double high, double awayFrom = -1)
    {
        double best = low, bestPower = -1;
        for (double hz = low; hz <= high; hz += 10)
        {
            double p = Power(s, from, count, hz);
            if (Math.Abs(hz - awayFrom) > 250 && p > bestPower)
            {
                (best, bestPower) = (hz, p);
            }
        }
        return best;
    }

    [Theory]
    // sound, first and second formant it is written with
    [InlineData("IY1", 280, 2250)]
    [InlineData("AA1", 720, 1100)]
    [InlineData("UW1", 310, 900)]
    [InlineData("AE1", 680, 1700)]
    [InlineData("EH1", 540, 1800)]
    public void A_vowel_sounds_loudest_at_its_formants(string vowel, double f1, double f2)
    {
        var s = Voice.Speak(vowel);
        // The steady middle of the vowel, past the glide in.
        int count = Rate / 20;
        int from = s.Length / 2 - count / 2;
        double first = Strongest(s, from, count, 200, 1000);
        double second = Strongest(s, from, count, 700, 2700, awayFrom: first);
        // Harmonics lie a pitch apart (about 130 Hz), so a peak is found within half of that.
        Assert.InRange(first, Math.Min(f1 * 0.8, f1 - 80), Math.Max(f1 * 1.2, f1 + 80));
        Assert.InRange(second, Math.Min(f2 * 0.8, f2 - 80), Math.Max(f2 * 1.2, f2 + 80));
    }

    public static TheoryData<string, string> Lines()
    {
        var data = new TheoryData<string, string>();
        foreach (var a in Synth.Announcements)
        {
            data.Add(a.name, a.line);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void Every_announcer_line_is_voiced_at_a_mans_pitch_with_hiss_and_pauses(string cue, string line)
    {
        var s = Voice.Speak(line);
        int window = Rate / 25, hop = Rate / 100;
        float loudest = s.Max(MathF.Abs);
        int frames = 0, voiced = 0, hissing = 0, quiet = 0;
        for (int at = 0; at + window < s.Length; at += hop, frames++)
        {
            double energy = 0;
            int crossings = 0;
            for (int i = at; i < at + window; i++)
            {
                energy += s[i] * s[i];
            }
            // A hiss or a burst: a short stretch crossing zero far oftener than a voice does.
            for (int i = at + 1; i < at + hop; i++)
            {
                if ((s[i] >= 0) != (s[i - 1] >= 0))
                {
                    crossings++;
                }
            }
            double hopEnergy = 0;
            for (int i = at; i < at + hop; i++)
            {
                hopEnergy += s[i] * s[i];
            }
            if (crossings > hop * 0.3 && Math.Sqrt(hopEnergy / hop) > loudest * 0.01)
            {
                hissing++;
            }
            double rms = Math.Sqrt(energy / window);
            if (rms < loudest * 0.01)
            {
                quiet++;
                continue;
            }
            // The best repeat of the stretch between 70 and 500 Hz: the pitch, a man's if between 80 and 200 Hz.
            double best = 0;
            int bestLag = 0;
            for (int lag = Rate / 500; lag <= Rate / 70; lag++)
            {
                double c = 0, e1 = 0, e2 = 0;
                for (int i = at; i + lag < at + window; i++)
                {
                    c += s[i] * s[i + lag];
                    e1 += s[i] * s[i];
                    e2 += s[i + lag] * s[i + lag];
                }
                double r = c / Math.Sqrt(e1 * e2 + 1e-12);
                if (r > best)
                {
                    (best, bestLag) = (r, lag);
                }
            }
            if (best > 0.6 && Rate / (double)bestLag is > 80 and < 200)
            {
                voiced++;
            }
        }
        Assert.True(voiced > frames * 0.3, $"{cue}: {voiced} of {frames} stretches voiced");
        Assert.True(hissing > 0, $"{cue}: no hiss or burst");
        Assert.True(quiet > 0, $"{cue}: no pause between its words and stops");
        // About a syllable every fifth of a second: long enough to say the line, short enough not to drag.
        int syllables = line.Split(' ').Count(p => p.TrimEnd('1') is "IY" or "IH" or "EH" or "AE" or "AA" or "AO" or "UH" or "UW" or "AH" or "AX" or "ER" or "EY" or "AY" or "OW" or "AW" or "OY");
        Assert.InRange(s.Length / (double)Rate, syllables * 0.1, syllables * 0.3 + 0.2);
    }

    [Fact]
    public void The_cues_speak_different_lines_and_a_line_with_an_unknown_sound_is_refused()
    {
        var lines = Synth.Announcements.Select(a => a.line).ToList();
        Assert.Equal(lines.Count, lines.Distinct().Count());
        var cues = Synth.Effects().Where(e => e.name.StartsWith("anc_", StringComparison.Ordinal)).ToList();
        Assert.Equal(Synth.Announcements.Select(a => a.name), cues.Select(c => c.name));
        // Each cue ends with its spoken line, longer than the motif before it.
        foreach (var (name, notes, step, _, line) in Synth.Announcements)
        {
            var cue = cues.Single(c => c.name == name).samples;
            Assert.True(cue.Length / (double)Rate > notes.Length * step + Voice.Speak(line).Length / (double)Rate, name);
        }
        var error = Assert.Throws<ArgumentException>(() => Voice.Speak("HH EH L OW"));
        Assert.Contains("'HH'", error.Message);
    }
}
