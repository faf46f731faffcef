namespace BeatDuel.ContentGen;

/// <summary>
/// SplitMix64: tiny, fast, and its sequence never changes between runtime versions,
/// unlike System.Random, so regenerated content stays byte-identical.
/// </summary>
public sealed class Rng
{
    private ulong _state;

    public Rng(ulong seed) => _state = seed;

    public ulong NextU64()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextU64() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1), used as white noise.</summary>
    public float NextSigned() => (float)(NextDouble() * 2.0 - 1.0);

    /// <summary>Uniform integer in [0, n).</summary>
    public int Next(int n) => (int)(NextDouble() * n);

    public double Range(double lo, double hi) => lo + (hi - lo) * NextDouble();

    public bool Chance(double p) => NextDouble() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];

    /// <summary>Derives an independent stream so adding draws in one place doesn't shift another.</summary>
    public static Rng Derive(int seed, int stream) => new(((ulong)(uint)seed << 32) ^ (uint)stream ^ 0xA5A5_5A5A_0F0F_F0F0UL);
}
