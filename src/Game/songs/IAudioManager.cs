/*
 * Puts background music, sound effects and voice clips behind one contract, so callers control
 * playback and volumes without depending on the implementing class.
 */
using BeatDuel.Engine;

namespace BeatDuel.Game.Songs;

/// <summary>What screens and stage actions use of the sound manager.</summary>
public interface IAudioManager
{
    void StopBGM();
    void PauseBGM();
    void Mute(bool mute);
    void MusicOn(bool on);
    void EffectOn(bool on);
    /// <summary>
    /// Calls through this interface that omit the last arguments pass "" and -1, whatever defaults
    /// an implementation declares; -1 is no playable level, so implementations must handle it.
    /// </summary>
    void PlaySFX(string clipName, string folder = "", float volume = -1f);
    void PlayBGMusic(string clipName);
    void SetBGMLoop(bool loop);
    void SetAudioSourceSFXMax(int max);
    void SetAudioSourceVoiceMax(int max);
    void PlayVoiceClip(string clipName);
    void ChangeMasterVolume(float value);
    void ChangeBGMusicVolume(float value);
    void ChangeSFXVolume(float value);
    void ChangeVoiceVolume(float value);
    bool IsMute();
    AudioSource GetAudioSourceVoice();
    AudioSource GetAudioSourceSFX();
}
