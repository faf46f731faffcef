using BeatDuel.Engine;

namespace BeatDuel.KillProbe;

/// <summary>
/// Usage: BeatDuel.KillProbe PREFS_FILE START. Sets "counter" to START, START+1, ... with a save
/// after each, printing each value once it is on disk, until killed. Other keys keep their values
/// so the parent can check that nothing saved earlier is lost.
/// </summary>
public static class ProbeMain
{
    public static void Main(string[] args)
    {
        var store = PreferenceStore.Open(args[0]);
        int start = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < 200; i++) store.SetString("filler_" + i, new string('x', 40) + i);
        for (int i = start; ; i++)
        {
            store.SetInt("counter", i);
            store.Save();
            // Saving hands the snapshot to a writer thread; report a value once it is on disk.
            store.Flush();
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
    }
}
