using System.Globalization;
using System.Text;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Events;

/// <summary>Small live events written as event-file text, read the way the shipped file is.</summary>
internal static class EventFixtures
{
    /// <summary>The catalogue songs a fixture week takes its songs from, in order.</summary>
    public static readonly string[] SongIds = { "morning-beat", "city-lights", "neon-rush", "thunder-step", "star-chaser", "final-duel" };

    /// <summary>
    /// One event: week w has <paramref name="songsPerWeek"/>[w] songs (catalogue songs in turn) and a
    /// setting "Week w" at the given difficulty (normal when not given); rewards as (week, type, id).
    /// </summary>
    public static string EventJson(string id, int[] songsPerWeek, (int week, int type, string rewardId)[]? rewards = null,
        Difficulty[]? difficulties = null, string name = "Test Event")
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\"eventId\":\"").Append(id).Append("\",\"eventName\":\"").Append(name).Append("\",\"listSong\":[");
        int n = 0;
        bool first = true;
        for (int w = 0; w < songsPerWeek.Length; w++)
            for (int k = 0; k < songsPerWeek[w]; k++)
            {
                if (!first) sb.Append(',');
                first = false;
                sb.Append("{\"id\":\"").Append(SongIds[n++ % SongIds.Length]).Append("\",\"week\":").Append(w.ToString(inv)).Append('}');
            }
        sb.Append("],\"listWeekSetting\":[");
        for (int w = 0; w < songsPerWeek.Length; w++)
        {
            if (w > 0) sb.Append(',');
            var d = difficulties is not null && w < difficulties.Length ? difficulties[w] : Difficulty.normal;
            sb.Append("{\"index\":").Append(w.ToString(inv)).Append(",\"weekName\":\"Week ").Append(w.ToString(inv))
              .Append("\",\"hardMode\":\"").Append(d).Append("\"}");
        }
        sb.Append("],\"listEventReward\":[");
        if (rewards is not null)
            for (int i = 0; i < rewards.Length; i++)
            {
                if (i > 0) sb.Append(',');
                var r = rewards[i];
                sb.Append("{\"weekIndex\":").Append(r.week.ToString(inv)).Append(",\"rewardType\":").Append(r.type.ToString(inv))
                  .Append(",\"rewardId\":\"").Append(r.rewardId).Append("\",\"rewardIcon\":\"ui/star\"}");
            }
        sb.Append("]}");
        return sb.ToString();
    }

    public static string File(params string[] events) => "{\"format\":1,\"events\":[" + string.Join(",", events) + "]}";

    /// <summary>Reads an events text against the shipped catalogue (needs a world).</summary>
    public static List<EventCatalog.Entry> Parse(string fileJson)
    {
        var list = EventCatalog.Parse(fileJson, SongCatalog.LoadMain().listSong, out string? error);
        if (list is null) throw new Xunit.Sdk.XunitException("fixture unreadable: " + error);
        return list;
    }

    public static SongData Data(string eventJson)
    {
        var entry = Parse(File(eventJson)).Single();
        return entry.data ?? throw new Xunit.Sdk.XunitException("fixture event is not playable");
    }
}
