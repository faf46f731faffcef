using System.Collections;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Songs;

/// <summary>
/// The game's one sound manager: background music on its own source (swapped with a short fade,
/// optionally looped over a range), sound effects and voice clips on two small pools of sources,
/// and the player's stored volumes. It survives scene loads. The song's own tracks do not pass
/// through here.
/// </summary>
public sealed class AudioManager2 : SingletonBehaviour<AudioManager2>, IAudioManager
{
    public const float DEFAULT_VOLUME_VALUE = 0.5f;
    public const float DEFAULT_MUSIC_VALUE = 0.3f;
    /// <summary>Length of each half of a background-music swap (fade out, then fade in), real seconds.</summary>
    public const float FADE_TIME = 0.3f;

    public AudioSource bgmSource = null!;
    public List<AudioSource> audioSourcesSFX = new();
    public List<AudioSource> audioSourcesVoices = new();
    public Coroutine? loopRoutine;
    public int maxSfxSources = 6;
    public int maxVoiceSources = 6;

    // Mute is a flag on the sources, not zeros in the store, so unmuting gives back the player's volumes.
    bool muted;
    Coroutine? fadeRoutine;
    AudioClip? fadeTarget;

    // Clips per folder and name: a play looks the clip up here instead of going to the resources each time.
    readonly Dictionary<string, Dictionary<string, AudioClip>> clipCache = new(StringComparer.Ordinal);

    // ---- stored settings ---------------------------------------------------------------------

    public float musicVolume
    {
        get => ReadVolume(AudioSettingKeys.MUSIC_VOLUME_KEY, DEFAULT_MUSIC_VALUE);
        set => WriteFloat(AudioSettingKeys.MUSIC_VOLUME_KEY, Clamp01(value));
    }

    public float sfxVolume
    {
        get => ReadVolume(AudioSettingKeys.SFX_VOLUME_KEY, DEFAULT_VOLUME_VALUE);
        set => WriteFloat(AudioSettingKeys.SFX_VOLUME_KEY, Clamp01(value));
    }

    public float voiceVolume
    {
        get => ReadVolume(AudioSettingKeys.VOICES_VOLUME_KEY, DEFAULT_VOLUME_VALUE);
        set => WriteFloat(AudioSettingKeys.VOICES_VOLUME_KEY, Clamp01(value));
    }

    /// <summary>Stored as 1 or 0; only a stored value of exactly 1 reads as true.</summary>
    public bool bgmISLOOP
    {
        get => PlayerPrefs.GetFloat(AudioSettingKeys.BGM_ISLOOP_KEY, 1f) == 1f;
        set => WriteFloat(AudioSettingKeys.BGM_ISLOOP_KEY, value ? 1f : 0f);
    }

    /// <summary>Kept for the settings screens; no sound operation reads it.</summary>
    public float AllSoundValue
    {
        get
        {
            float v = PlayerPrefs.GetFloat(AudioSettingKeys.ALL_SOUND_KEY, 1f);
            return float.IsNaN(v) ? 1f : v;
        }
        set => WriteFloat(AudioSettingKeys.ALL_SOUND_KEY, float.IsNaN(value) ? 1f : value);
    }

    static float ReadVolume(string key, float defaultValue)
    {
        // A key of another kind (an int, a text) already reads as the default in the store.
        float v = PlayerPrefs.GetFloat(key, defaultValue);
        return float.IsNaN(v) ? defaultValue : Math.Clamp(v, 0f, 1f);
    }

    static void WriteFloat(string key, float value)
    {
        PlayerPrefs.SetFloat(key, value);
        PlayerPrefs.Save();
    }

    static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    // ---- creation ----------------------------------------------------------------------------

    protected override void Awake()
    {
        // The base's creation step; a duplicate is being removed, so it sets nothing up.
        if (!DestroyIfDuplicate()) return;
        bgmSource = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        // Storing what is read leaves all three volume keys in the store after the first start.
        ChangeBGMusicVolume(musicVolume);
        ChangeSFXVolume(sfxVolume);
        ChangeVoiceVolume(voiceVolume);
    }

    // ---- volumes -----------------------------------------------------------------------------

    public void ChangeBGMusicVolume(float value)
    {
        musicVolume = value;
        if (bgmSource != null) bgmSource.volume = musicVolume;
    }

    public void ChangeSFXVolume(float value)
    {
        sfxVolume = value;
        float v = sfxVolume;
        for (int i = 0; i < audioSourcesSFX.Count; i++)
            if (audioSourcesSFX[i] != null) audioSourcesSFX[i].volume = v;
    }

    public void ChangeVoiceVolume(float value)
    {
        voiceVolume = value;
        float v = voiceVolume;
        for (int i = 0; i < audioSourcesVoices.Count; i++)
            if (audioSourcesVoices[i] != null) audioSourcesVoices[i].volume = v;
    }

    public void ChangeMasterVolume(float value)
    {
        ChangeBGMusicVolume(value);
        ChangeSFXVolume(value);
        ChangeVoiceVolume(value);
    }

    /// <summary>Silences (or restores) every source without touching the stored volumes.</summary>
    public void Mute(bool mute)
    {
        muted = mute;
        if (bgmSource != null) bgmSource.mute = mute;
        SetMute(audioSourcesSFX, mute);
        SetMute(audioSourcesVoices, mute);
        if (mute) return;
        if (bgmSource != null && !FadeRunning) bgmSource.volume = musicVolume;
        SetVolume(audioSourcesSFX, sfxVolume);
        SetVolume(audioSourcesVoices, voiceVolume);
    }

    static void SetMute(List<AudioSource> pool, bool mute)
    {
        for (int i = 0; i < pool.Count; i++)
            if (pool[i] != null) pool[i].mute = mute;
    }

    static void SetVolume(List<AudioSource> pool, float v)
    {
        for (int i = 0; i < pool.Count; i++)
            if (pool[i] != null) pool[i].volume = v;
    }

    /// <summary>True while muted, or when all three stored volumes are 0.</summary>
    public bool IsMute() => muted || (musicVolume == 0f && voiceVolume == 0f && sfxVolume == 0f);

    public void MusicOn(bool on) => ChangeBGMusicVolume(on ? DEFAULT_MUSIC_VALUE : 0f);

    public void EffectOn(bool on) => ChangeSFXVolume(on ? DEFAULT_VOLUME_VALUE : 0f);

    // ---- pools -------------------------------------------------------------------------------

    public void SetAudioSourceSFXMax(int max) => maxSfxSources = Math.Max(1, max);

    public void SetAudioSourceVoiceMax(int max) => maxVoiceSources = Math.Max(1, max);

    public AudioSource GetAudioSourceSFX() => TakeSource(audioSourcesSFX, maxSfxSources, sfxVolume);

    public AudioSource GetAudioSourceVoice() => TakeSource(audioSourcesVoices, maxVoiceSources, voiceVolume);

    /// <summary>An idle source of the pool; when all play and the pool is full, the first one is cut and reused.</summary>
    AudioSource TakeSource(List<AudioSource> pool, int limit, float startVolume)
    {
        pool.RemoveAll(IsGone);
        for (int i = 0; i < pool.Count; i++)
            if (!pool[i].isPlaying) return pool[i];
        if (pool.Count >= Math.Max(1, limit))
        {
            pool[0].Stop();
            return pool[0];
        }
        // Added to the manager's own object, so it survives scene loads with it.
        var s = gameObject.AddComponent<AudioSource>();
        s.volume = startVolume;
        s.mute = muted;
        pool.Add(s);
        return s;
    }

    static readonly Predicate<AudioSource> IsGone = s => s == null;

    // ---- effects and voices ------------------------------------------------------------------

    /// <summary>Plays an effect by name from <paramref name="folder"/> (the effects folder when empty).</summary>
    public void PlaySFX(string clipName, string folder = "", float volume = -1f)
    {
        var clip = LoadClip(string.IsNullOrEmpty(folder) ? AudioSettingKeys.SFX_FOLDER : folder, clipName);
        if (clip == null)
        {
            Debug.Log("Not found");
            return;
        }
        PlayOn(GetAudioSourceSFX(), clip, EffectVolume(volume));
    }

    /// <summary>Plays a clip that a component or stage holds, at the stored effects volume.</summary>
    public void PlaySFX(AudioClip? clip, string folder = "")
    {
        if (clip == null)
        {
            Debug.Log("Not found");
            return;
        }
        PlayOn(GetAudioSourceSFX(), clip, sfxVolume);
    }

    public void PlayVoiceClip(string clipName)
    {
        var clip = LoadClip(AudioSettingKeys.VOICE_FOLDER, clipName);
        if (clip == null)
        {
            Debug.Log("Not found");
            return;
        }
        PlayOn(GetAudioSourceVoice(), clip, voiceVolume);
    }

    /// <summary>
    /// A positive explicit volume is used as given (at most 1) while effects are on; effects off
    /// (stored volume 0) silence it too. Zero, negative or NaN means the stored effects volume.
    /// </summary>
    float EffectVolume(float requested)
    {
        float stored = sfxVolume;
        if (!(requested > 0f)) return stored;
        return stored <= 0f ? 0f : Math.Min(requested, 1f);
    }

    static void PlayOn(AudioSource source, AudioClip clip, float volume)
    {
        source.volume = volume;
        // A one-shot may overlap what the source still plays.
        source.PlayOneShot(clip);
    }

    AudioClip? LoadClip(string folder, string? clipName)
    {
        if (string.IsNullOrEmpty(clipName)) return null;
        if (!clipCache.TryGetValue(folder, out var byName))
        {
            byName = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
            clipCache[folder] = byName;
        }
        if (byName.TryGetValue(clipName, out var hit))
        {
            if (hit != null) return hit;
            byName.Remove(clipName);
        }
        // Misses are not remembered: a clip may arrive later with a mounted asset pack.
        var clip = Resources.Load<AudioClip>(folder + clipName);
        if (clip != null) byName[clipName] = clip;
        return clip;
    }

    // ---- background music --------------------------------------------------------------------

    public AudioClip? GetBgmClip() => bgmSource != null ? bgmSource.clip : null;

    bool FadeRunning => fadeRoutine is not null && !fadeRoutine.IsDone;

    /// <summary>Loads a clip from the background folder and plays it with a fade.</summary>
    public void PlayBGMusic(string clipName)
    {
        var clip = LoadClip(AudioSettingKeys.BGM_FOLDER, clipName);
        if (clip == null)
        {
            Debug.Log("Not found BGMusic: " + clipName);
            return;
        }
        PlayBGMusic(clip);
    }

    /// <summary>Makes <paramref name="clip"/> the background music; null fades out and stops.</summary>
    public void PlayBGMusic(AudioClip? clip, bool fade = true)
    {
        if (bgmSource == null) return;
        if (FadeRunning)
        {
            // Already on its way to this clip: nothing to do. Otherwise the new swap replaces the running one.
            if (fadeTarget == clip && clip != null) return;
        }
        else if (clip != null && bgmSource.clip == clip && bgmSource.isPlaying) return;

        StopFade();
        // A loop range belongs to the track it was set for.
        StopLoopRoutine();
        if (fade)
        {
            fadeTarget = clip;
            fadeRoutine = StartCoroutine(FadeToClip(clip));
            if (fadeRoutine is not null) return;
            fadeTarget = null;
        }
        bool changed = bgmSource.clip != clip;
        if (changed) bgmSource.clip = clip;
        if (clip == null) { bgmSource.Stop(); return; }
        // A backend may restart a playing source on Play, so only a new or stopped track is started.
        if (changed || !bgmSource.isPlaying) bgmSource.Play();
        bgmSource.volume = musicVolume;
        bgmSource.loop = bgmISLOOP;
    }

    /// <summary>
    /// Fades the current music out over <see cref="FADE_TIME"/>, swaps to <paramref name="to"/> and
    /// fades it in over the same time, on real frame time so a slowed or paused game does not stall
    /// it. The level is a fraction of the music volume that moves each frame, and starts where the
    /// source is now, so a swap that interrupts another never jumps.
    /// </summary>
    IEnumerator FadeToClip(AudioClip? to)
    {
        float level = CurrentLevel();
        if (bgmSource.clip != null && bgmSource.clip != to)
        {
            while (level > 0f)
            {
                bgmSource.volume = level * musicVolume;
                yield return null;
                level -= Time.unscaledDeltaTime / FADE_TIME;
            }
            level = 0f;
            bgmSource.clip = to;
        }
        else if (bgmSource.clip != to) bgmSource.clip = to;

        if (to == null)
        {
            bgmSource.Stop();
            fadeTarget = null;
            yield break;
        }
        if (!bgmSource.isPlaying)
        {
            level = 0f;
            bgmSource.volume = 0f;
            bgmSource.Play();
        }
        while (level < 1f)
        {
            bgmSource.volume = level * musicVolume;
            yield return null;
            level += Time.unscaledDeltaTime / FADE_TIME;
        }
        bgmSource.volume = musicVolume;
        bgmSource.loop = bgmISLOOP;
        fadeTarget = null;
    }

    /// <summary>How loud the background plays now, as a fraction of the music volume.</summary>
    float CurrentLevel()
    {
        if (!bgmSource.isPlaying) return 0f;
        float music = musicVolume;
        if (music <= 0f) return 1f;
        return Math.Clamp(bgmSource.volume / music, 0f, 1f);
    }

    void StopFade()
    {
        if (fadeRoutine is not null) StopCoroutine(fadeRoutine);
        fadeRoutine = null;
        fadeTarget = null;
    }

    void StopLoopRoutine()
    {
        if (loopRoutine is not null) StopCoroutine(loopRoutine);
        loopRoutine = null;
    }

    public void StopBGM()
    {
        StopFade();
        StopLoopRoutine();
        if (bgmSource != null) bgmSource.Stop();
    }

    public void PauseBGM()
    {
        StopFade();
        if (bgmSource != null) bgmSource.Pause();
    }

    // ---- looping -----------------------------------------------------------------------------

    /// <summary>Stores the loop flag and applies it to the background source.</summary>
    public void SetBGMLoop(bool loop)
    {
        bgmISLOOP = loop;
        if (bgmSource != null) bgmSource.loop = bgmISLOOP;
    }

    /// <summary>Plays the background music between two times, again and again while the loop flag holds.</summary>
    public void SetBGMLoop(bool loop, float loopStart, float loopEnd)
    {
        // A NaN or infinite time would pass both comparisons and wait for ever.
        bool finite = float.IsFinite(loopStart) && float.IsFinite(loopEnd);
        if (finite && loopStart >= loopEnd)
        {
            Debug.LogError("Loop end time must be bigger than loop start time");
            return;
        }
        if (!finite || loopStart < 0f || loopEnd < 0f)
        {
            Debug.LogError("Loop time must be bigger than 0");
            return;
        }
        var clip = GetBgmClip();
        if (clip != null && bgmSource.isPlaying && (loopStart > clip.length || loopEnd > clip.length))
            Debug.LogError("Loop time must be bigger than audio clip length");
        StopLoopRoutine();
        loopRoutine = StartCoroutine(SetRangeBGMMusic(loop, loopStart, loopEnd));
    }

    /// <summary>The loop-range routine (made, not started).</summary>
    public IEnumerator SetRangeBGMMusic(bool isLoop, float loopStart, float loopEnd)
    {
        if (bgmSource == null || !bgmSource.isPlaying) yield break;
        if (loopStart == 0f && loopEnd == 0f)
        {
            bgmSource.time = 0f;
            bgmSource.loop = bgmISLOOP;
            bgmSource.Play();
            yield break;
        }
        bgmISLOOP = isLoop;
        bgmSource.time = loopStart;
        yield return new WaitForSeconds(loopEnd - loopStart);

        // The engine has no scheduled end on an audio clock; the wrap happens here instead.
        bool again = bgmISLOOP;
        bgmSource.loop = again;
        if (again)
        {
            // Play only when stopped: a backend may restart a playing source from 0, which would undo the seek.
            if (!bgmSource.isPlaying) bgmSource.Play();
            loopRoutine = StartCoroutine(SetRangeBGMMusic(isLoop, loopStart, loopEnd));
        }
        else
        {
            bgmSource.Stop();
            bgmSource.clip = null;
        }
    }
}
