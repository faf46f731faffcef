using System.Collections;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The stage's start, end and lose animations, one object at a time, and the beat subscriptions of a
/// stage's singers and beat objects.
/// </summary>
public static class StageAnimations
{
    /// <summary>Plays one object of a stage animation list to its end: an animator, a video, or an error line; <paramref name="selfPlaying"/>: nobody is there to move a dialogue on.</summary>
    public static IEnumerator Run(GameObject? go, bool selfPlaying, Song? currentSong, Camera? mainCamera)
    {
        if (go == null)
        {
            Debug.LogError("Co animation null hoac khong hop le");
            yield break;
        }
        var animator = go.GetComponent<Animator>();
        if (animator != null)
        {
            go.SetActive(true);
            var states = animator.runtimeAnimatorController?.states;
            float length = 0f;
            if (states is not null)
                foreach (var s in states)
                    if (s.clip is not null) { length = s.clip.length; break; }
            float speed = animator.GetCurrentState().speed;
            yield return new WaitForSeconds(speed > 0f ? length / speed : length);
            if (go != null) go.SetActive(false);
            yield break;
        }
        var dialog = go.GetComponent<Dialog>();
        if (dialog != null)
        {
            // The box hides itself when its dialogue ends, and also when it finds no text. A play that plays
            // itself has nobody to move the talk on: the talk then moves on by itself.
            if (selfPlaying) dialog.autoRun = true;
            dialog.Load(StageDialoguePath(currentSong), null);
            while (go != null && go.activeSelf) yield return null;
            yield break;
        }
        var video = go.GetComponent<FrameVideoPlayer>();
        if (video != null)
        {
            go.SetActive(true);
            video.targetCamera = mainCamera;
            video.Play();
            // The frames are read first; a video that cannot be read plays for no time.
            for (int i = 0; i < 300 && video != null && !video.isPrepared && video.error is null; i++) yield return null;
            float length = video != null && video.video is not null ? (float)video.video.length : 0f;
            yield return new WaitForSeconds(length);
            if (go != null) go.SetActive(false);
            yield break;
        }
        Debug.LogError("Co animation null hoac khong hop le");
    }

    /// <summary>The stage dialogue of a song: "maps/" + its id + "Dialogue".</summary>
    static string StageDialoguePath(Song? song) =>
        "maps/" + (song is not null && SafeId.IsValid(song.id) ? song.id : "") + "Dialogue";

    public static void HideAll(List<GameObject?> list)
    {
        foreach (var go in list)
            if (go != null && go.activeSelf) go.SetActive(false);
    }

    /// <summary>Subscribes the stage's singers to the beat and adds the stage and its beat objects to the tick list.</summary>
    public static void AddTick(MusicController? mc, MapData map)
    {
        if (mc == null || map == null) return;
        if (map.myPlayer != null) mc.onBPMTick += map.myPlayer.Idle;
        if (map.opPlayer != null) mc.onBPMTick += map.opPlayer.Idle;
        foreach (var c in map.myPlayers)
            if (c != null && c != map.myPlayer) mc.onBPMTick += c.Idle;
        foreach (var c in map.opPlayers)
            if (c != null && c != map.opPlayer) mc.onBPMTick += c.Idle;
        mc.listTick.Add(map.gameObject);
        foreach (var go in map.listTick) mc.listTick.Add(go);
        if (map.sidekickPlayer != null && map.sidekickPlayer != map.opPlayer) mc.onBPMTick += map.sidekickPlayer.Idle;
    }

    /// <summary>The exact inverse of <see cref="AddTick"/>.</summary>
    public static void RemoveTick(MusicController? mc, MapData map)
    {
        if (mc == null || map == null) return;
        if (map.myPlayer != null) mc.onBPMTick -= map.myPlayer.Idle;
        if (map.opPlayer != null) mc.onBPMTick -= map.opPlayer.Idle;
        foreach (var c in map.myPlayers)
            if (c != null && c != map.myPlayer) mc.onBPMTick -= c.Idle;
        foreach (var c in map.opPlayers)
            if (c != null && c != map.opPlayer) mc.onBPMTick -= c.Idle;
        mc.listTick.Remove(map.gameObject);
        foreach (var go in map.listTick) mc.listTick.Remove(go);
        if (map.sidekickPlayer != null && map.sidekickPlayer != map.opPlayer) mc.onBPMTick -= map.sidekickPlayer.Idle;
    }
}
