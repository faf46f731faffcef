/*
 * Turns a fraction and an optional size in megabytes into a slider position and a label, redrawing
 * both whenever either value is set.
 */
using System.Globalization;
using BeatDuel.Engine;

namespace BeatDuel.Game.Content;

/// <summary>A slider with a percent label ("45.7%", or "45.7% - 12MB" with a download size).</summary>
public sealed class ProgressBar : Behaviour
{
    int totalDownloadSizeInMB;
    float percentComplete;
    public Slider? slider;
    public Text? percentLabel;

    public float PercentComplete
    {
        get => percentComplete;
        set { percentComplete = value; UpdateDisplay(); }
    }

    public int TotalDownloadSizeInMB
    {
        get => totalDownloadSizeInMB;
        set { totalDownloadSizeInMB = value; UpdateDisplay(); }
    }

    /// <summary>
    /// Resets both values, so anything set before this runs is lost.
    /// </summary>
    protected override void Start()
    {
        TotalDownloadSizeInMB = 0;
        PercentComplete = 0f;
    }

    void UpdateDisplay()
    {
        if (slider != null) slider.value = percentComplete;
        // The fraction is scaled here, so 0.457 gives "45.7"; the invariant culture keeps the
        // decimal point in every locale.
        string pct = (percentComplete * 100f).ToString("0.0", CultureInfo.InvariantCulture);
        if (percentLabel != null)
            percentLabel.text = totalDownloadSizeInMB != 0
                ? pct + "% - " + totalDownloadSizeInMB.ToString(CultureInfo.InvariantCulture) + "MB"
                : pct + "%";
    }
}
