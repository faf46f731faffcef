using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Songs;

/// <summary>
/// Shows the stored best score of a song (or "week-" + number for a story week) as a text label,
/// and hides the label while there is no score.
/// </summary>
public sealed class HighScore : Behaviour
{
    /// <summary>Score id; every <see cref="RefreshInfo"/> overwrites it.</summary>
    public string id = "";

    protected override void Start() => RefreshInfo(id);

    public void RefreshInfo(string id)
    {
        this.id = id ?? "";
        var text = FindLabel();
        int score = GameStatic.getHighScore(this.id);
        if (text != null) text.text = "Highscore: " + StringUtils.getNumberDot(score);
        gameObject.SetActive(score > 0);
    }

    /// <summary>
    /// The first text on an active object (this one, then children depth first), else the text on
    /// this object. A hidden label whose text sits on a child would find none that way and keep a
    /// stale score when a reused cell shows it again, so the inactive children are searched last.
    /// </summary>
    Text? FindLabel()
    {
        var found = GetComponentInChildren<Text>() ?? GetComponent<Text>() ?? GetComponentInChildren<Text>(true);
        if (found == null) Debug.LogWarning("HighScore '" + name + "' has no text to show the score in");
        return found;
    }
}
