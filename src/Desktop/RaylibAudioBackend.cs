using System.Runtime.InteropServices;
using BeatDuel.Engine;
using Raylib_cs;

namespace BeatDuel.Desktop;

/// <summary>
/// Sound through raylib's device. Long clips (over 10 s, and every MP3) stream as Music from a
/// copy of the file kept in native memory; short ones are decoded once into a Sound and played
/// through aliases, so one clip can sound several times at once.
///
/// raylib stops a music stream that does not loop as soon as it has queued the track's last
/// frames, so the last buffer (up to 0.37 s here) is never heard, and the stopped stream reads 0.
/// A voice therefore streams with raylib's looping on and ends a track that plays once itself,
/// when the position comes round to the start: the whole track is heard, then at most a frame of
/// its start, which for an MP3 is the decoder's leading silence (40 ms and more).
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    const float LongClipSeconds = 10f;
    /// <summary>Frames in each of a music stream's two buffers (0.37 s at 22 kHz).</summary>
    const int StreamBufferFrames = 8192;
    const int OneShotAliases = 4;
    const int OneShotLogLimit = 1000;
    /// <summary>Seconds of wall time past a track's end after which a stream that plays once is ended whatever its position says.</summary>
    const double EndBackstopSeconds = 2.0;

    readonly List<Voice> voices = new();
    readonly List<ClipData> clips = new();
    readonly List<OneShotStream> oneShotStreams = new();
    readonly List<string> oneShots = new();
    readonly IClock clock;
    readonly MusicStreamOpener openStream;
    // Only the backend that opened raylib's device closes it.
    readonly bool ownsDevice;
    bool closed;

    RaylibAudioBackend() : this(RaylibMusicStream.Open, new StopwatchClock()) => ownsDevice = true;

    /// <summary>
    /// A backend whose voices stream through <paramref name="openStream"/> and keep time on <paramref name="clock"/>
    /// (tests: a model of raylib's streaming and a stepped clock); it leaves the device alone.
    /// </summary>
    internal RaylibAudioBackend(MusicStreamOpener openStream, IClock clock)
    {
        this.openStream = openStream;
        this.clock = clock;
    }

    /// <summary>Opens the device; without one, a silent backend whose voices run on a wall clock.</summary>
    public static IAudioBackend Create()
    {
        AlsaErrors.Mute();
        Raylib.InitAudioDevice();
        int quiet = AlsaErrors.Unmute();
        if (!Raylib.IsAudioDeviceReady())
        {
            Debug.Log("Audio: no device, using the silent clock" +
                      (quiet > 0 ? " (" + quiet.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ALSA messages hidden)" : ""));
            return new SilentAudioBackend(new StopwatchClock());
        }
        // raylib's own stream buffers hold about 130 ms of a 22 kHz song, so a frame that takes
        // longer than that (a busy machine, a scene load) runs the music dry: a gap in the sound.
        // Bigger ones ride out such frames; the position and the latency stay as they were.
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        Debug.Log("Audio: raylib device");
        return new RaylibAudioBackend();
    }

    /// <summary>
    /// Seconds from the song clock's reading of a music stream (raylib's position, as the music
    /// player smooths it) to its sound at the output, measured by the sound bench through a
    /// PulseAudio sink (34 ms; more than a 60 Hz frame, so the song clock takes it off).
    /// --audio-latency sets another.
    /// </summary>
    public const double DefaultOutputLatency = 0.034;

    public string Name => "raylib";
    public bool IsRealDevice => true;
    public double OutputLatency { get; set; } = DefaultOutputLatency;
    public IReadOnlyList<string> OneShotLog => oneShots;

    // ---- clips -----------------------------------------------------------------------------

    public AudioClip? LoadClip(string name, byte[] data, string extension, out string? error)
    {
        error = null;
        if (closed) { error = "the audio device is closed"; return null; }
        if (data is null || data.Length == 0) { error = "empty audio file"; return null; }
        string ext = extension.TrimStart('.').ToLowerInvariant();
        string fileType = "." + ext;
        try
        {
            bool stream = ext == "mp3" ||
                          (AudioFileInfo.TryRead(data, ext, out var info, out _) && info.Length > LongClipSeconds);
            if (!stream)
            {
                Wave wave = Raylib.LoadWaveFromMemory(fileType, data);
                if (!Raylib.IsWaveValid(wave)) { error = "could not decode " + fileType + " audio"; return null; }
                float length = wave.SampleRate == 0 ? 0f : wave.SampleCount / (float)wave.SampleRate;
                if (length > LongClipSeconds) { Raylib.UnloadWave(wave); stream = true; }
                else
                {
                    Sound sound = Raylib.LoadSoundFromWave(wave);
                    int rate = (int)wave.SampleRate, channels = (int)wave.Channels;
                    Raylib.UnloadWave(wave);
                    if (!Raylib.IsSoundValid(sound)) { error = "could not make a sound of " + fileType + " audio"; return null; }
                    var cd = new ClipData(this, sound);
                    clips.Add(cd);
                    return new AudioClip(name, length, rate, channels, cd);
                }
            }

            byte* copy = (byte*)NativeMemory.Alloc((nuint)data.Length);
            data.AsSpan().CopyTo(new Span<byte>(copy, data.Length));
            Music probe = LoadMusic(fileType, copy, data.Length);
            if (!Raylib.IsMusicValid(probe))
            {
                NativeMemory.Free(copy);
                error = "could not decode " + fileType + " audio";
                return null;
            }
            float len = Raylib.GetMusicTimeLength(probe);
            int r = (int)probe.Stream.SampleRate, ch = (int)probe.Stream.Channels;
            Raylib.UnloadMusicStream(probe);
            var md = new ClipData(this, copy, data.Length, fileType);
            clips.Add(md);
            return new AudioClip(name, len, r, ch, md);
        }
        catch (Exception ex)
        {
            error = "audio decoding failed: " + ex.Message;
            return null;
        }
    }

    internal static Music LoadMusic(string fileType, byte* data, int size)
    {
        Span<byte> type = stackalloc byte[16];
        int n = Math.Min(fileType.Length, 15);
        for (int i = 0; i < n; i++) type[i] = (byte)fileType[i];
        type[n] = 0;
        fixed (byte* tp = type) return Raylib.LoadMusicStreamFromMemory((sbyte*)tp, data, size);
    }

    /// <summary>What a clip holds: a decoded Sound, or the file's bytes for streaming. Freed when the clip and every voice using it let go.</summary>
    sealed class ClipData : IDisposable
    {
        readonly RaylibAudioBackend owner;
        public readonly bool IsStream;
        public Sound Sound;
        public readonly byte* Data;
        public readonly int Size;
        public readonly string FileType = "";
        Sound[]? aliases;
        int nextAlias;
        int refs = 1;
        public bool ClipDestroyed;
        bool freed;

        public ClipData(RaylibAudioBackend owner, Sound sound) { this.owner = owner; Sound = sound; }

        public ClipData(RaylibAudioBackend owner, byte* data, int size, string fileType)
        {
            this.owner = owner;
            IsStream = true;
            Data = data;
            Size = size;
            FileType = fileType;
        }

        public bool Usable => !freed && !ClipDestroyed && !owner.closed;

        public void AddRef() => refs++;

        public void Release()
        {
            if (--refs > 0) return;
            Free();
        }

        /// <summary>The destroyed clip's share; voices still playing it keep it alive.</summary>
        public void Dispose()
        {
            if (ClipDestroyed) return;
            ClipDestroyed = true;
            Release();
        }

        public void Free()
        {
            if (freed) return;
            freed = true;
            owner.clips.Remove(this);
            if (aliases is not null)
                foreach (var a in aliases)
                    if (a.Stream.Buffer != IntPtr.Zero) Raylib.UnloadSoundAlias(a);
            aliases = null;
            if (IsStream) NativeMemory.Free(Data);
            else Raylib.UnloadSound(Sound);
        }

        /// <summary>An alias that is free (or the one that started longest ago) for a fire-and-forget sound.</summary>
        public Sound NextAlias()
        {
            aliases ??= new Sound[OneShotAliases];
            for (int i = 0; i < aliases.Length; i++)
            {
                if (aliases[i].Stream.Buffer == IntPtr.Zero) { aliases[i] = Raylib.LoadSoundAlias(Sound); return aliases[i]; }
                if (!Raylib.IsSoundPlaying(aliases[i])) return aliases[i];
            }
            var s = aliases[nextAlias];
            nextAlias = (nextAlias + 1) % aliases.Length;
            Raylib.StopSound(s);
            return s;
        }
    }

    // ---- one-shots -------------------------------------------------------------------------

    public void PlayOneShot(AudioClip clip, float volume)
    {
        oneShots.Add(clip.name);
        if (oneShots.Count > OneShotLogLimit) oneShots.RemoveRange(0, OneShotLogLimit / 2);
        if (clip.BackendData is not ClipData d || !d.Usable) return;
        if (!d.IsStream)
        {
            var s = d.NextAlias();
            Raylib.SetSoundVolume(s, volume);
            Raylib.SetSoundPitch(s, 1f);
            Raylib.PlaySound(s);
            return;
        }
        Music m = LoadMusic(d.FileType, d.Data, d.Size);
        if (!Raylib.IsMusicValid(m)) return;
        // As for a voice: raylib would stop before the last buffer is heard, so the stream is ended here.
        m.Looping = true;
        d.AddRef();
        Raylib.SetMusicVolume(m, volume);
        Raylib.PlayMusicStream(m);
        oneShotStreams.Add(new OneShotStream { Music = m, Data = d, Length = Raylib.GetMusicTimeLength(m), Ends = clock.Now + Raylib.GetMusicTimeLength(m) + EndBackstopSeconds });
    }

    sealed class OneShotStream
    {
        public Music Music;
        public ClipData Data = null!;
        public float Length, LastPos;
        public double Ends;
    }

    // ---- the frame -------------------------------------------------------------------------

    public void Update()
    {
        if (closed) return;
        for (int i = 0; i < voices.Count; i++) voices[i].Update();
        for (int i = oneShotStreams.Count - 1; i >= 0; i--)
        {
            var o = oneShotStreams[i];
            Raylib.UpdateMusicStream(o.Music);
            float pos = Raylib.GetMusicTimePlayed(o.Music);
            bool cameRound = pos < o.LastPos - MathF.Min(0.25f, o.Length / 2) || clock.Now > o.Ends;
            o.LastPos = pos;
            if (!cameRound && Raylib.IsMusicStreamPlaying(o.Music) && o.Data.Usable) continue;
            Raylib.StopMusicStream(o.Music);
            Raylib.UnloadMusicStream(o.Music);
            o.Data.Release();
            oneShotStreams.RemoveAt(i);
        }
    }

    public IAudioVoice CreateVoice()
    {
        var v = new Voice(this);
        voices.Add(v);
        return v;
    }

    public void Dispose()
    {
        if (closed) return;
        for (int i = voices.Count - 1; i >= 0; i--) voices[i].Dispose();
        foreach (var o in oneShotStreams) { Raylib.StopMusicStream(o.Music); Raylib.UnloadMusicStream(o.Music); o.Data.Release(); }
        oneShotStreams.Clear();
        for (int i = clips.Count - 1; i >= 0; i--) clips[i].Free();
        closed = true;
        if (ownsDevice) CloseDevice(Raylib.CloseAudioDevice, CloseWaitMs);
    }

    /// <summary>Longest a quit waits for the device to close, milliseconds.</summary>
    public const int CloseWaitMs = 100;

    /// <summary>
    /// Closes the device (<paramref name="close"/>: raylib's) on a worker and waits at most <paramref name="waitMs"/> for it. With a
    /// PulseAudio device the close waits for the server, which can take over a second; every stream is
    /// stopped and freed before, so nothing more is heard, and a process that ends meanwhile ends its
    /// connection with it. True when the device closed within the wait.
    /// </summary>
    internal static bool CloseDevice(Action close, int waitMs)
    {
        var done = new ManualResetEventSlim();
        var worker = new Thread(() =>
        {
            try { close(); }
            catch (Exception ex) { Debug.LogWarning("Audio: closing the device failed: " + ex.Message); }
            finally { done.Set(); }
        }) { IsBackground = true, Name = "Audio device close" };
        worker.Start();
        if (done.Wait(waitMs)) return true;
        Debug.Log("Audio: the device is still closing after " + waitMs.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms; the program goes on without waiting for it");
        return false;
    }

    // ---- voices ----------------------------------------------------------------------------

    sealed class Voice : IAudioVoice
    {
        readonly RaylibAudioBackend owner;
        AudioClip? clip;
        ClipData? data;
        IMusicStream? music;
        Sound sound;
        bool hasSound;
        bool playing, paused, disposed;
        float volume = 1f, pitch = 1f;
        bool loop;
        double pendingSeek;
        // Raylib cannot tell a Sound's position: it runs from the wall clock while playing.
        double anchorClock, anchorPos;
        // The stream's last position: a fall from it is the track coming round to its start.
        double lastStreamPos;

        public Voice(RaylibAudioBackend owner) => this.owner = owner;

        double Now => owner.clock.Now;
        double Length => clip?.length ?? 0;
        bool HasMusic => music is not null;

        public void SetClip(AudioClip? c)
        {
            Stop();
            ReleaseStream();
            clip = c;
            if (disposed || c?.BackendData is not ClipData d || !d.Usable) return;
            if (d.IsStream)
            {
                music = owner.openStream(d.FileType, d.Data, d.Size);
                if (music is null) return;
            }
            else
            {
                sound = Raylib.LoadSoundAlias(d.Sound);
                if (sound.Stream.Buffer == IntPtr.Zero) return;
                hasSound = true;
            }
            data = d;
            d.AddRef();
            ApplyAll();
        }

        void ReleaseStream()
        {
            music?.Dispose();
            if (hasSound) { Raylib.StopSound(sound); Raylib.UnloadSoundAlias(sound); }
            hasSound = false;
            music = null;
            sound = default;
            data?.Release();
            data = null;
        }

        void ApplyAll()
        {
            if (music is not null)
            {
                // raylib itself never ends the stream (it would before the last buffer is heard); see the class.
                music.Looping = true;
                music.Volume = volume;
                music.Pitch = pitch;
            }
            else if (hasSound)
            {
                Raylib.SetSoundVolume(sound, volume);
                Raylib.SetSoundPitch(sound, pitch);
            }
        }

        bool Alive => !owner.closed && data is not null && data.Usable;

        public void Play()
        {
            if (!Alive) return;
            if (music is not null)
            {
                music.Stop();
                music.Play();
                if (pendingSeek > 0) music.Seek((float)pendingSeek);
            }
            else
            {
                Raylib.StopSound(sound);
                Raylib.PlaySound(sound);
            }
            anchorPos = HasMusic ? pendingSeek : 0;
            anchorClock = Now;
            lastStreamPos = anchorPos;
            pendingSeek = 0;
            playing = true;
            paused = false;
        }

        public void Pause()
        {
            if (!playing || paused || !Alive) return;
            anchorPos = SoundPos();
            paused = true;
            if (music is not null) music.Pause();
            else Raylib.PauseSound(sound);
        }

        public void Resume()
        {
            if (!playing || !paused || !Alive) return;
            paused = false;
            anchorClock = Now;
            if (music is not null) music.Resume();
            else Raylib.ResumeSound(sound);
        }

        public void Stop()
        {
            if (!owner.closed) music?.Stop();
            if (hasSound && !owner.closed) Raylib.StopSound(sound);
            playing = paused = false;
            pendingSeek = 0;
            anchorPos = 0;
        }

        double SoundPos()
        {
            if (!playing) return 0;
            if (paused) return anchorPos;
            double p = anchorPos + (Now - anchorClock) * pitch;
            double len = Length;
            if (len <= 0) return p;
            return loop ? p % len : Math.Min(p, len);
        }

        /// <summary>
        /// The stream's position, ending a track that plays once when it has come round to its start
        /// (a fall of more than a quarter second, or half the track when shorter), or, should a fall
        /// go unseen, when the wall clock has run <see cref="EndBackstopSeconds"/> past its end.
        /// </summary>
        double StreamPos()
        {
            double p = music!.TimePlayed;
            bool cameRound = p < lastStreamPos - Math.Min(0.25, Length / 2) ||
                             anchorPos + (Now - anchorClock) * pitch > Length + EndBackstopSeconds;
            if (!loop && playing && !paused && cameRound)
            {
                music.Stop();
                playing = false;
                anchorPos = 0;
                return 0;
            }
            lastStreamPos = p;
            return p;
        }

        public double Time
        {
            get
            {
                if (!playing) return pendingSeek;
                if (music is not null && Alive) return StreamPos();
                return SoundPos();
            }
            set
            {
                double t = double.IsFinite(value) ? Math.Clamp(value, 0, Math.Max(0, Length)) : 0;
                if (!playing) { pendingSeek = t; return; }
                if (music is not null && Alive)
                {
                    music.Seek((float)t);
                    lastStreamPos = t;
                }
                else if (hasSound && Alive && t <= 0.001)
                {
                    // A Sound can only start over; other positions move the clock but not the sound.
                    Raylib.StopSound(sound);
                    Raylib.PlaySound(sound);
                    if (paused) Raylib.PauseSound(sound);
                }
                anchorPos = t;
                anchorClock = Now;
            }
        }

        public bool IsPlaying
        {
            get
            {
                if (!playing || paused || !Alive) return false;
                bool on = music is not null ? music.IsPlaying : Raylib.IsSoundPlaying(sound) || loop;
                if (!on) { playing = false; anchorPos = 0; }
                return on;
            }
        }

        public float Volume
        {
            get => volume;
            set { volume = value; if (Alive) ApplyAll(); }
        }

        public float Pitch
        {
            get => pitch;
            set
            {
                if (playing && !paused) { anchorPos = SoundPos(); anchorClock = Now; }
                pitch = value;
                if (Alive) ApplyAll();
            }
        }

        public bool Loop
        {
            get => loop;
            set => loop = value;
        }

        /// <summary>Refills the stream (and ends a track that came round), and restarts a looping Sound that ran out.</summary>
        public void Update()
        {
            if (!playing || paused) return;
            if (data is null || !data.Usable) { Stop(); ReleaseStream(); return; }
            if (music is not null)
            {
                music.Update();
                StreamPos();
                if (playing && !music.IsPlaying) playing = false;
            }
            else if (hasSound && !Raylib.IsSoundPlaying(sound))
            {
                if (loop)
                {
                    Raylib.PlaySound(sound);
                    anchorPos = 0;
                    anchorClock = Now;
                }
                else playing = false;
            }
        }

        public void Dispose()
        {
            if (disposed) return;
            Stop();
            if (!owner.closed) ReleaseStream();
            disposed = true;
            owner.voices.Remove(this);
        }
    }
}
