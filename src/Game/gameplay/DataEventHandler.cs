using BeatDuel.Engine;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Turns the stage's timed-event chart into DATA_MUSIC_TRIGGER offers to the event bus, each once,
/// as the song time passes it. Its own note-event items are added to the bus when the song is set up.
/// </summary>
public class DataEventHandler : Behaviour
{
    public static DataEventHandler? ins
    {
        get => GameplayState.Current.timedEvents is { } i && IsAlive(i) ? i : null;
        set => GameplayState.Current.timedEvents = value;
    }

    public TextAsset? asset;
    [NotCopied] public List<ChartNoteEvent> chartEvents = new();
    public List<NoteEventItem> listNoteEvents = new();

    [NotCopied] Action<ChartNoteEvent>? offer;

    protected override void Awake()
    {
        ins = this;
        offer = Offer;
    }

    protected override void Start() => LoadChartEvents();

    public void LoadChartEvents()
    {
        if (asset == null) return;
        ChartNoteEvent.BuildList(asset.text, chartEvents);
    }

    protected override void Update()
    {
        var gc = RunningPlay.Newest;
        if (gc == null || gc.Services.NoteEvents == null || listNoteEvents.Count == 0) return;
        FireDueEvents(gc.GetCurrentTimePlay());
    }

    public void FireDueEvents(float songTime) => ChartNoteEvent.FireDue(chartEvents, songTime, offer ??= Offer);

    static void Offer(ChartNoteEvent e)
    {
        var bus = EventHandler.ins;
        if (bus != null) bus.HandleEvent(NoteEventType.DATA_MUSIC_TRIGGER, e.ToEventData());
    }
}
