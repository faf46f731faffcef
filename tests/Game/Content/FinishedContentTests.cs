/*
 * Reads the content folder that lies beside the test binaries and compares it with what the
 * running menus show. Disc files are compared by hash, while sprites on screen are compared by
 * reference, which works because loading the same picture again gives the same object. Three tests
 * run scenes in a MenuWorld and step it until the screen has settled; the reward test needs only
 * the parsed event data. Two of them also clear the log first and then require it to hold no
 * warnings or no errors.
 */
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Menus;
using Xunit;
using BeatDuel.Game.Content;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Content;

/// <summary>
/// The shipped content looks finished: every song its own disc, every story week its own picture and
/// every song listed on its panel, a picture for the arrow-theme reward, and the picture screen opened
/// straight from the command line showing the loaded pictures without an error.
/// </summary>
public sealed class FinishedContentTests : IDisposable
{
    readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    static string Content(params string[] parts) => Path.Combine(new[] { AppContext.BaseDirectory, "content" }.Concat(parts).ToArray());

    [Fact]
    public void Every_song_of_the_catalogue_has_its_own_disc_and_the_song_list_shows_it()
    {
        var songs = SongCatalog.LoadMain().listSong;
        var pictures = new Dictionary<string, string>();
        foreach (var s in songs)
        {
            Assert.NotNull(SongDiscAvatar.PictureFor(s.id));
            string file = Content("ui", "discs", s.id + ".png");
            // The hash covers the file's bytes, so this finds copied files; two files that look
            // alike but are encoded differently count as different.
            string hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(file)));
            Assert.False(pictures.ContainsKey(hash), s.id + " has the same disc as " + (pictures.TryGetValue(hash, out var other) ? other : ""));
            pictures[hash] = s.id!;
        }

        w.Load(LevelSelectScene.Name);
        w.Seconds(1f);
        // Rows that are hidden, have no avatar or carry no song id show no disc and are left out;
        // the check below makes sure that some remain.
        var rows = EngineObject.FindObjectsOfType<SongUI>().Where(r => r.gameObject.activeInHierarchy && r.avatar != null && r.songID.Length > 0).ToList();
        Assert.NotEmpty(rows);
        foreach (var row in rows) Assert.Same(SongDiscAvatar.PictureFor(row.songID), row.avatar!.sprite);
        // With the check above this also catches one song listed in two rows, since both would
        // share a sprite.
        Assert.Equal(rows.Count, rows.Select(r => r.avatar!.sprite).Distinct().Count());
    }

    [Fact]
    public void Every_story_week_shows_its_own_picture_and_every_one_of_its_songs_without_a_warning()
    {
        // Stored before the scene loads, so the menu starts with this unlock value in place.
        PlayerPrefs.SetInt(LevelController.CurrentWeekUnlockKey, 5);
        w.Load("ModeSelect2");
        w.Seconds(1f);
        // Cleared after the scene has loaded: the warnings counted at the end are those from
        // opening the panel and paging through it.
        Debug.ClearHistory();
        w.Click("StoryButton");
        w.Seconds(0.5f);
        var panel = WeekSelect.ins!;
        var lc = LevelController.ins!;
        var pictures = new List<Sprite>();
        int weeks = lc.GetMaxWeekLocal();
        Assert.True(weeks >= 2, "only " + weeks + " weeks");
        // The maximum is the number of the last week and counting starts at 0, so the loop
        // includes it: a maximum of 2 gives three panels.
        for (int week = 0; week <= weeks; week++)
        {
            Assert.Equal(week, lc.currentWeek);
            var item = panel.CurrentWeekItem!;
            Assert.StartsWith("week" + week, item.gameObject.name);
            Assert.NotNull(item.picture?.sprite);
            pictures.Add(item.picture!.sprite!);
            var names = lc.GetWeekSong(week).Select(s => s.songName).ToList();
            // Compares names and order. Spare track labels have to be inactive, or a week with few
            // songs would show leftovers from a longer one.
            Assert.Equal(names, panel.listTracks.Where(t => t!.gameObject.activeSelf).Select(t => t!.text));
            if (week == 2) Assert.Equal(4, names.Count);
            // Pages on only while a week is left. The check at the top of the next pass proves
            // that the panel moved by exactly one.
            if (week < weeks) panel.NextWeek();
        }
        Assert.Equal(pictures.Count, pictures.Distinct().Count());
        var warnings = Debug.History.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.True(warnings.Count == 0, string.Join("\n", warnings));
    }

    [Fact]
    public void The_arrow_theme_reward_has_its_own_picture()
    {
        string text = File.ReadAllText(Content("data", "events.json"));
        var entries = EventCatalog.Parse(text, SongCatalog.LoadMain().listSong, out _)!;
        // Rewards are gathered from every event, and the list must not be empty, or the loop below
        // would pass without checking anything.
        var arrows = entries.SelectMany(e => e.data!.eventData!.listEventReward).Where(r => r.rewardType == EventRewardType.ArrowTheme).ToList();
        Assert.NotEmpty(arrows);
        var plain = Resources.Load<Sprite>("ui/circle");
        foreach (var r in arrows)
        {
            Assert.NotNull(r.rewardIcon);
            Assert.NotSame(plain, r.rewardIcon);
            // A reference comparison: the event data has to carry the very sprite that Resources
            // returns for this path.
            Assert.Same(Resources.Load<Sprite>("ui/rewards/arrowTheme"), r.rewardIcon);
        }
    }

    [Fact]
    public void The_picture_screen_opened_first_loads_the_pictures_and_shows_them_without_an_error()
    {
        Debug.ClearHistory();
        // As "--scene ImageList" does: the screen is the first one, before the loading scene ever ran.
        w.World.Scenes.LoadScene(ImageListScene.Name);
        // Being on the right scene is not enough, since it is active before any picture is there;
        // the wait also asks for a filled list.
        w.StepUntil(() => w.Active == ImageListScene.Name && EngineObject.FindObjectsOfType<ImageListController>().Any(c => c.listedSprites.Count > 0), 1200);
        var list = EngineObject.FindObjectsOfType<ImageListController>().Single();
        Assert.NotNull(list.currentImage!.sprite);
        // The detour through loading must leave no override behind once the screen is reached.
        Assert.Null(LoadingScene.NextSceneOverride);
        // Proves that the screen really started without pictures and did not find some already
        // loaded.
        Assert.True(Debug.HistoryContains("ImageList: no pictures loaded yet; loading them first", LogLevel.Info));
        var errors = Debug.History.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
