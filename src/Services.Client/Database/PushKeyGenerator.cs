using System.Security.Cryptography;

namespace Fivefold.Services.Client.Database;

/// <summary>
/// Makes 20-character child keys that sort (ordinally) in creation order: 8 characters of
/// milliseconds, then 12 random characters. Within one millisecond the random part is counted
/// up by one so keys made by one client never tie and never go backwards.
/// </summary>
public sealed class PushKeyGenerator
{
    // Ascending ASCII order, so ordinal comparison of keys is comparison of the numbers.
    private const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    private readonly Func<long> clock;
    private readonly object gate = new();
    private readonly int[] lastRandom = new int[12];
    private long lastTime = long.MinValue;

    public PushKeyGenerator(Func<long>? millisecondsClock = null)
    {
        clock = millisecondsClock ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    public string Next()
    {
        lock (gate)
        {
            long now = Math.Max(clock(), lastTime == long.MinValue ? 0 : lastTime);
            if (now == lastTime)
            {
                int i = lastRandom.Length - 1;
                while (i >= 0 && lastRandom[i] == Alphabet.Length - 1) { lastRandom[i] = 0; i--; }
                if (i < 0) { now++; FillRandom(); }
                else
                {
                    lastRandom[i]++;
                }
            }
            else
            {
                FillRandom();
            }
            lastTime = now;

            Span<char> key = stackalloc char[20];
            long time = now;
            for (int i = 7; i >= 0; i--)
            {
                key[i] = Alphabet[(int)(time % 64)];
                time /= 64;
            }
            for (int i = 0; i < 12; i++)
            {
                key[8 + i] = Alphabet[lastRandom[i]];
            }

            return new string(key);
        }
    }

    private void FillRandom()
    {
        for (int i = 0; i < lastRandom.Length; i++)
        {
            lastRandom[i] = RandomNumberGenerator.GetInt32(Alphabet.Length);
        }
        // Leave room to count up within the same millisecond.
        lastRandom[0] = Math.Min(lastRandom[0], Alphabet.Length - 2);
    }
}
