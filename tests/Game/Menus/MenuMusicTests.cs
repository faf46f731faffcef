/*
 * Follows AudioManager2's bgmSource through real scene loads and reads its clip, volume and
 * playing state to tell what the player hears. Each test builds its own MenuWorld, so it can store
 * preferences through beforeServices, ahead of the services that read them. The fade checks
 * compare with audio.musicVolume and not with a literal, so they follow whatever volume is stored.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>
/// Sound from start-up: the sound manager is one of the run's services (so a first start stores the
/// default volumes), and the menu screens play their music with a fade, keep it across menu screens,
/// and give way to a song.
/// </summary>
public sealed class MenuMusicTests : IDisposable
{
    /// <summary>
    /// Null until a test has built its world, so Dispose also works when the building itself fails.
    /// </summary>
    MenuWorld? w;

    public void Dispose() => w?.Dispose();

    [Fact]
    public void A_first_start_stores_the_default_volumes_and_a_later_start_keeps_the_players()
    {
        w = new MenuWorld();
        Assert.True(PlayerPrefs.HasKey(AudioSettingKeys.MUSIC_VOLUME_KEY));
        // The -1 fallback differs from the defaults, so a missing key fails the check instead of
        // passing for a stored value.
        Assert.Equal(0.3f, PlayerPrefs.GetFloat(AudioSettingKeys.MUSIC_VOLUME_KEY, -1f));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat(AudioSettingKeys.SFX_VOLUME_KEY, -1f));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat(AudioSettingKeys.VOICES_VOLUME_KEY, -1f));
        w.Dispose();

        // Written before the services start, like a choice kept from an earlier run: start-up has
        // to leave the 0.8 alone and still fill in the missing effects volume.
        w = new MenuWorld(beforeServices: _ => PlayerPrefs.SetFloat(AudioSettingKeys.MUSIC_VOLUME_KEY, 0.8f));
        Assert.Equal(0.8f, PlayerPrefs.GetFloat(AudioSettingKeys.MUSIC_VOLUME_KEY, -1f));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat(AudioSettingKeys.SFX_VOLUME_KEY, -1f));
    }

    [Fact]
    public void Home_fades_the_menu_music_in_and_it_goes_on_through_the_menus_until_a_song_stops_it()
    {
        // A count of 3 is past the first opening, on which the play button would skip mode select
        // and go straight into a song.
        w = new MenuWorld(beforeServices: _ => PlayCountPrefs.SetPlayGameCount(3));
        var audio = AudioManager2.Instance;
        var bgm = audio.bgmSource;
        w.World.Scenes.LoadScene("Home");
        w.StepUntil(() => w.Active == "Home", 10);
        w.Step(2);
        Assert.True(bgm.isPlaying);
        Assert.Equal(SceneController.MenuMusic, bgm.clip!.name);
        // Faded in: quiet at first, the stored music volume after the fade.
        Assert.InRange(bgm.volume, 0f, audio.musicVolume * 0.5f);
        w.Seconds(AudioManager2.FADE_TIME + 0.1f);
        Assert.Equal(audio.musicVolume, bgm.volume, 3);

        w.Click("PlayButton");
        w.WaitFor("ModeSelect2", 300);
        w.Step(2);
        Assert.Equal(SceneController.MenuMusic, bgm.clip!.name);
        Assert.True(bgm.isPlaying);
        // The same track goes on: no second fade.
        Assert.Equal(audio.musicVolume, bgm.volume, 3);

        w.Click("FreePlayButton");
        w.WaitFor("LevelSelect", 300);
        w.Step(2);
        Assert.True(bgm.isPlaying);
        Assert.Equal(SceneController.MenuMusic, bgm.clip!.name);
        Assert.Equal(audio.musicVolume, bgm.volume, 3);

        var row = EngineObject.FindObjectsOfType<SongUI>().First(r => r.songID == "tutorial" && r.gameObject.activeInHierarchy);
        row.Play();
        // No frame is stepped in between: Play itself stops the music, before the Game scene is
        // there.
        Assert.False(bgm.isPlaying);
        w.WaitFor("Game", 600);
        w.Step(5);
        // The source may be playing something else by now; the menu track is what must not sound.
        Assert.False(bgm.isPlaying && bgm.clip?.name == SceneController.MenuMusic);
    }

    [Fact]
    public void Coming_back_from_a_song_to_home_brings_the_menu_music_back()
    {
        w = new MenuWorld(beforeServices: _ => PlayCountPrefs.SetPlayGameCount(3));
        var bgm = AudioManager2.Instance.bgmSource;
        // Chooses the song first, since loading Game directly skips the menus that would do it.
        Assert.True(LevelController.ins!.StartGame(GameMode.FreePlay, "tutorial", false));
        w.Load("Game");
        Assert.False(bgm.isPlaying && bgm.clip?.name == SceneController.MenuMusic);
        w.Load("Home");
        Assert.True(bgm.isPlaying);
        Assert.Equal(SceneController.MenuMusic, bgm.clip!.name);
    }
}
