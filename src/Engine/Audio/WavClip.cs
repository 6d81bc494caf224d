/*
 * Walks the chunks of a RIFF file in one pass, taking the sample format from the fmt chunk and
 * building the clip from the first data chunk that follows it. A wrong header, an unsupported
 * format or the lack of such a data chunk gives null.
 */
using System.Buffers.Binary;

namespace Fivefold.Engine.Audio;

/// <summary>Reads 16-bit PCM WAV files (mono or stereo) into clips with their samples.</summary>
public static class WavClip
{
    /// <summary>The clip in a WAV file, or null for anything but 16-bit PCM with a data chunk.</summary>
    public static AudioClip? Read(string name, ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return null;
        }
        // Channels stay 0 until a fmt chunk is accepted, so a data chunk ahead of it is skipped.
        int channels = 0, rate = 0, bits = 0;
        int at = 12;
        while (at + 8 <= wav.Length)
        {
            var id = wav.Slice(at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(at + 4, 4));
            int body = at + 8;
            if (size < 0 || body + size > wav.Length)
            {
                return null;
            }
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                int format = BinaryPrimitives.ReadInt16LittleEndian(wav.Slice(body, 2));
                channels = BinaryPrimitives.ReadInt16LittleEndian(wav.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(wav.Slice(body + 14, 2));
                if (format != 1 || bits != 16 || channels is < 1 or > 2 || rate <= 0)
                {
                    return null;
                }
            }
            else if (id.SequenceEqual("data"u8) && channels > 0)
            {
                // A frame is one 16-bit sample per channel: 10 bytes of stereo make 2 frames, and
                // the last 2 bytes are dropped.
                int frames = size / (2 * channels);
                var samples = new float[frames * channels];
                for (int i = 0; i < samples.Length; i++)
                {
                    // Maps -32768 to -1 and 32767 to just under 1.
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.Slice(body + i * 2, 2)) / 32768f;
                }
                var clip = AudioClip.Create(name, frames, channels, rate, stream: false);
                clip.SetData(samples, 0);
                return clip;
            }
            // RIFF pads chunks to an even length, so a size of 5 moves on by 6.
            at = body + size + (size & 1);
        }
        return null;
    }
}
