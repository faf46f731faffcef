using System.Diagnostics;
using System.Globalization;
using System.Runtime.ExceptionServices;

namespace BeatDuel.ContentGen;

public static class Program
{
    private const string FontDir = "/usr/share/fonts/truetype/dejavu";
    private const string FontLicense = "/usr/share/doc/fonts-dejavu-core/copyright";
    private const string FontPackage = "fonts-dejavu-core";

    /// <summary>Songs with vocals and a chart-hint file. Add a song here with one line.</summary>
    private static readonly (string Name, SongSynth Song)[] Songs =
    [
        ("demo", new SongSynth(bpm: 120, seconds: 20, keyRoot: 57, seed: 1001, style: SongStyle.Pop)),
    ];

    /// <summary>Instrumental loops for menus.</summary>
    private static readonly (string Name, SongSynth Song)[] Loops =
    [
        ("menuBgm", new SongSynth(bpm: 120, seconds: 16, keyRoot: 60, seed: 7, style: SongStyle.Chill, vocals: false, loop: true)),
        ("weekPreview", new SongSynth(bpm: 120, seconds: 8, keyRoot: 62, seed: 21, style: SongStyle.Drive, vocals: false, loop: true)),
    ];

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;

        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: ContentGen <content-dir>");
            return 2;
        }
        var sw = Stopwatch.StartNew();
        try
        {
            var root = Path.GetFullPath(args[0]);
            Directory.CreateDirectory(root);
            var writer = new ContentWriter(root);
            Generate(writer);
            foreach (var stale in writer.RemoveStale()) Console.WriteLine($"removed stale {stale}");
            writer.WriteManifest();
            Console.WriteLine($"wrote {writer.Count} files, {writer.TotalBytes / 1024.0:0.0} KiB, to {root} in {sw.Elapsed.TotalSeconds:0.0}s");
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or InvalidDataException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    private static void Generate(ContentWriter w)
    {
        // Fail before spending time on anything else.
        CheckFonts();
        Mp3Encoder.EnsureAvailable();
        DetMath.Verify();

        var temp = Directory.CreateTempSubdirectory("contentgen-");
        try
        {
            var jobs = new List<Action>();
            foreach (var (name, make) in SfxSynth.All)
                jobs.Add(() => w.Write($"Audio/{name}.wav", WavWriter.Encode(make(), SfxSynth.SampleRate)));
            foreach (var (name, song) in Loops)
                jobs.Add(() => w.Write($"Audio/{name}.mp3", Mp3Encoder.Encode(song.RenderMusic(), SongSynth.SampleRate, temp.FullName, name)));
            foreach (var (name, song) in Songs)
            {
                jobs.Add(() => w.Write($"MusicData/{name}_Music.mp3",
                    Mp3Encoder.Encode(song.RenderMusic(), SongSynth.SampleRate, temp.FullName, name + "_Music")));
                jobs.Add(() => w.Write($"MusicData/{name}_Vocals.mp3",
                    Mp3Encoder.Encode(song.RenderVocals(), SongSynth.SampleRate, temp.FullName, name + "_Vocals")));
                jobs.Add(() => w.WriteText($"MusicData/{name}.onsets.json", song.OnsetsJson(name)));
            }

            jobs.Add(() => Sheet(w, "chars/boyfriend", CharacterArt.SingerSheet(CharacterArt.Boyfriend, CharacterArt.DefaultSingPoses)));
            jobs.Add(() => Sheet(w, "chars/rival", CharacterArt.SingerSheet(CharacterArt.Rival, CharacterArt.DefaultSingPoses)));
            jobs.Add(() => Sheet(w, "chars/sidekick", CharacterArt.SidekickSheet()));
            jobs.Add(() =>
            {
                w.Write("chars/boyfriend_icon.png", PngWriter.Encode(CharacterArt.BoyfriendIcon(die: false)));
                w.Write("chars/boyfriend_iconDie.png", PngWriter.Encode(CharacterArt.BoyfriendIcon(die: true)));
                w.Write("chars/rival_icon.png", PngWriter.Encode(CharacterArt.RivalIcon(die: false)));
                w.Write("chars/rival_iconDie.png", PngWriter.Encode(CharacterArt.RivalIcon(die: true)));
            });
            jobs.Add(() => Sheet(w, "notes/default", NoteArt.Sheet()));
            foreach (var (name, draw) in UiArt.All)
                jobs.Add(() => w.Write($"ui/{name}.png", PngWriter.Encode(draw())));
            jobs.Add(() => w.Write("stages/stage_default.png", PngWriter.Encode(StageArt.Default())));
            jobs.Add(() => w.Write("stages/stage_night.png", PngWriter.Encode(StageArt.NightStage())));
            jobs.Add(() => CopyFonts(w));

            Parallel.Invoke(new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, jobs.ToArray());
        }
        catch (AggregateException ae)
        {
            // Surface the first real failure (missing tool, bad encode) rather than the wrapper.
            ExceptionDispatchInfo.Capture(ae.Flatten().InnerExceptions[0]).Throw();
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }

    private static void Sheet(ContentWriter w, string path, SpriteSheetBuilder sheet)
    {
        var (png, xml) = sheet.Build(Path.GetFileName(path) + ".png");
        w.Write(path + ".png", png);
        w.WriteText(path + ".xml", xml);
    }

    private static void CheckFonts()
    {
        foreach (var f in new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf" })
            if (!File.Exists(Path.Combine(FontDir, f)))
                throw new InvalidOperationException($"{FontDir}/{f} is missing: install the Debian package {FontPackage} (apt-get install -y {FontPackage})");
        if (!File.Exists(FontLicense))
            throw new InvalidOperationException($"{FontLicense} is missing: reinstall the Debian package {FontPackage}");
    }

    // Fonts are copied verbatim, not generated; the licence must travel with them.
    private static void CopyFonts(ContentWriter w)
    {
        w.Write("fonts/DejaVuSans.ttf", File.ReadAllBytes(Path.Combine(FontDir, "DejaVuSans.ttf")));
        w.Write("fonts/DejaVuSans-Bold.ttf", File.ReadAllBytes(Path.Combine(FontDir, "DejaVuSans-Bold.ttf")));
        w.Write("fonts/LICENSE-DejaVu.txt", File.ReadAllBytes(FontLicense));
    }
}
