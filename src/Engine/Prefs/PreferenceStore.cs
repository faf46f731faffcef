using System.Buffers;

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
/// <para>One store object writes a given path at a time; others may open it to read. The store keeps the
/// entries and decides when to rewrite, append, rotate or compact; <see cref="PrefsSnapshotWriter"/> reads and
/// writes "prefs.json" and <see cref="PrefsJournalWriter"/> the journal files.</para>
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    /// <summary>What a damaged journal is kept aside as (its file name plus this).</summary>
    public const string AsideSuffix = PrefsJournalWriter.AsideSuffix;

    readonly Dictionary<string, PrefEntry> entries = new(StringComparer.Ordinal);
    // Keys set or deleted since the last save; clearAll when DeleteAll came first.
    readonly HashSet<string> changed = new(StringComparer.Ordinal);
    bool clearAll;
    readonly object gate = new();

    readonly PrefsSnapshotWriter? snapshot;
    readonly PrefsJournalWriter? journal;
    long seq;                 // the last sequence number on disk
    int snapshotBytes;        // size of the last snapshot written or queued
    bool onDisk;              // something of this store exists on disk
    bool journalMode;
    bool snapshotNeeded;      // the snapshot on disk is damaged: write one with the next save

    ArrayBufferWriter<byte> buffer = new(16 * 1024);
    ArrayBufferWriter<byte>? spare;
    // Background work: the snapshot to write and the journal files it makes obsolete (the journal
    // writer holds the retired files to flush and close).
    ArrayBufferWriter<byte>? pendingSnapshot;
    long pendingDeleteBelow;
    bool workerBusy, holdWorker;

    /// <summary>A store whose whole file is at most this big is rewritten on each save instead of journalled.</summary>
    internal int SmallStoreBytes { get; set; } = 1024;
    /// <summary>The journal is rotated into a snapshot once it passes this size…</summary>
    internal long CompactBytes { get; set; } = 256 * 1024;
    /// <summary>…or this many times the size of the last snapshot, whichever is larger.</summary>
    internal int CompactSnapshotFactor { get; set; } = 4;
    /// <summary>How long appended records may wait before the journal is flushed to disk.</summary>
    internal int SyncDelayMs
    {
        get => journal?.SyncDelayMs ?? 1000;
        set { if (journal is not null) journal.SyncDelayMs = value; }
    }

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
        if (path.Length == 0) return;
        snapshot = new PrefsSnapshotWriter(path);
        journal = new PrefsJournalWriter(path, gate);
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

    /// <summary>
    /// The snapshot, then the journal records numbered above it. A damaged snapshot leaves the store
    /// empty, but every record still on disk is replayed on top of it (each is newer than what the
    /// snapshot held), and the next save writes a fresh snapshot.
    /// </summary>
    void Load()
    {
        if (snapshot is null || journal is null) return;
        long snapshotSeq = 0;
        bool snapshotKnown = true;
        if (File.Exists(Path))
        {
            onDisk = true;
            snapshotKnown = snapshot.Load(entries, out snapshotSeq, out int size);
            if (snapshotKnown) snapshotBytes = size;
            else snapshotNeeded = true;
        }
        journal.Find();
        if (journal.FileCount > 0) onDisk = true;
        seq = Math.Max(snapshotSeq, journal.Replay(snapshotKnown ? snapshotSeq : 0, snapshotKnown, entries));
        journalMode = journal.FileCount > 0 || snapshotBytes > SmallStoreBytes;
    }

    // ---- reading and changing ------------------------------------------------------------------

    public bool HasKey(string key) { lock (gate) return entries.ContainsKey(key); }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (!entries.Remove(key)) return;
            snapshot?.Forget(key);
            changed.Add(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            entries.Clear();
            snapshot?.ForgetAll();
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
            // The value it already holds: nothing for the next save to write (the start sets the
            // volumes, say, to what they were, and each would be a file written and flushed to disk).
            if (entries.TryGetValue(key, out var old) && old.SameAs(e)) return;
            entries[key] = e;
            snapshot?.Forget(key);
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
        if (snapshot is null || journal is null) return;
        lock (gate)
        {
            if (!clearAll && changed.Count == 0 && onDisk) return;
            try
            {
                journal.Repair();
                if (!journalMode && RewriteSmallStore(snapshot, journal)) return;
                AppendRecord(snapshot, journal);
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
        if (journal is null) return;
        lock (gate)
        {
            holdWorker = false;
            KickWorker();
            WaitForWorker();
            journal.FlushAndClose();
        }
    }

    /// <summary>Tiny store: the whole file, written at once. False when the store has outgrown it (use the journal).</summary>
    bool RewriteSmallStore(PrefsSnapshotWriter snapshot, PrefsJournalWriter journal)
    {
        // A rotation from journal mode may still be renaming its snapshot; one not started yet is
        // older than this one and must not land after it.
        WaitForWorker();
        if (pendingSnapshot is not null) { spare = pendingSnapshot; pendingSnapshot = null; }
        snapshot.Encode(buffer, seq + 1, entries);
        if (buffer.WrittenCount > SmallStoreBytes)
        {
            journalMode = true;
            return false;
        }
        snapshot.Write(buffer.WrittenSpan);
        seq++;
        snapshotBytes = buffer.WrittenCount;
        SavedChanges();
        snapshotNeeded = false;
        // Every journal record is now in the snapshot.
        if (journal.FileCount > 0) journal.DropAll();
        return true;
    }

    void AppendRecord(PrefsSnapshotWriter snapshot, PrefsJournalWriter journal)
    {
        journal.Append(seq + 1, clearAll, changed, entries);
        seq++;
        SavedChanges();
        bool due = snapshotNeeded || journal.Length > Math.Max(CompactBytes, (long)CompactSnapshotFactor * snapshotBytes);
        // Snapshots that keep failing (or not getting their turn) would leave a new file at every rotation.
        if (journal.FileCount > MaxJournalFiles || (due && journal.FileCount >= MaxJournalFiles)) CompactNow(snapshot, journal);
        else if (due) Rotate(snapshot, journal);
    }

    /// <summary>The most journal files kept on disk: past it, the store is compacted into a snapshot at once.</summary>
    public const int MaxJournalFiles = 4;

    /// <summary>
    /// Writes the whole store as the snapshot now, on this thread, and then removes every journal file
    /// (each record is in the snapshot). When the snapshot cannot be written, the journal stays as it is
    /// and takes the next records: no new file is started.
    /// </summary>
    void CompactNow(PrefsSnapshotWriter snapshot, PrefsJournalWriter journal)
    {
        WaitForWorker();
        if (pendingSnapshot is not null) { spare = pendingSnapshot; pendingSnapshot = null; }
        snapshot.Encode(buffer, seq, entries);
        try { snapshot.Write(buffer.WrittenSpan); }
        catch (Exception ex)
        {
            Debug.LogWarning("Preferences snapshot could not be written (" + ex.Message + "); the journal still holds every change.");
            return;
        }
        snapshotBytes = buffer.WrittenCount;
        snapshotNeeded = false;
        journal.DisposeRetiring();
        journal.DropAll();
        if (snapshotBytes <= SmallStoreBytes / 2) journalMode = false;
    }

    void SavedChanges()
    {
        changed.Clear();
        clearAll = false;
        onDisk = true;
    }

    /// <summary>
    /// Starts a new journal file and queues a snapshot of everything up to now for the background,
    /// which then deletes the older files. If the new file cannot be made, nothing changes.
    /// </summary>
    void Rotate(PrefsSnapshotWriter snapshot, PrefsJournalWriter journal)
    {
        long next = seq + 1;
        if (!journal.StartFile(next)) return;
        snapshot.Encode(buffer, seq, entries);
        snapshotBytes = buffer.WrittenCount;
        var snap = buffer;
        // A snapshot still waiting is replaced by this newer one; its buffer is reused.
        buffer = pendingSnapshot ?? spare ?? new ArrayBufferWriter<byte>(Math.Max(16 * 1024, snapshotBytes * 2));
        if (ReferenceEquals(buffer, spare)) spare = null;
        pendingSnapshot = snap;
        pendingDeleteBelow = next;
        snapshotNeeded = false;
        // Shrunk a lot (a DeleteAll): back to whole rewrites, with some room so it does not flip back at once.
        if (snapshotBytes <= SmallStoreBytes / 2) journalMode = false;
        KickWorker();
    }

    // ---- background work -----------------------------------------------------------------------

    void KickWorker()
    {
        if (journal is null || workerBusy || holdWorker || (!journal.HasRetiring && pendingSnapshot is null)) return;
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
        var snapshot = this.snapshot!;
        var journal = this.journal!;
        while (true)
        {
            FileStream[]? toClose;
            ArrayBufferWriter<byte>? snap;
            long deleteBelow;
            lock (gate)
            {
                if (holdWorker || (!journal.HasRetiring && pendingSnapshot is null))
                {
                    workerBusy = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                toClose = journal.TakeRetiring();
                snap = pendingSnapshot;
                pendingSnapshot = null;
                deleteBelow = pendingDeleteBelow;
            }
            if (toClose is not null) PrefsJournalWriter.FlushAndClose(toClose);
            if (snap is null) continue;
            bool written = false;
            try
            {
                snapshot.Write(snap.WrittenSpan);
                written = true;
            }
            catch (Exception ex)
            {
                Debug.LogWarning("Preferences snapshot could not be written (" + ex.Message + "); the journal still holds every change.");
            }
            List<long>? doomed = null;
            lock (gate)
            {
                spare = snap;
                if (written) doomed = journal.TakeBelow(deleteBelow);
            }
            if (doomed is not null) journal.DeleteFiles(doomed);
        }
    }
}
