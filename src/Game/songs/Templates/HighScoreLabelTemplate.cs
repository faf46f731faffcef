using BeatDuel.Engine;

namespace BeatDuel.Game.Songs;

/// <summary>Builds the high-score label that song cells and the week screen carry: an object named "Highscore" with its text.</summary>
public static class HighScoreLabelTemplate
{
    public const string ObjectName = "Highscore";

    public static HighScore Build(Transform parent, string id = "", int fontSize = 24)
    {
        var go = new GameObject(ObjectName, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var text = go.AddComponent<Text>();
        text.fontSize = fontSize;
        text.alignment = TextAnchor.MiddleCenter;
        var label = go.AddComponent<HighScore>();
        label.id = id;
        return label;
    }
}
