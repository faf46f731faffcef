using BeatDuel.Engine;

namespace BeatDuel.Game.Stage;

/// <summary>One entry of an in-song event list: which kind of event it answers and what it then does.</summary>
[Serializable]
public class EventItem
{
    public NoteEventType eventType;
    /// <summary>The actions bound on the stage template; carried over to copies of it.</summary>
    public UIEvent onTrigger = new();
    /// <summary>Seconds to wait before <see cref="onTrigger"/> runs; 0 or less runs it at once.</summary>
    public float delayTime;
}
