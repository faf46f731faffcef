using BeatDuel.Engine;

namespace BeatDuel.Game.Songs;

/// <summary>
/// Turns a tempo into a beat: at most one tick per frame on the grid of multiples of 60 / bpm seconds
/// of its own clock, each carrying the tempo. A frame that spans several beats fires once and skips
/// the missed ones, so receivers never get a burst. Receivers are the handlers of <see cref="onTick"/>
/// and the <see cref="BeatTickReceiver"/> of each object listed in <see cref="listTick"/> when the
/// ticker starts (objects listed later are not picked up). A tempo of 0 or less never ticks.
/// The song conductor derives from it and replaces the clock with the song's time.
/// </summary>
public class BPMTick : Behaviour
{
    public int bpm;
    public List<GameObject?> listTick = new();

    int nextTickIndex;
    float elapsedTime;

    /// <summary>Subscribers in subscription order; the same handler twice is called twice.</summary>
    public event BeatTickHandler? onTick;

    /// <summary>The number of the next beat of the ticker's own clock.</summary>
    public int NextTickIndex => nextTickIndex;

    protected override void Start()
    {
        for (int i = 0; i < listTick.Count; i++)
        {
            var r = ReceiverOf(listTick[i]);
            if (r is not null) onTick += r.Tick;
        }
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < listTick.Count; i++)
        {
            var r = ReceiverOf(listTick[i]);
            if (r is not null) onTick -= r.Tick;
        }
    }

    static BeatTickReceiver? ReceiverOf(GameObject? go) => go == null ? null : go!.GetComponent<BeatTickReceiver>();

    protected override void Update() => StepOwnClock(Time.deltaTime);

    /// <summary>Advances the ticker's own clock by <paramref name="dt"/> and ticks when it passes the next beat.</summary>
    protected void StepOwnClock(float dt)
    {
        if (bpm <= 0) return;
        float beat = 60f / bpm;
        elapsedTime += dt;
        if (elapsedTime > beat * nextTickIndex)
        {
            nextTickIndex = (int)(elapsedTime / beat) + 1;
            RaiseTick(bpm);
        }
    }

    /// <summary>Calls every subscriber with the tempo, in subscription order.</summary>
    protected void RaiseTick(int tempo) => onTick?.Invoke(tempo);
}
