using System.Buffers;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace BeatDuel.Engine;

/// <summary>
/// The key-value preference store: ints, floats and texts under string keys, kept in memory.
/// <para>
/// Every <see cref="Save"/> is in the operating system's hands when it returns, so a process killed
/// at any moment keeps it, and no kill ever leaves a damaged store. Two ways of writing, chosen by
/// the store's size:
/// </para>
/// <list type="bullet">
/// <item>A tiny store (its file at most <see cref="SmallStoreBytes"/>) is rewritten whole: temporary
/// file, flushed to disk, renamed over "prefs.json". The store is then one readable file.</item>
/// <item>A larger one appends one record with the keys changed since the last save (sets, deletions,
/// a delete-all) to the journal "prefs.journal.G" with a single write, and a timer flushes the
/// journal to disk in the background (power cuts). When the journal outgrows
/// <see cref="CompactBytes"/> (or <see cref="CompactSnapshotFactor"/> times the snapshot), a new
/// journal file is started and a background task writes the whole store as the new "prefs.json"
/// (temporary file, flush to disk, rename), then deletes the journal files the snapshot holds.</item>
/// </list>
/// <para>
/// Loading reads "prefs.json" (which names the last sequence number it holds), then replays the
/// journal records numbered above it, in order. A torn or damaged record ends the replay there with
/// one warning; what follows it is dropped from disk before the next write. A damaged "prefs.json"
/// is kept as ".bad" and the store starts empty, but the journal records still on disk are
/// replayed on top: each was a complete save, newer than what the snapshot held, so keeping them
/// loses less. The next save then writes a fresh snapshot.
/// </para>
/// <para>One store object writes a given path at a time; others may open it to read.</para>
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    const int FormatVersion = 2;

    readonly Dictionary<string, PrefEntry> entries = new(StringComparer.Ordinal);
    // Each entry's encoded JSON member, kept until the entry changes: a snapshot only re-encodes what changed.
    readonly Dictionary<string, byte[]> fragments = new(StringComparer.Ordinal);
    // Keys set or deleted since the last save; clearAll when DeleteAll came first.
    readonly HashSet<string> changed = new(StringComparer.Ordinal);
    bool clearAll;
    readonly object gate = new();

    readonly string journalBase = "";
    // Start numbers of the journal files on disk, oldest first; the last one takes the appends.
    readonly List<long> generations = new();
    long seq;                 // the last sequence number on disk
    int snapshotBytes;        // size of the last snapshot written or queued
    bool onDisk;              // something of this store exists on disk
    bool journalMode;
    bool snapshotNeeded;      // the snapshot on disk is damaged: write one with the next save

    FileStream? journal;
    SafeFileHandle? journalHandle;
    long journalGeneration, journalLength;
    // Where the journal must be cut back before the next write (a bad tail seen on load, a failed write).
    long repairGeneration = -1, repairLength;
    byte[] record = new byte[512];

    ArrayBufferWriter<byte> buffer = new(16 * 1024);
    ArrayBufferWriter<byte>? spare;
    // Background work: journal files to flush and close, the snapshot to write, what it makes obsolete.
    readonly List<FileStream> retiring = new();
    ArrayBufferWriter<byte>? pendingSnapshot;
    long pendingDeleteBelow;
    bool workerBusy, holdWorker;
    Timer? syncTimer;
    bool syncScheduled;

    /// <summary>A store whose whole file is at most this big is rewritten on each save instead of journalled.</summary>
    internal int SmallStoreBytes { get; set; } = 1024;
    /// <summary>The journal is rotated into a snapshot once it passes this size…</summary>
    internal long CompactBytes { get; set; } = 256 * 1024;
    /// <summary>…or this many times the size of the last snapshot, whichever is larger.</summary>
    internal int CompactSnapshotFactor { get; set; } = 4;
    /// <summary>How long appended records may wait before the journal is flushed to disk.</summary>
    internal int SyncDelayMs { get; set; } = 1000;

    /// <summary>Tests: keeps background work queued, so the files can be seen between rotation steps. <see cref="Flush"/> lets it go.</summary>
    internal bool HoldBackgroundWork
    {
        get { lock (gate) return holdWorker; }
        set { lock (gate) { holdWorker = value; if (!value) KickWorker(); } }
    }

    public string Path { get; }
    public int Count { get { lock (gate) return entries.Count; } }

    PreferenceStore(string path)
    {
        Path = path;
        if (path.Length > 0) journalBase = PrefsJournal.BaseName(path);
    }

    public static PreferenceStore Open(string path)
    {
        var store = new PreferenceStore(path);
        store.Load();
        return store;
    }

    /// <summary>A store that is never written to disk (tools and some tests).</summary>
    public static PreferenceStore InMemory() => new("");

    // ---- loading -------------------------------------------------------------------------------

    void Load()
    {
        if (Path.Length == 0) return;
        long snapshotSeq = 0;
        bool snapshotKnown = true;
        if (File.Exists(Path))
        {
            onDisk = true;
            snapshotKnown = LoadSnapshot(out snapshotSeq);
            if (!snapshotKnown) snapshotNeeded = true;
        }
        List<long> found;
        try { found = PrefsJournal.FindGenerations(journalBase); }
        catch (Exception ex)
        {
            Debug.LogError("Preferences journal could not be listed (" + ex.Message + "); using the snapshot alone.");
            found = new List<long>();
        }
        generations.AddRange(found);
        if (generations.Count > 0) onDisk = true;
        seq = snapshotSeq;
        ReplayJournal(snapshotKnown ? snapshotSeq : 0, snapshotKnown);
        journalMode = generations.Count > 0 || snapshotBytes > SmallStoreBytes;
    }

    /// <summary>Reads "prefs.json"; false when it is damaged or unreadable (the store then starts empty).</summary>
    bool LoadSnapshot(out long snapshotSeq)
    {
        snapshotSeq = 0;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(Path); }
        catch (Exception ex)
        {
            Debug.LogError("Preferences could not be read (" + ex.Message + "); starting from defaults.");
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            // Files written before the journal have no sequence number: they are number 0.
            if (root.TryGetProperty("seq", out var s)) snapshotSeq = s.GetInt64();
            if (root.TryGetProperty("int", out var ints))
                foreach (var p in ints.EnumerateObject()) entries[p.Name] = new PrefEntry(p.Value.GetInt32());
            if (root.TryGetProperty("float", out var floats))
                foreach (var p in floats.EnumerateObject()) entries[p.Name] = new PrefEntry((float)p.Value.GetDouble());
            if (root.TryGetProperty("string", out var strings))
                foreach (var p in strings.EnumerateObject()) entries[p.Name] = new PrefEntry(p.Value.GetString() ?? "");
            snapshotBytes = bytes.Length;
            return true;
        }
        catch (Exception ex)
        {
            entries.Clear();
            snapshotSeq = 0;
            string bad = Path + ".bad";
            try { File.Copy(Path, bad, overwrite: true); } catch { }
            Debug.LogError("Preferences file is damaged (" + ex.Message + "); kept as " + bad + " and starting from defaults.");
            return false;
        }
    }

    /// <summary>
    /// Applies the journal records numbered above <paramref name="floor"/>, file by file, until the
    /// first torn or damaged record. A file whose records are all in the snapshot is not read.
    /// </summary>
    void ReplayJournal(long floor, bool snapshotKnown)
    {
        long last = floor;
        for (int g = 0; g < generations.Count; g++)
        {
            long gen = generations[g];
            if (snapshotKnown && g + 1 < generations.Count && generations[g + 1] - 1 <= floor) continue;
            string file = PrefsJournal.FileOf(journalBase, gen);
            byte[] data;
            try
            {
                using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                data = new byte[fs.Length];
                fs.ReadExactly(data);
            }
            catch (Exception ex)
            {
                Debug.LogError("Preferences journal " + System.IO.Path.GetFileName(file) + " could not be read (" + ex.Message + "); later changes are lost.");
                StopReplay(gen, 0);
                break;
            }
            int offset = 0;
            while (true)
            {
                var status = PrefsJournal.Read(data, offset, out int len, out long recordSeq);
                if (status == PrefsJournal.Status.End) break;
                if (status == PrefsJournal.Status.Ok)
                {
                    int size = PrefsJournal.HeaderSize + len;
                    if (recordSeq <= last)
                    {
                        // Numbers only grow; an older number is fine only while still inside the snapshot.
                        if (last == floor && snapshotKnown) { offset += size; continue; }
                        status = PrefsJournal.Status.Damaged;
                    }
                    else if (PrefsJournal.Apply(data.AsSpan(offset + PrefsJournal.HeaderSize, len), entries))
                    {
                        last = recordSeq;
                        offset += size;
                        continue;
                    }
                    else status = PrefsJournal.Status.Damaged;
                }
                // A torn end is what a kill leaves; a damaged record is not, so the files are kept aside before the cut.
                string aside = status == PrefsJournal.Status.Damaged ? KeepAside(g) : "";
                Debug.LogWarning("Preferences journal " + System.IO.Path.GetFileName(file)
                    + (status == PrefsJournal.Status.Torn ? " ends with an incomplete record" : " has a damaged record")
                    + " at byte " + offset + aside + "; the changes saved from there on are lost.");
                StopReplay(gen, offset);
                seq = Math.Max(seq, last);
                return;
            }
        }
        seq = Math.Max(seq, last);
    }

    public const string AsideSuffix = ".bad";

    /// <summary>
    /// Copies the journal files from generation index <paramref name="from"/> on to "….bad" (replacing the
    /// copies of an earlier damage, so they never pile up); returns the words for the log line.
    /// </summary>
    string KeepAside(int from)
    {
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(journalBase);
            if (string.IsNullOrEmpty(dir)) dir = ".";
            foreach (var old in Directory.EnumerateFiles(dir, System.IO.Path.GetFileName(journalBase) + ".*" + AsideSuffix))
                File.Delete(old);
            for (int g = from; g < generations.Count; g++)
            {
                string file = PrefsJournal.FileOf(journalBase, generations[g]);
                File.Copy(file, file + AsideSuffix, overwrite: true);
            }
            return "; kept as " + System.IO.Path.GetFileName(PrefsJournal.FileOf(journalBase, generations[from])) + AsideSuffix;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "; it could not be kept aside (" + ex.Message + ")";
        }
    }

    void StopReplay(long gen, long goodLength)
    {
        repairGeneration = gen;
        repairLength = goodLength;
    }

    // ---- reading and changing ------------------------------------------------------------------

    public bool HasKey(string key) { lock (gate) return entries.ContainsKey(key); }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (!entries.Remove(key)) return;
            fragments.Remove(key);
            changed.Add(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            entries.Clear();
            fragments.Clear();
            changed.Clear();
            clearAll = true;
        }
    }

    public void SetInt(string key, int value) => Set(key, new PrefEntry(value));
    public void SetFloat(string key, float value) => Set(key, new PrefEntry(value));
    public void SetString(string key, string? value) => Set(key, new PrefEntry(value ?? ""));

    void Set(string key, PrefEntry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            entries[key] = e;
            fragments.Remove(key);
            changed.Add(key);
        }
    }

    /// <summary>The stored int, or <paramref name="defaultValue"/> when the key is absent or holds another kind.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.kind == PrefKind.Int ? (int)e.i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.kind == PrefKind.Float ? (float)e.f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.kind == PrefKind.String ? e.s! : defaultValue;
    }

    /// <summary>All keys, for tools and tests.</summary>
    public string[] Keys() { lock (gate) return entries.Keys.ToArray(); }

    // ---- saving --------------------------------------------------------------------------------

    /// <summary>
    /// Puts the changes since the last save on disk before returning: a journal record, or for a tiny
    /// store the whole file. Does nothing when nothing changed. A failure is logged and the changes
    /// stay pending for the next save.
    /// </summary>
    public void Save()
    {
        if (Path.Length == 0) return;
        lock (gate)
        {
            if (!clearAll && changed.Count == 0 && onDisk) return;
            try
            {
                RepairJournal();
                if (!journalMode && RewriteSmallStore()) return;
                AppendRecord();
            }
            catch (Exception ex)
            {
                Debug.LogError("Preferences could not be saved (" + ex.Message + "); the last saved state is kept.");
            }
        }
    }

    /// <summary>
    /// Waits for the background work (snapshot, old journal files), flushes the journal to disk and
    /// closes it; the next save opens it again. For shut-down and tests.
    /// </summary>
    public void Flush()
    {
        if (Path.Length == 0) return;
        lock (gate)
        {
            holdWorker = false;
            KickWorker();
            WaitForWorker();
            if (journal is null) return;
            try { journal.Flush(flushToDisk: true); }
            catch (Exception ex) { Debug.LogWarning("Preferences journal could not be flushed to disk (" + ex.Message + ")."); }
            CloseJournal();
        }
    }

    /// <summary>Tiny store: the whole file, written at once. False when the store has outgrown it (use the journal).</summary>
    bool RewriteSmallStore()
    {
        // A rotation from journal mode may still be renaming its snapshot; one not started yet is
        // older than this one and must not land after it.
        WaitForWorker();
        if (pendingSnapshot is not null) { spare = pendingSnapshot; pendingSnapshot = null; }
        Serialize(buffer, seq + 1);
        if (buffer.WrittenCount > SmallStoreBytes)
        {
            journalMode = true;
            return false;
        }
        WriteAtomically(Path, buffer.WrittenSpan);
        seq++;
        snapshotBytes = buffer.WrittenCount;
        SavedChanges();
        snapshotNeeded = false;
        // Every journal record is now in the snapshot.
        if (generations.Count > 0) DropJournal();
        return true;
    }

    void AppendRecord()
    {
        OpenJournal();
        int n = PrefsJournal.Encode(ref record, seq + 1, clearAll, changed, entries);
        try
        {
            // One write: the record is whole in the OS once it returns, so a killed process keeps it.
            journal!.Write(record, 0, n);
        }
        catch
        {
            // Part of it may have landed: cut back to the last whole record before writing again.
            StopReplay(journalGeneration, journalLength);
            CloseJournal();
            throw;
        }
        seq++;
        journalLength += n;
        SavedChanges();
        ScheduleSync();
        bool due = snapshotNeeded || journalLength > Math.Max(CompactBytes, (long)CompactSnapshotFactor * snapshotBytes);
        // Snapshots that keep failing (or not getting their turn) would leave a new file at every rotation.
        if (generations.Count > MaxJournalFiles || (due && generations.Count >= MaxJournalFiles)) CompactNow();
        else if (due) Rotate();
    }

    /// <summary>The most journal files kept on disk: past it, the store is compacted into a snapshot at once.</summary>
    public const int MaxJournalFiles = 4;

    /// <summary>
    /// Writes the whole store as the snapshot now, on this thread, and then removes every journal file
    /// (each record is in the snapshot). When the snapshot cannot be written, the journal stays as it is
    /// and takes the next records: no new file is started.
    /// </summary>
    void CompactNow()
    {
        WaitForWorker();
        if (pendingSnapshot is not null) { spare = pendingSnapshot; pendingSnapshot = null; }
        Serialize(buffer, seq);
        try { WriteAtomically(Path, buffer.WrittenSpan); }
        catch (Exception ex)
        {
            Debug.LogWarning("Preferences snapshot could not be written (" + ex.Message + "); the journal still holds every change.");
            return;
        }
        snapshotBytes = buffer.WrittenCount;
        snapshotNeeded = false;
        foreach (var fs in retiring)
            try { fs.Dispose(); } catch { }
        retiring.Clear();
        DropJournal();
        if (snapshotBytes <= SmallStoreBytes / 2) journalMode = false;
    }

    void SavedChanges()
    {
        changed.Clear();
        clearAll = false;
        onDisk = true;
    }

    void OpenJournal()
    {
        if (journal is not null) return;
        if (generations.Count == 0) generations.Add(seq + 1);
        journalGeneration = generations[^1];
        var fs = OpenForAppend(PrefsJournal.FileOf(journalBase, journalGeneration));
        journal = fs;
        journalHandle = fs.SafeFileHandle;
        journalLength = fs.Length;
    }

    static FileStream OpenForAppend(string file)
    {
        EnsureFolder(file);
        // No buffer: each Write is one system call.
        return new(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }

    static void EnsureFolder(string file)
    {
        string? dir = System.IO.Path.GetDirectoryName(file);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }

    void CloseJournal()
    {
        var fs = journal;
        journal = null;
        journalHandle = null;
        try { fs?.Dispose(); } catch { }
    }

    /// <summary>
    /// Cuts off what the load (or a failed write) found after the last whole record. The files after
    /// the bad one go first: until the cut, a crash still finds the same bad record and stops there.
    /// </summary>
    void RepairJournal()
    {
        if (repairGeneration < 0) return;
        CloseJournal();
        for (int i = generations.Count - 1; i >= 0 && generations[i] > repairGeneration; i--)
        {
            File.Delete(PrefsJournal.FileOf(journalBase, generations[i]));
            generations.RemoveAt(i);
        }
        string file = PrefsJournal.FileOf(journalBase, repairGeneration);
        if (File.Exists(file))
            using (var fs = new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
                fs.SetLength(repairLength);
        repairGeneration = -1;
    }

    /// <summary>The snapshot just written holds every record: the journal files go.</summary>
    void DropJournal()
    {
        CloseJournal();
        for (int i = generations.Count - 1; i >= 0; i--)
        {
            try
            {
                File.Delete(PrefsJournal.FileOf(journalBase, generations[i]));
                generations.RemoveAt(i);
            }
            catch (Exception ex)
            {
                // Harmless: its records are all at or below the snapshot's number.
                Debug.LogWarning("Old preferences journal could not be deleted (" + ex.Message + ").");
            }
        }
    }

    /// <summary>
    /// Starts a new journal file and queues a snapshot of everything up to now for the background,
    /// which then deletes the older files. If the new file cannot be made, nothing changes.
    /// </summary>
    void Rotate()
    {
        long next = seq + 1;
        FileStream fs;
        try { fs = OpenForAppend(PrefsJournal.FileOf(journalBase, next)); }
        catch (Exception ex)
        {
            Debug.LogWarning("Preferences journal could not be rotated (" + ex.Message + "); it keeps growing.");
            return;
        }
        Serialize(buffer, seq);
        snapshotBytes = buffer.WrittenCount;
        var snap = buffer;
        // A snapshot still waiting is replaced by this newer one; its buffer is reused.
        buffer = pendingSnapshot ?? spare ?? new ArrayBufferWriter<byte>(Math.Max(16 * 1024, snapshotBytes * 2));
        if (ReferenceEquals(buffer, spare)) spare = null;
        pendingSnapshot = snap;
        pendingDeleteBelow = next;
        if (journal is not null) retiring.Add(journal);
        journal = fs;
        journalHandle = fs.SafeFileHandle;
        journalGeneration = next;
        journalLength = 0;
        generations.Add(next);
        snapshotNeeded = false;
        // Shrunk a lot (a DeleteAll): back to whole rewrites, with some room so it does not flip back at once.
        if (snapshotBytes <= SmallStoreBytes / 2) journalMode = false;
        KickWorker();
    }

    void KickWorker()
    {
        if (workerBusy || holdWorker || (retiring.Count == 0 && pendingSnapshot is null)) return;
        workerBusy = true;
        // Flows the caller's context: the worker's log lines land where the save that started it logs.
        ThreadPool.QueueUserWorkItem(static s => s.WorkerLoop(), this, preferLocal: false);
    }

    void WaitForWorker()
    {
        while (workerBusy) Monitor.Wait(gate, 50);
    }

    void WorkerLoop()
    {
        while (true)
        {
            FileStream[]? toClose = null;
            ArrayBufferWriter<byte>? snap;
            long deleteBelow;
            lock (gate)
            {
                if (holdWorker || (retiring.Count == 0 && pendingSnapshot is null))
                {
                    workerBusy = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                if (retiring.Count > 0) { toClose = retiring.ToArray(); retiring.Clear(); }
                snap = pendingSnapshot;
                pendingSnapshot = null;
                deleteBelow = pendingDeleteBelow;
            }
            if (toClose is not null)
                foreach (var fs in toClose)
                {
                    try { fs.Flush(flushToDisk: true); }
                    catch (Exception ex) { Debug.LogWarning("Preferences journal could not be flushed to disk (" + ex.Message + ")."); }
                    try { fs.Dispose(); } catch { }
                }
            if (snap is null) continue;
            bool written = false;
            try
            {
                WriteAtomically(Path, snap.WrittenSpan);
                written = true;
            }
            catch (Exception ex)
            {
                Debug.LogWarning("Preferences snapshot could not be written (" + ex.Message + "); the journal still holds every change.");
            }
            var doomed = new List<long>();
            lock (gate)
            {
                spare = snap;
                if (written)
                    for (int i = generations.Count - 1; i >= 0; i--)
                        if (generations[i] < deleteBelow) { doomed.Add(generations[i]); generations.RemoveAt(i); }
            }
            foreach (long gen in doomed)
            {
                try { File.Delete(PrefsJournal.FileOf(journalBase, gen)); }
                catch (Exception ex) { Debug.LogWarning("Old preferences journal could not be deleted (" + ex.Message + ")."); }
            }
        }
    }

    void ScheduleSync()
    {
        if (syncScheduled) return;
        syncScheduled = true;
        syncTimer ??= new Timer(static s => ((PreferenceStore)s!).SyncJournal(), this, Timeout.Infinite, Timeout.Infinite);
        syncTimer.Change(SyncDelayMs, Timeout.Infinite);
    }

    /// <summary>Timer thread: flushes the journal to disk so a power cut loses at most the last moment.</summary>
    void SyncJournal()
    {
        SafeFileHandle? handle;
        lock (gate)
        {
            syncScheduled = false;
            handle = journalHandle;
        }
        if (handle is null) return;
        // A handle closed meanwhile (rotation, Flush) was flushed by whoever closed it.
        try { RandomAccess.FlushToDisk(handle); }
        catch (ObjectDisposedException) { }
        catch (Exception ex) { Debug.LogWarning("Preferences journal could not be flushed to disk (" + ex.Message + ")."); }
    }

    /// <summary>Temporary file, flushed to disk, renamed over the target: a crash leaves the old or the new file whole.</summary>
    static void WriteAtomically(string path, ReadOnlySpan<byte> data)
    {
        string tmp = path + ".tmp";
        try
        {
            EnsureFolder(path);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                fs.Write(data);
                // On disk before the rename, or a power cut could leave an empty file behind the new name.
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch { }
            throw;
        }
    }

    // ---- snapshot encoding ---------------------------------------------------------------------

    void Serialize(ArrayBufferWriter<byte> into, long number)
    {
        into.ResetWrittenCount();
        Put(into, "{\"format\":"u8);
        PutNumber(into, FormatVersion);
        Put(into, ",\"seq\":"u8);
        PutNumber(into, number);
        WriteKind(into, ",\"int\":{"u8, PrefKind.Int);
        WriteKind(into, ",\"float\":{"u8, PrefKind.Float);
        WriteKind(into, ",\"string\":{"u8, PrefKind.String);
        Put(into, "}"u8);
    }

    static void Put(ArrayBufferWriter<byte> into, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(into.GetSpan(bytes.Length));
        into.Advance(bytes.Length);
    }

    static void PutNumber(ArrayBufferWriter<byte> into, long v)
    {
        var span = into.GetSpan(20);
        v.TryFormat(span, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        into.Advance(n);
    }

    void WriteKind(ArrayBufferWriter<byte> into, ReadOnlySpan<byte> head, PrefKind kind)
    {
        Put(into, head);
        bool first = true;
        foreach (var (k, e) in entries)
        {
            if (e.kind != kind) continue;
            if (!fragments.TryGetValue(k, out var frag))
            {
                frag = Encode(k, e);
                fragments[k] = frag;
            }
            if (!first) Put(into, ","u8);
            Put(into, frag);
            first = false;
        }
        Put(into, "}"u8);
    }

    static byte[] Encode(string key, PrefEntry e)
    {
        var w = new ArrayBufferWriter<byte>(64);
        using (var j = new Utf8JsonWriter(w, new JsonWriterOptions { SkipValidation = true }))
        {
            j.WriteStartObject();
            switch (e.kind)
            {
                case PrefKind.Int: j.WriteNumber(key, e.i); break;
                case PrefKind.Float: j.WriteNumber(key, double.IsFinite(e.f) ? e.f : 0); break;
                default: j.WriteString(key, e.s); break;
            }
            j.WriteEndObject();
        }
        // Drop the surrounding braces: the member alone is kept.
        return w.WrittenSpan[1..^1].ToArray();
    }
}
