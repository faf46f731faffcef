using System.Globalization;
using BeatDuel.Engine;

namespace BeatDuel.KillProbe;

/// <summary>
/// Usage: BeatDuel.KillProbe PREFS_FILE START [MODE]. Runs step START, START+1, ... with a save
/// after each and prints each step number as soon as <see cref="PreferenceStore.Save"/> returns,
/// until killed. The store after step N is always <see cref="Check"/>'s expectation for N, so the
/// parent can verify a reopened store exactly. Modes:
/// <list type="bullet">
/// <item>counter: 200 fixed filler texts and a counter (a journalled store).</item>
/// <item>mixed: also texts, a float, a key that comes and goes, keys written only every 37 steps
/// (their values live in old records), a DeleteAll every 500 steps, and small journal limits so
/// that a run crosses many rotations.</item>
/// <item>small: two keys only (a store rewritten whole on each save).</item>
/// </list>
/// </summary>
public static class ProbeMain
{
    public static void Main(string[] args)
    {
        var store = PreferenceStore.Open(args[0]);
        int start = int.Parse(args[1], CultureInfo.InvariantCulture);
        string mode = args.Length > 2 ? args[2] : "counter";
        if (mode == "mixed")
        {
            store.CompactBytes = 4096;
            store.CompactSnapshotFactor = 0;
            store.SyncDelayMs = 5;
        }
        if (mode == "counter")
            for (int i = 0; i < 200; i++) store.SetString("filler_" + i, Filler(i));
        for (int i = start; ; i++)
        {
            Step(store, mode, i);
            store.Save();
            // No flush: a returned save must already survive a kill.
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
    }

    static string RareKey(int i) => "rare_" + i / 37 % 5;

    public static string Filler(int i) => new string('x', 40) + i;

    /// <summary>Texts with accents, CJK, an emoji (a surrogate pair), a NUL and a line separator.</summary>
    public static string Text(int i) => "Zoë ☃ 日本語 🎵 \u0000\u2028 " + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>Tiny (subnormal) floats and thirds: values that only an exact round trip keeps.</summary>
    public static float Ratio(int i) => i % 2 == 0 ? i / 3f : BitConverter.Int32BitsToSingle((i * 7919) & 0x007FFFFF);

    static void Step(PreferenceStore store, string mode, int i)
    {
        switch (mode)
        {
            case "counter":
                store.SetInt("counter", i);
                break;
            case "small":
                store.SetInt("counter", i);
                store.SetString("name", Text(i));
                break;
            case "mixed":
                if (i % 500 == 0)
                {
                    store.DeleteAll();
                    for (int k = 0; k < 200; k++) store.SetString("filler_" + k, Filler(k));
                }
                store.SetInt("counter", i);
                store.SetString("text_" + i % 7, Text(i));
                store.SetFloat("ratio", Ratio(i));
                if (i % 5 == 0) store.DeleteKey("temp");
                else store.SetInt("temp", i);
                if (i % 37 == 0) store.SetInt(RareKey(i), i);
                break;
            default: throw new ArgumentException("unknown mode " + mode);
        }
    }

    /// <summary>Null when <paramref name="store"/> holds exactly the state after step <paramref name="n"/>, else what differs.</summary>
    public static string? Check(PreferenceStore store, string mode, int n)
    {
        var expected = new Dictionary<string, object>();
        switch (mode)
        {
            case "counter":
                // Keys of earlier rounds' probes are not removed; only the fillers and counter matter.
                for (int k = 0; k < 200; k++)
                    if (store.GetString("filler_" + k) != Filler(k)) return "filler_" + k + " is '" + store.GetString("filler_" + k) + "'";
                return store.GetInt("counter", -1) == n ? null : "counter is " + store.GetInt("counter", -1);
            case "small":
                expected["counter"] = n;
                expected["name"] = Text(n);
                break;
            case "mixed":
                int d = n - n % 500;
                for (int k = 0; k < 200; k++) expected["filler_" + k] = Filler(k);
                for (int i = d; i <= n; i++)
                {
                    expected["text_" + i % 7] = Text(i);
                    if (i % 37 == 0) expected[RareKey(i)] = i;
                }
                expected["counter"] = n;
                expected["ratio"] = Ratio(n);
                if (n % 5 != 0) expected["temp"] = n;
                break;
        }
        foreach (var key in store.Keys())
            if (!expected.ContainsKey(key)) return "unexpected key " + key;
        foreach (var (key, value) in expected)
        {
            if (!store.HasKey(key)) return "missing key " + key;
            bool same = value switch
            {
                int v => store.GetInt(key, ~v) == v,
                float v => BitConverter.SingleToInt32Bits(store.GetFloat(key, float.NaN)) == BitConverter.SingleToInt32Bits(v),
                string v => store.GetString(key, "\uFFFF") == v,
                _ => false,
            };
            if (!same) return key + " holds a different value";
        }
        return null;
    }
}
