/*
 * Command-line generator that fills a game content folder with sounds, songs, pictures, fonts,
 * charts and stage events. Main sets the culture, runs Generate, then plans charts from its
 * output, adds stage events, removes stale files and writes the manifest. Generate first checks
 * the song catalogue, fonts, MP3 encoder and maths, then queues the work as jobs and runs them in
 * parallel. Every step writes through one shared ContentWriter. The song list in data/songs.json
 * is an input that must exist beforehand and agree with the Songs table.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Text.Json;

namespace BeatDuel.ContentGen;

public static class Program
{
    /// <summary>
    /// Both CheckFonts and CopyFonts read from these Debian paths, so the check covers the same
    /// files that are copied later.
    /// </summary>
    private const string FontDir = "/usr/share/fonts/truetype/dejavu";
    private const string FontLicense = "/usr/share/doc/fonts-dejavu-core/copyright";
    /// <summary>
    /// Used only in the error messages, to tell the user what to install.
    /// </summary>
    private const string FontPackage = "fonts-dejavu-core";

    /// <summary>
    /// Songs and their chart-hint files. A song with vocals gets "name_Music.mp3" and
    /// "name_Vocals.mp3", one without a single "name.mp3" (its melody on a lead synth).
    /// Every song of data/songs.json must be here, with the same vocals flag. Add a song with one line.
    /// </summary>
    private static readonly (string Name, SongSynth Song)[] Songs =
    [
        ("demo", new SongSynth(bpm: 120, seconds: 20, keyRoot: 57, seed: 1001, style: SongStyle.Pop)),
        ("tutorial", new SongSynth(bpm: 96, seconds: SongSynth.WholeBars(96, 12), keyRoot: 60, seed: 2001, style: SongStyle.Chill)),
        ("morning-beat", new SongSynth(bpm: 110, seconds: SongSynth.WholeBars(110, 17), keyRoot: 62, seed: 2002, style: SongStyle.Pop)),
        ("city-lights", new SongSynth(bpm: 124, seconds: SongSynth.WholeBars(124, 20), keyRoot: 57, seed: 2003, style: SongStyle.Chill)),
        ("neon-rush", new SongSynth(bpm: 150, seconds: SongSynth.WholeBars(150, 26), keyRoot: 59, seed: 2004, style: SongStyle.Drive, vocals: false, lead: true)),
        ("night-drive", new SongSynth(bpm: 92, seconds: SongSynth.WholeBars(92, 16), keyRoot: 55, seed: 2005, style: SongStyle.Chill)),
        ("thunder-step", new SongSynth(bpm: 140, seconds: SongSynth.WholeBars(140, 26), keyRoot: 52, seed: 2006, style: SongStyle.Drive)),
        // A tempo change at bar 13 (26 s), a phrase boundary a little past halfway: 120 then 150 bpm.
        ("star-chaser", new SongSynth(bpm: 120, seconds: SongSynth.WholeBars(120, 13) + SongSynth.WholeBars(150, 14), keyRoot: 64, seed: 2007,
            style: SongStyle.Pop, tempoChanges: [new TempoChange(13, 150)])),
        ("final-duel", new SongSynth(bpm: 168, seconds: SongSynth.WholeBars(168, 34), keyRoot: 50, seed: 2008, style: SongStyle.Drive)),
        // The harbour festival (week 3): its stages carry the scripted extras.
        ("lantern-tide", new SongSynth(bpm: 104, seconds: SongSynth.WholeBars(104, 16), keyRoot: 58, seed: 3021, style: SongStyle.Pop)),
        ("letter-market", new SongSynth(bpm: 116, seconds: SongSynth.WholeBars(116, 18), keyRoot: 61, seed: 3012, style: SongStyle.Pop)),
        ("film-reel", new SongSynth(bpm: 132, seconds: SongSynth.WholeBars(132, 20), keyRoot: 55, seed: 3013, style: SongStyle.Drive)),
    ];

    /// <summary>Songs of the generator that the catalogue does not list (kept for demos and tests).</summary>
    private static readonly string[] ExtraSongs = ["demo"];

    /// <summary>Instrumental loops for menus.</summary>
    private static readonly (string Name, SongSynth Song)[] Loops =
    [
        ("menuBgm", new SongSynth(bpm: 120, seconds: 16, keyRoot: 60, seed: 7, style: SongStyle.Chill, vocals: false, loop: true)),
        ("weekPreview", new SongSynth(bpm: 120, seconds: 8, keyRoot: 62, seed: 21, style: SongStyle.Drive, vocals: false, loop: true)),
    ];

    /// <summary>
    /// Returns 0 on success, 2 for a wrong number of arguments and 1 for the failures named in the
    /// catch filter. An exception of another type is not caught here and ends the process with its
    /// stack trace.
    /// </summary>
    public static int Main(string[] args)
    {
        // The two defaults reach the pool threads that run the parallel jobs, and the two Current
        // settings cover this thread. Without both, number formatting could follow the machine's
        // locale, for instance with a decimal comma, and the output would differ between machines.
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
            // Does nothing when the folder exists. A brand-new folder still fails in
            // CheckCatalogue, because data/songs.json has to be there already.
            Directory.CreateDirectory(root);
            var writer = new ContentWriter(root);
            Generate(writer, root);
            Charts.ChartGenerator.WriteAll(writer, root); // after Generate: the charts are planned from the onsets files it wrote
            Charts.StageEvents.WriteAll(writer, root);
            // Runs after all the writing steps and before the manifest. An exception in any
            // earlier step skips both, so a failed run neither removes old files nor writes a new
            // manifest.
            foreach (var stale in writer.RemoveStale()) Console.WriteLine($"removed stale {stale}");
            writer.WriteManifest();
            Console.WriteLine($"wrote {writer.Count} files, {writer.TotalBytes / 1024.0:0.0} KiB, to {root} in {sw.Elapsed.TotalSeconds:0.0}s");
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or InvalidDataException or JsonException or KeyNotFoundException)
        {
            // Only the message is printed, so the exceptions thrown by the checks are worded for
            // the user. JsonException comes from a malformed song list, KeyNotFoundException from
            // a required property that is absent.
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Runs the checks, queues one action for each output or small group of outputs, and returns
    /// once all of them have ended. The first failure is rethrown to Main without its wrapper.
    /// </summary>
    private static void Generate(ContentWriter w, string root)
    {
        // Fail before spending time on anything else.
        CheckCatalogue(root);
        CheckFonts();
        Mp3Encoder.EnsureAvailable();
        DetMath.Verify();

        // Holds the WAV and MP3 files of each encode. Mp3Encoder names them after its name
        // argument alone, so every encode job needs a name of its own; the _Music and _Vocals
        // suffixes keep the two tracks of one song apart.
        var temp = Directory.CreateTempSubdirectory("contentgen-");
        try
        {
            // Adding a job runs nothing yet: rendering happens inside the lambdas, on the threads
            // of Parallel.Invoke. That call promises no order, so a job can't count on another's
            // output being there, and w is called from several threads at once.
            var jobs = new List<Action>();
            foreach (var (name, make) in SfxSynth.All)
                jobs.Add(() => w.Write($"Audio/{name}.wav", WavWriter.Encode(make(), SfxSynth.SampleRate)));
            // Each foreach pass has its own name and song, so the lambdas can capture them
            // directly.
            foreach (var (name, song) in Loops)
                jobs.Add(() => w.Write($"Audio/{name}.mp3", Mp3Encoder.Encode(song.RenderMusic(), SongSynth.SampleRate, temp.FullName, name)));
            foreach (var (name, song) in Songs)
            {
                // A song with vocals gives two encode jobs that may overlap on the same SongSynth
                // object, and the onsets job below uses it too.
                if (song.HasVocals)
                {
                    jobs.Add(() => w.Write($"MusicData/{name}_Music.mp3",
                        Mp3Encoder.Encode(song.RenderMusic(), SongSynth.SampleRate, temp.FullName, name + "_Music")));
                    jobs.Add(() => w.Write($"MusicData/{name}_Vocals.mp3",
                        Mp3Encoder.Encode(song.RenderVocals(), SongSynth.SampleRate, temp.FullName, name + "_Vocals")));
                }
                else
                {
                    jobs.Add(() => w.Write($"MusicData/{name}.mp3",
                        Mp3Encoder.Encode(song.RenderMusic(), SongSynth.SampleRate, temp.FullName, name)));
                }
                // Queued for songs with and without vocals alike, since the chart step in Main
                // plans from these files.
                jobs.Add(() => w.WriteText($"MusicData/{name}.onsets.json", song.OnsetsJson(name)));
            }
            jobs.Add(() =>
            {
                // The frame rate, count and size written here come from the same VideoArt
                // constants that drive the loop, which keeps the description in step with the
                // frames.
                w.WriteText("videos/pulse/video.json", VideoArt.InfoJson(VideoArt.PulseFps, VideoArt.PulseFrames, true, VideoArt.PulseSize, VideoArt.PulseSize));
                for (int i = 0; i < VideoArt.PulseFrames; i++)
                    w.Write("videos/pulse/" + VideoArt.FrameName(i), PngWriter.Encode(VideoArt.Pulse(i)));
            });

            jobs.Add(() =>
            {
                // The reel has its own size and rate from HarborArt but shares the frame naming
                // and the description format of VideoArt.
                w.WriteText("videos/reel/video.json", VideoArt.InfoJson(HarborArt.ReelFps, HarborArt.ReelFrames, true, HarborArt.ReelW, HarborArt.ReelH));
                for (int i = 0; i < HarborArt.ReelFrames; i++)
                    w.Write("videos/reel/" + VideoArt.FrameName(i), PngWriter.Encode(HarborArt.Reel(i)));
            });
            jobs.Add(() => w.Write("stages/harbor_sky.png", PngWriter.Encode(HarborArt.Sky())));
            jobs.Add(() => w.Write("stages/harbor_shore.png", PngWriter.Encode(HarborArt.Shore())));
            jobs.Add(() => w.Write("stages/harbor_quay.png", PngWriter.Encode(HarborArt.Quay())));
            jobs.Add(() => w.Write("stages/harbor_wheel.png", PngWriter.Encode(HarborArt.Wheel())));
            jobs.Add(() => Sheet(w, "stages/harbor_props", HarborArt.Props()));
            jobs.Add(() => Sheet(w, "ui/letters", HarborArt.LetterSheet()));
            jobs.Add(() => Sheet(w, "chars/hero", CharacterArt.SingerSheet(CharacterArt.Hero, CharacterArt.DefaultSingPoses)));
            jobs.Add(() => Sheet(w, "chars/rival", CharacterArt.SingerSheet(CharacterArt.Rival, CharacterArt.DefaultSingPoses)));
            jobs.Add(() => Sheet(w, "chars/sidekick", CharacterArt.SidekickSheet()));
            jobs.Add(() =>
            {
                w.Write("chars/hero_icon.png", PngWriter.Encode(CharacterArt.HeroIcon(die: false)));
                w.Write("chars/hero_iconDie.png", PngWriter.Encode(CharacterArt.HeroIcon(die: true)));
                w.Write("chars/rival_icon.png", PngWriter.Encode(CharacterArt.RivalIcon(die: false)));
                w.Write("chars/rival_iconDie.png", PngWriter.Encode(CharacterArt.RivalIcon(die: true)));
            });
            jobs.Add(() => Sheet(w, "notes/default", NoteArt.Sheet()));
            foreach (var (name, draw) in UiArt.All)
                jobs.Add(() => w.Write($"ui/{name}.png", PngWriter.Encode(draw())));
            jobs.Add(() => w.Write("stages/stage_default.png", PngWriter.Encode(StageArt.Default())));
            jobs.Add(() => w.Write("stages/stage_night.png", PngWriter.Encode(StageArt.NightStage())));
            // Per-song discs and per-week pictures, for every song and week of the catalogue.
            var catalogue = CatalogueSongs(root);
            for (int i = 0; i < catalogue.Count; i++)
            {
                // A for loop has a single i for all its passes, so a lambda capturing it would see
                // the final value. With 3 songs every job would then read i as 3 and index past
                // the end of the list; the copy gives each job its own number.
                int index = i;
                // The file is named by id, while the look follows the position. Moving a song in
                // the catalogue changes its disc, and adding one shifts the hue of every disc but
                // the first, as the hue is index / count.
                jobs.Add(() => w.Write($"ui/discs/{catalogue[index].Id}.png", PngWriter.Encode(MenuArt.Disc(index, catalogue.Count))));
            }
            // Several songs share a week. Distinct leaves one job per picture, so two threads
            // don't write the same file.
            foreach (int week in catalogue.Select(s => s.Week).Distinct())
                jobs.Add(() => w.Write($"ui/weeks/week{week}.png", PngWriter.Encode(MenuArt.Week(week))));
            jobs.Add(() => w.Write("ui/rewards/arrowTheme.png", PngWriter.Encode(MenuArt.ArrowReward())));
            jobs.Add(() => CopyFonts(w));
            jobs.Add(() => Bundles.Write(w));

            // Blocks until the jobs are done, with at most one running per processor. Failures
            // arrive inside an AggregateException, which Main's filter does not accept, so the
            // catch below unwraps the first one and rethrows it with its stack trace kept.
            Parallel.Invoke(new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, jobs.ToArray());
        }
        catch (AggregateException ae)
        {
            // Surface the first real failure (missing tool, bad encode) rather than the wrapper.
            ExceptionDispatchInfo.Capture(ae.Flatten().InnerExceptions[0]).Throw();
        }
        finally
        {
            // Runs on success and on failure alike. Parallel.Invoke has returned by then, so no
            // encode is still using the folder.
            temp.Delete(recursive: true);
        }
    }

    /// <summary>
    /// data/songs.json (written by hand) and <see cref="Songs"/> must agree: every catalogue song
    /// has tracks, with vocals exactly when the catalogue says so, and no generated song is unlisted.
    /// </summary>
    private static void CheckCatalogue(string root)
    {
        string path = Path.Combine(root, "data", "songs.json");
        if (!File.Exists(path)) throw new InvalidOperationException($"{path} is missing: the song list decides which tracks to make");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        // Maps each track name to whether it needs vocals. Ordinal comparison makes names
        // case-sensitive, here and in the lookup against Songs.
        var listed = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var song in doc.RootElement.GetProperty("songs").EnumerateArray())
        {
            // A non-empty fileId names the tracks; if it is absent, null or empty, the id does. An
            // entry can therefore use tracks whose name differs from its id.
            string fileId = song.TryGetProperty("fileId", out var f) && f.GetString() is { Length: > 0 } fid ? fid : song.GetProperty("id").GetString()!;
            // An absent hasVocal counts as true, so a song made without vocals, such as neon-rush,
            // needs an explicit false in the catalogue.
            bool vocal = !song.TryGetProperty("hasVocal", out var v) || v.GetBoolean();
            listed[fileId] = vocal;
        }
        // Names in Songs must be unique, as ToDictionary throws on a repeated key.
        var made = Songs.ToDictionary(s => s.Name, s => s.Song.HasVocals, StringComparer.Ordinal);
        foreach (var (id, vocal) in listed)
        {
            // This loop checks from the catalogue to Songs: the tracks must exist and the vocals
            // flags must match. The loop after it checks the other way.
            if (!made.TryGetValue(id, out bool hasVocals))
                throw new InvalidOperationException($"data/songs.json lists '{id}', which the generator makes no tracks for: add it to Songs in tools/ContentGen/Program.cs");
            if (hasVocals != vocal)
                throw new InvalidOperationException($"'{id}': data/songs.json says hasVocal {vocal.ToString().ToLowerInvariant()}, the generator makes it {(hasVocals ? "with" : "without")} vocals");
        }
        // Names in ExtraSongs are exempt, which lets demo be generated without a catalogue entry.
        foreach (var name in made.Keys)
            if (!listed.ContainsKey(name) && !ExtraSongs.Contains(name))
                throw new InvalidOperationException($"the generator makes '{name}', which data/songs.json does not list");
    }

    /// <summary>The catalogue's songs (data/songs.json), in its order: id and story week.</summary>
    private static List<(string Id, int Week)> CatalogueSongs(string root)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(root, "data", "songs.json")));
        var list = new List<(string, int)>();
        // Uses id and ignores fileId, unlike CheckCatalogue, because discs are named per catalogue
        // entry and not per track. A song without a week counts as week 0.
        foreach (var song in doc.RootElement.GetProperty("songs").EnumerateArray())
            list.Add((song.GetProperty("id").GetString()!, song.TryGetProperty("week", out var wk) ? wk.GetInt32() : 0));
        return list;
    }

    /// <summary>
    /// Writes a sprite sheet as a PNG and an XML side by side. Build gets only the last part of the
    /// path, so "stages/harbor_props" passes "harbor_props.png", the image's name as seen from the
    /// shared folder.
    /// </summary>
    private static void Sheet(ContentWriter w, string path, SpriteSheetBuilder sheet)
    {
        var (png, xml) = sheet.Build(Path.GetFileName(path) + ".png");
        w.Write(path + ".png", png);
        w.WriteText(path + ".xml", xml);
    }

    /// <summary>
    /// Checks the same three files that CopyFonts reads, so a missing package stops the run before
    /// any rendering. A font added there belongs in this list as well.
    /// </summary>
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
        // The bytes go through the writer like generated output, so the fonts are counted with the
        // other files.
        w.Write("fonts/DejaVuSans.ttf", File.ReadAllBytes(Path.Combine(FontDir, "DejaVuSans.ttf")));
        w.Write("fonts/DejaVuSans-Bold.ttf", File.ReadAllBytes(Path.Combine(FontDir, "DejaVuSans-Bold.ttf")));
        w.Write("fonts/LICENSE-DejaVu.txt", File.ReadAllBytes(FontLicense));
    }
}
