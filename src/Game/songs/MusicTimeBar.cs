using System.Globalization;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Songs;

/// <summary>
/// The song's progress on the game screen: a slider at t / L, the time left (whole seconds
/// rounded up, "01:15" or "45"), an elapsed-time label for developers, and a skip button that
/// moves the song <see cref="timeSkip"/> seconds forward. It reads the running song only while
/// the game plays. Texts are rebuilt only when the shown second (or tenth) changes, so a
/// playing frame allocates nothing.
/// </summary>
public sealed class MusicTimeBar : Behaviour
{
    /// <summary>What the bar reads of the running song; the game controller provides it.</summary>
    public interface ISongSource
    {
        /// <summary>The game state is PLAYING.</summary>
        bool IsSongPlaying { get; }
        /// <summary>The conductor's music player, or none.</summary>
        MusicPlayer? SongPlayer { get; }
        /// <summary>The conductor's song time, seconds.</summary>
        float GetCurrentTimePlay();
        /// <summary>Seeks the song (the conductor passes it to <see cref="MusicPlayer.ChangeTime"/>).</summary>
        void SetTimePlayMusic(float time);
    }

    public Slider? sliderTime;
    public Text? txtTimeLeft;
    public Text? txtTime;
    public Button? buttonSkipTime;
    public float timeSkip = 10f;
    /// <summary>Read instead of the game controller of <see cref="GameStatic.ins"/> when set.</summary>
    [NotCopied] public ISongSource? source;
    sealed class State
    {
        public bool showElapsedTime;
    }

    /// <summary>Shows the elapsed-time label (a developer aid; hidden in the game).</summary>
    public static bool showElapsedTime { get => S.showElapsedTime; set => S.showElapsedTime = value; }

    static State S => GameContext.Current.Part<State>();

    int shownLeft = int.MinValue;
    int shownTenths = int.MinValue;
    // The time-left texts of every whole second of the song, made once for its length, so the
    // count that changes every second allocates nothing while the song plays.
    string[] leftTexts = Array.Empty<string>();
    float textsFor = -1f;

    protected override void Start()
    {
        // Here rather than at creation: code that builds the bar sets its fields after adding it.
        if (buttonSkipTime != null) buttonSkipTime.onClick.AddListener(OnBtnSkipTimeClick);
        if (sliderTime != null) sliderTime.SetValueWithoutNotify(0f);
        if (txtTimeLeft != null) txtTimeLeft.text = "00:00";
        shownLeft = int.MinValue;
        if (txtTime != null) txtTime.gameObject.SetActive(showElapsedTime);
        if (buttonSkipTime != null) buttonSkipTime.gameObject.SetActive(false);
    }

    ISongSource? Source()
    {
        if (source is not null) return source;
        var gs = GameStatic.ins;
        return gs != null && gs.gameController != null ? gs.gameController as ISongSource : null;
    }

    protected override void Update()
    {
        var s = Source();
        if (s is null || !s.IsSongPlaying) return;
        var player = s.SongPlayer;
        if (player == null) return;
        float t = s.GetCurrentTimePlay();
        float length = player.GetLength();

        int left = (int)MathF.Ceiling(length - t);
        if (left < 0) left = 0;
        if (left != shownLeft && txtTimeLeft != null)
        {
            shownLeft = left;
            txtTimeLeft.text = LeftText(left, length);
        }
        if (txtTime != null && txtTime.gameObject.activeSelf)
        {
            int tenths = (int)(t * 10f);
            if (tenths != shownTenths)
            {
                shownTenths = tenths;
                txtTime.text = (tenths / 10f).ToString(CultureInfo.CurrentCulture);
            }
        }
        if (sliderTime != null && length > 0f) sliderTime.SetValueWithoutNotify(t / length);
    }

    string LeftText(int left, float length)
    {
        // A song of up to an hour gets its table; anything longer (or a length still unknown) is formatted as it comes.
        if (length != textsFor && length > 0f && length <= 3600f)
        {
            textsFor = length;
            var table = new string[(int)MathF.Ceiling(length) + 1];
            for (int i = 0; i < table.Length; i++) table[i] = GeneralUtils.FormatClockTime(i);
            leftTexts = table;
        }
        return left < leftTexts.Length ? leftTexts[left] : GeneralUtils.FormatClockTime(left);
    }

    /// <summary>Moves the song <see cref="timeSkip"/> seconds forward.</summary>
    public void OnBtnSkipTimeClick()
    {
        var s = Source();
        if (s is null) return;
        s.SetTimePlayMusic(s.GetCurrentTimePlay() + timeSkip);
    }
}
