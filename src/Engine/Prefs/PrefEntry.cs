namespace BeatDuel.Engine;

internal enum PrefKind : byte { Int, Float, String }

/// <summary>One stored preference value. Floats are kept as the float's exact double.</summary>
internal readonly struct PrefEntry
{
    public readonly PrefKind kind;
    public readonly long i;
    public readonly double f;
    public readonly string? s;
    public PrefEntry(int v) { kind = PrefKind.Int; i = v; f = 0; s = null; }
    public PrefEntry(float v) { kind = PrefKind.Float; i = 0; f = v; s = null; }
    public PrefEntry(string v) { kind = PrefKind.String; i = 0; f = 0; s = v; }

    /// <summary>The same kind and value, to the bit (0 and -0 differ, a NaN equals the same NaN).</summary>
    public bool SameAs(in PrefEntry o) =>
        kind == o.kind && i == o.i && BitConverter.DoubleToInt64Bits(f) == BitConverter.DoubleToInt64Bits(o.f) && string.Equals(s, o.s, StringComparison.Ordinal);
}
