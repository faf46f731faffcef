using BeatDuel.Engine;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The operations a stage's animation events may name: swap a singer's look or figure, heal or hurt
/// the player, drive the second health bar, steer the camera, play a sound or new music, rewrite the
/// story week's song list and start the spell-the-word game. Each reads the running song's objects
/// afresh and does nothing when what it needs is not there.
/// </summary>
public class AnimationTool : Behaviour
{
    public const string RebindFailed = "Doi nhan vat khong thanh cong - kiem tra lai - null";

    // A destroyed controller counts as none (so the "?." calls below never reach one).
    static GameController? Running() => RunningPlay.Controller;

    static GameServices Services => RunningPlay.Services;

    static bool Swapped => Services.Level is { isSwapCharacter: true };

    static Character? ResolveMyPlayer(GameController gc) => gc.mapData == null ? null : Swapped ? gc.mapData.opPlayer : gc.mapData.myPlayer;

    static Character? ResolveOpPlayer(GameController gc) => gc.mapData == null ? null : Swapped ? gc.mapData.myPlayer : gc.mapData.opPlayer;

    public void ChangeMyPlayer(AnimatorController? controller)
    {
        Debug.Log("Change my player");
        var gc = Running();
        if (gc == null) return;
        var c = ResolveMyPlayer(gc);
        if (c != null) c.ChangeAnimator(controller);
    }

    public void ChangeOpponentPlayer(AnimatorController? controller)
    {
        Debug.Log("ChangeOpponentPlayer");
        var gc = Running();
        if (gc == null) return;
        var c = ResolveOpPlayer(gc);
        if (c != null) c.ChangeAnimator(controller);
    }

    public void ChangeSidekickPlayer(AnimatorController? controller)
    {
        Debug.Log("ChangeSidekickPlayer");
        var gc = Running();
        var c = gc != null && gc.mapData != null ? gc.mapData.sidekickPlayer : null;
        if (c != null) c.ChangeAnimator(controller);
    }

    /// <summary>Points the player-side slot at the character on a scene object, or on the object under the stage that a name or path gives.</summary>
    public void ChangeMyPlayerInMap(object? target) => Rebind(target, mySide: true);

    public void ChangeOpPlayerInMap(object? target) => Rebind(target, mySide: false);

    void Rebind(object? target, bool mySide)
    {
        var go = target as GameObject;
        if (target is string path)
        {
            var gc = Running();
            if (gc == null || gc.mapData == null) return;
            var found = gc.mapData.transform.Find(path);
            if (found == null) return;
            go = found.gameObject;
        }
        if (go == null) return;
        Debug.Log((mySide ? "ChangeMyPlayerInMap " : "ChangeOpPlayerInMap ") + go.name);
        var running = Running();
        if (running == null) return;
        var character = go.GetComponent<Character>();
        if (character == null)
        {
            Debug.LogWarning(RebindFailed);
            return;
        }
        var map = running.mapData;
        if (map == null) return;
        // The slot on the player's side is the opponent's when the two have swapped places.
        if (mySide != Swapped) map.myPlayer = character;
        else map.opPlayer = character;
        if (running.healthBar != null) running.healthBar.UpdateBar();
    }

    /// <summary>A positive amount restores health, a negative one removes it, like damage of the opposite sign.</summary>
    public void ChangeMainPlayerHealth(int amount)
    {
        var gc = Running();
        gc?.Health()?.Decrease(-(float)amount);
    }

    public void ChangePlayerHealth2(int delta) => Services.SecondHealth?.Change(delta);

    public void SetPlayerHealth2(int value) => Services.SecondHealth?.SetHP(value);

    /// <summary>0 focuses the sidekick, 1 the player's side, any other value the opponent's side.</summary>
    public void FocusCharacter(int selector)
    {
        var gc = Running();
        if (gc == null) return;
        var target = selector switch
        {
            0 => gc.mapData != null ? gc.mapData.sidekickPlayer : null,
            1 => ResolveMyPlayer(gc),
            _ => ResolveOpPlayer(gc),
        };
        gc.FocusCharacter(target);
    }

    public void LockFocusCharacter() => Running()?.LockFocusCharacter();

    public void UnlockFocusCharacter() => Running()?.UnlockFocusCharacter();

    public void PlaySound(AudioClip? clip)
    {
        if (clip == null)
        {
            Debug.Log("Not found");
            return;
        }
        Services.Audio.PlaySFX(clip, "");
    }

    public void PlayBGMusic(AudioClip? clip)
    {
        var audio = Services.Audio;
        if (clip == null) audio.StopBGM();
        else audio.PlayBGMusic(clip, true);
    }

    /// <summary>"weekId:songId,songId,…" replaces that week's songs (or, for "all", the whole list) in story mode only.</summary>
    public void ChangeListSongWeekStoryMode(string? weekSongs)
    {
        var lc = Services.Level;
        if (lc == null || lc.gameMode != GameMode.StoryMode) return;
        lc.ChangeListSongWeek(weekSongs ?? "");
        lc.needUpdateListSong = true;
    }

    public void ShowTextGameController(int maxTime) => Services.WordGame?.Play(maxTime);
}
