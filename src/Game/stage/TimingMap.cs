using BeatDuel.Engine;

namespace BeatDuel.Game.Stage;

/// <summary>One stage of a song's timed stage list.</summary>
[Serializable]
public class TimingMap
{
    /// <summary>Song time in seconds from which this stage is shown (not used for the first entry).</summary>
    public float time;
    /// <summary>Stage template to load: "maps/" + this id.</summary>
    public string mapId = "";
    /// <summary>The loaded copy, kept inactive until shown; destroyed when the stage is left.</summary>
    [NonSerialized] public GameObject? map;

    public TimingMap() { }

    public TimingMap(float time, string mapId)
    {
        this.time = time;
        this.mapId = mapId ?? "";
    }
}
