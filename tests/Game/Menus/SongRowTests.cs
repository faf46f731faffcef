/*
 * Presses play and the character pictures on single song rows and follows what comes of it: the
 * active scene, the last toast, logged lines and pack requests. Pack tests turn the tutorial song
 * into one delivered by an asset pack before opening the screen, then wait for the attempt to end.
 * Swap tests check that a choice, free or earned by an ad, shows in the row and reaches
 * LevelController when the song starts.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>A song row's start through an asset pack, and its character swap.</summary>
public class SongRowTests
{
    /// <summary>
    /// Changes the listed song in place, so it is called after the world is made and before the
    /// screen opens. First throws if the catalogue has no tutorial song.
    /// </summary>
    static Song PackSong(FreePlayWorld w, string weekId)
    {
        var lc = LevelController.EnsureExists();
        var s = lc.listSong.First(x => x.id == "tutorial");
        s.isIncludeInBuild = false;
        s.weekId = weekId;
        return s;
    }

    [Theory]
    [InlineData("missing-pack")]
    // A pack name that would climb out of the packs folder is refused before any folder is looked at.
    [InlineData("../secret")]
    public void A_pack_that_does_not_arrive_reports_the_failure_and_leaves_the_list_usable(string weekId)
    {
        using var w = new FreePlayWorld();
        PackSong(w, weekId);
        w.Open();
        var row = w.Show("tutorial");
        w.Click(MenuWorld.FindIn(row, "PlayButton"));
        w.Wait(2);
        // The starting flag drops when the attempt has ended, so the toast and the scene are
        // checked only after that.
        w.WaitReal(() => !SongUI.IsStartingSong);
        Assert.Equal(LevelSelectScene.Name, w.ActiveScene);
        Assert.Equal(SongUI.LoadFailToast, GameToast.lastMessage);
        Assert.False(SongUI.IsStartingSong);
        w.Wait(0.5);
        Assert.False(SceneLoading.Instance.IsShown);
        Assert.Equal(1, FreePlayWorld.Lines("This song is load from server"));
        Assert.Equal(1, FreePlayWorld.Lines("Couldn't load pack " + weekId + " : "));

        // Pressing again repeats the whole attempt.
        w.Click(MenuWorld.FindIn(w.Show("tutorial"), "PlayButton"));
        // Each attempt logs the server line once, so a count of two shows that the first failure
        // did not block the second press.
        w.Wait(2);
        Assert.Equal(2, FreePlayWorld.Lines("This song is load from server"));
        Assert.Equal(LevelSelectScene.Name, w.ActiveScene);
    }

    [Fact]
    public void A_song_the_play_state_no_longer_lists_is_refused_with_a_toast_and_the_list_stays_usable()
    {
        using var w = new FreePlayWorld();
        w.Open();
        var row = w.Show("tutorial");
        // The row was filled before the removal and still holds the song, so the press gets as far
        // as the lookup by id, which fails.
        LevelController.EnsureExists().listSong.RemoveAll(x => x.id == "tutorial");
        // lastMessage is static; clearing it keeps an earlier toast from passing for this one.
        GameToast.lastMessage = null;
        w.Click(MenuWorld.FindIn(row, "PlayButton"));
        w.Wait(2);
        Assert.Equal(LevelSelectScene.Name, w.ActiveScene);
        Assert.Equal(SongUI.LoadFailToast, GameToast.lastMessage);
        Assert.False(SongUI.IsStartingSong);
        Assert.Equal(1, FreePlayWorld.Lines("Can not find level id tutorial"));
    }

    [Fact]
    public void A_pack_that_arrives_shows_its_progress_and_the_song_starts()
    {
        using var w = new FreePlayWorld();
        // The shipped on-demand pack, delivered by the local stand-in slowly enough to watch.
        PackSong(w, "week2");
        LocalAssetDelivery.BytesPerSecond = 150_000;
        w.Open();
        w.Click(MenuWorld.FindIn(w.Show("tutorial"), "PlayButton"));
        // Waits for the download to be under way before looking for the progress text, which is
        // replaced once the song starts.
        w.StepUntil(() => !AssetDeliveryDownload.Instance!.isDone, 120);
        w.WaitReal(() => SceneLoading.Instance.loadingText!.text.StartsWith("Downloading data...", StringComparison.Ordinal));
        w.WaitReal(() => w.ActiveScene == "Game");
        Assert.Equal("week2", AssetDeliveryDownload.LoadedPackWeekId);
        Assert.Equal(new[] { "week2" }, LocalAssetDelivery.Requests);
    }

    [Fact]
    public void The_second_character_of_a_free_song_is_chosen_without_an_ad_and_a_refill_goes_back_to_the_first()
    {
        using var w = new FreePlayWorld();
        w.Open();
        var row = w.Show("tutorial");
        var swap = row.swapCharacterSelect!;
        Assert.False(swap.gLockChar2!.activeSelf);
        Assert.Equal(Color.white, swap.char2Image!.color);
        w.Click(swap.char2Image);
        Assert.True(swap.isSwapCharacter);
        Assert.True(swap.gSelect2!.activeSelf);
        Assert.False(swap.gSelect1!.activeSelf);
        Assert.False(AdsWorldHasOpenRequest(w));

        // Refilling with the same song is enough to drop the choice, so a recycled row never
        // starts with its former pick.
        swap.Init(swap.song!);
        Assert.False(swap.isSwapCharacter);
        Assert.True(swap.gSelect1.activeSelf);
    }

    [Fact]
    public void A_locked_second_character_is_unlocked_by_a_rewarded_ad_and_chosen_then_the_song_plays_swapped()
    {
        using var w = new FreePlayWorld();
        w.Open();
        var row = w.Show("morning-beat");
        var swap = row.swapCharacterSelect!;
        Assert.True(swap.gLockChar2!.activeSelf);
        Assert.Equal(Color.black, swap.char2Image!.color);
        w.Click(swap.char2Image);
        // The click only asks for the ad; the character is chosen when the reward arrives.
        Assert.False(swap.isSwapCharacter);
        w.StepUntil(() => swap.isSwapCharacter, 200);
        // A new Song with nothing but the id finds the unlock, so it is stored by id and not in
        // the row's song object.
        Assert.True(new Song { id = "morning-beat" }.IsChar2Unlocked());
        Assert.False(swap.gLockChar2.activeSelf);
        Assert.Equal(Color.white, swap.char2Image.color);
        Assert.Contains(Analytics.Events, e => e.Name == "SwapCharacter:Unlock:morning-beat");

        // The ad's fading overlay takes touches until it has gone.
        w.Wait(1);
        w.Click(MenuWorld.FindIn(row, "PlayButton"));
        Assert.True(LevelController.ins!.isSwapCharacter);
    }

    static bool AdsWorldHasOpenRequest(FreePlayWorld w) => w.Manager!.HasOpenRewardRequest;
}
