/*
 * Checks the values that StaticGameConfig exposes for the current world: their defaults, the
 * unlock costs GameStatic looks up from them, the table of remote keys that can overwrite them,
 * and the credentials read from the settings file. Reads and writes through the static members go
 * to the current world's own configuration, so a test that touches values creates a world first.
 * Tests that merely inspect the key table need none.
 */
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Songs;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.SavedState;

public class StaticGameConfigTests
{
    [Fact]
    public void Defaults_come_from_the_song_list_and_the_application()
    {
        using var w = new PlayStateWorld();
        Assert.Equal(ListSongController.listSongIds[0], StaticGameConfig.defaultSongId);
        Assert.Equal("tutorial", StaticGameConfig.defaultSongId);
        Assert.Equal("com.beatduel.game", Application.identifier);
        Assert.EndsWith(Application.identifier, StaticGameConfig.storeLink);
        Assert.StartsWith(StaticGameConfig.StorePagePrefix, StaticGameConfig.storeLink);
        Assert.EndsWith(StaticGameConfig.gameName, StaticGameConfig.shareText);
    }

    [Fact]
    public void Each_world_has_its_own_configuration_and_a_value_set_in_one_stays_there()
    {
        using var first = new TestWorld();
        StaticGameConfig.weekOrder = 213;
        StaticGameConfig.adsToUnlockTable[0, 1] = 9;
        // Making the second world also makes it current, so the static reads below see fresh
        // defaults while the first world keeps 213 and 9.
        using var second = new TestWorld();
        Assert.Equal(123456789, StaticGameConfig.weekOrder);
        // The table is an array, so a fresh 1 here also shows that the two worlds do not share one
        // array instance.
        Assert.Equal(1, StaticGameConfig.adsToUnlockTable[0, 1]);
        // The first configuration is fetched through its world's context, because the static
        // members now answer for the second world.
        var a = GameContext.Of(first.World).Config;
        Assert.NotSame(a, GameContext.Of(second.World).Config);
        Assert.Equal((213, 9), (a.weekOrder, a.adsToUnlockTable[0, 1]));
        // The remote rows write the running world's configuration only.
        Assert.True(StaticGameConfig.FindRemoteKey("SDWEEKSRT")!.SetValue(7));
        Assert.Equal((213, 7), (a.weekOrder, StaticGameConfig.weekOrder));
        second.Dispose();
        // Making the first world current points the static members back at its configuration,
        // where 213 was untouched by the remote write of 7.
        first.World.MakeCurrent();
        Assert.Equal(213, StaticGameConfig.weekOrder);
    }

    [Fact]
    public void Bright_and_dark_colours_come_from_the_class_defaults_only()
    {
        using var w = new PlayStateWorld();
        // 300 / 255 is about 1.18, so a colour component may exceed 1 and must not be clamped on
        // the way.
        AssertColor(300, 291, 365, StaticGameConfig.brightColor);
        AssertColor(20, 151, 145, StaticGameConfig.darkColor);

        Assert.True(StaticGameConfig.FindRemoteKey("maColor")!.SetValue(new Color(0, 0, 0, 1)));
        Assert.Equal(new Color(0, 0, 0, 1), StaticGameConfig.mainColor);
        // The main colour has just become black, yet the bright colour keeps its value: it is not
        // worked out again from the changed field.
        AssertColor(300, 291, 365, StaticGameConfig.brightColor);
    }

    static void AssertColor(int r, int g, int b, Color c)
    {
        Assert.Equal(r / 255f, c.r, 4);
        Assert.Equal(g / 255f, c.g, 4);
        Assert.Equal(b / 255f, c.b, 4);
        Assert.Equal(1f, c.a);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 3)]
    [InlineData(5, 3)]
    [InlineData(99998, 3)]
    [InlineData(99999, 7)] // no row matches: the fallback field
    public void Ads_needed_by_songs_unlocked_so_far(int unlocked, int ads)
    {
        using var w = new PlayStateWorld();
        // Set to 7, which differs from the table's 1 and 3, so a result of 7 shows that the
        // fallback was used.
        StaticGameConfig.numberAdsToUnlockSong = 7;
        Assert.Equal(ads, GameStatic.getNumberAdsNeedToUnLock(unlocked));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 3)]
    [InlineData(99999, 9)]
    public void Stars_needed_by_songs_unlocked_so_far(int unlocked, int stars)
    {
        using var w = new PlayStateWorld();
        // Stars have their own fallback field; 9 plays the same part here as 7 does for ads.
        StaticGameConfig.numberStarsToUnlockSong = 9;
        Assert.Equal(stars, GameStatic.getNumberStarNeedToUnLock(unlocked));
    }

    [Fact]
    public void Remote_key_table_is_well_formed()
    {
        var keys = StaticGameConfig.RemoteKeys;
        // Comparing the total with the distinct count catches a key or a field listed twice; with
        // two keys on one field, one remote value could overwrite the other.
        Assert.Equal(keys.Count, keys.Select(k => k.Key).Distinct().Count());
        Assert.Equal(keys.Count, keys.Select(k => k.Field).Distinct().Count());
        foreach (var k in keys)
        {
            Assert.InRange(k.Key.Length, 1, 12);
            // A kind other than Int and Float is expected to hold a Color, so a new kind needs its
            // own arm here or its rows will fail.
            var expected = k.Kind switch
            {
                RemoteValueKind.Int => typeof(int),
                RemoteValueKind.Float => typeof(float),
                _ => typeof(Color),
            };
            Assert.Equal(expected, k.FieldType);
        }
    }

    [Theory]
    [InlineData("NUMREVIVAL", "maxRevival", RemoteValueKind.Int)]
    [InlineData("SDWEEKSRT", "weekOrder", RemoteValueKind.Int)]
    [InlineData("DGDMODE", "defaultDifficulty", RemoteValueKind.Int)]
    [InlineData("ISCLLAPI", "isCallApi", RemoteValueKind.Int)]
    [InlineData("DBSPEED", "defaultBoxSpeed", RemoteValueKind.Float)]
    [InlineData("LINEPOSY", "tapLinePositionY", RemoteValueKind.Float)]
    [InlineData("daColor", "darkColor", RemoteValueKind.Color)]
    [InlineData("MAXMTTAREA", "maxTouchAreaScale", RemoteValueKind.Float)]
    public void Remote_keys_name_their_fields(string key, string field, RemoteValueKind kind)
    {
        var row = StaticGameConfig.FindRemoteKey(key);
        Assert.NotNull(row);
        Assert.Equal(field, row.Field);
        Assert.Equal(kind, row.Kind);
    }

    [Theory]
    [InlineData("maxCameraAspect")]
    [InlineData("boostHealthRate")]
    [InlineData("isTestMode")]
    [InlineData("colorOffset")]
    [InlineData("backendApiKeys")]
    public void Fields_without_a_remote_key_are_not_in_the_table(string field)
    {
        Assert.DoesNotContain(StaticGameConfig.RemoteKeys, k => k.Field == field);
    }

    [Fact]
    public void A_remote_row_reads_and_writes_its_field_and_refuses_another_kind()
    {
        using var w = new PlayStateWorld();
        var row = StaticGameConfig.FindRemoteKey("SDWEEKSRT")!;
        Assert.Equal(123456789, row.GetValue());
        // A float offered to an Int row is answered with false, not rounded and not thrown.
        Assert.False(row.SetValue(2.5f));
        Assert.True(row.SetValue(213));
        Assert.Equal(213, StaticGameConfig.weekOrder);
        // Two neighbouring settings still hold their defaults, so the write did not spill into
        // them.
        Assert.Equal(100000, StaticGameConfig.maxWeekInGame);
        Assert.Equal(8.0f, StaticGameConfig.defaultBoxSpeed);
    }

    [Fact]
    public void Backend_credentials_are_empty_unless_configured_and_come_from_the_settings_file()
    {
        // The environment wins over the file; on a machine that sets it this check has nothing to show.
        if (Environment.GetEnvironmentVariable(GameSettings.ApiKeyVariable) is not null ||
            Environment.GetEnvironmentVariable(GameSettings.ApiSecretVariable) is not null) return;
        using var w = new PlayStateWorld();
        Assert.Empty(StaticGameConfig.backendApiKeys);
        Assert.Empty(StaticGameConfig.backendApiSecrets);

        // The key is written as a list and the secret as a bare text; both must load as a single
        // entry.
        File.WriteAllText(Path.Combine(w.T.DataDir, GameSettings.FileName),
            "{\"backendApiKeys\": [\"key-from-file\"], \"backendApiSecrets\": \"secret-from-file\"}");
        // The file was written after the configuration had been read as empty, so a reset is
        // needed to pick it up.
        StaticGameConfig.ResetToDefaults();
        Assert.Equal(new[] { "key-from-file" }, StaticGameConfig.backendApiKeys);
        Assert.Equal(new[] { "secret-from-file" }, StaticGameConfig.backendApiSecrets);
        // Loading must not put a credential into the log, even inside a longer message.
        Assert.DoesNotContain(Debug.History, e => e.Message.Contains("secret-from-file") || e.Message.Contains("key-from-file"));
    }
}
