using Raylib_cs;

namespace BeatDuel.Desktop;

/// <summary>
/// A music stream as the audio backend's voices use it: raylib's Music (<see cref="RaylibMusicStream"/>),
/// or a stand-in that tests drive with a decoded track and a scripted device.
/// </summary>
internal interface IMusicStream : IDisposable
{
    /// <summary>raylib's own looping: on for every voice, which then ends a track that plays once itself.</summary>
    bool Looping { set; }
    float Volume { set; }
    float Pitch { set; }
    void Play();
    void Stop();
    void Pause();
    void Resume();
    void Seek(float seconds);
    /// <summary>Refills the stream's buffers (once a frame).</summary>
    void Update();
    /// <summary>Seconds of the track sent to the mixer: raylib's position.</summary>
    float TimePlayed { get; }
    bool IsPlaying { get; }
}

/// <summary>Makes a stream of a file kept in native memory; null when it cannot be decoded.</summary>
internal unsafe delegate IMusicStream? MusicStreamOpener(string fileType, byte* data, int size);

/// <summary>raylib's Music over a file copy the clip keeps alive for as long as the stream lives.</summary>
internal sealed unsafe class RaylibMusicStream : IMusicStream
{
    Music music;
    bool unloaded;

    RaylibMusicStream(Music music) => this.music = music;

    public static IMusicStream? Open(string fileType, byte* data, int size)
    {
        Music m = RaylibAudioBackend.LoadMusic(fileType, data, size);
        return Raylib.IsMusicValid(m) ? new RaylibMusicStream(m) : null;
    }

    public bool Looping { set => music.Looping = value; }
    public float Volume { set => Raylib.SetMusicVolume(music, value); }
    public float Pitch { set => Raylib.SetMusicPitch(music, value); }
    public void Play() => Raylib.PlayMusicStream(music);
    public void Stop() => Raylib.StopMusicStream(music);
    public void Pause() => Raylib.PauseMusicStream(music);
    public void Resume() => Raylib.ResumeMusicStream(music);
    public void Seek(float seconds) => Raylib.SeekMusicStream(music, seconds);
    public void Update() => Raylib.UpdateMusicStream(music);
    public float TimePlayed => Raylib.GetMusicTimePlayed(music);
    public bool IsPlaying => Raylib.IsMusicStreamPlaying(music);

    public void Dispose()
    {
        if (unloaded) return;
        unloaded = true;
        Raylib.StopMusicStream(music);
        Raylib.UnloadMusicStream(music);
    }
}
