namespace BeatDuel.Game.Songs;

/// <summary>Where a chart's text came from.</summary>
public enum ChartSource
{
    /// <summary>No text was found (or the chart was made empty).</summary>
    None = 0,
    /// <summary>The stage's chart for the current difficulty.</summary>
    Stage,
    /// <summary>chartName + ".json" in the data folder (a downloaded chart).</summary>
    DataFolder,
    /// <summary>The packaged text asset "Level/" + chartName.</summary>
    Package,
    /// <summary>A text handed straight to <see cref="SongChartData.Parse(string, string, byte[])"/>.</summary>
    Text,
}
