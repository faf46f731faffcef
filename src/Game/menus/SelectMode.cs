using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// The difficulty carousel: easy, normal, hard and round again. It shows one object per difficulty and
/// never writes the play state's difficulty itself; the start handlers read <see cref="currentDifficultMode"/>.
/// </summary>
public class SelectMode : Behaviour
{
    public Difficulty currentDifficultMode = Difficulty.normal;
    /// <summary>One object per difficulty, indexed by its value.</summary>
    public GameObject[] listDifficultMode = Array.Empty<GameObject>();

    protected override void Start()
    {
        var lc = LevelController.ins;
        if (lc != null) currentDifficultMode = lc.gameDifficultMode;
        ShowCurrentMode();
    }

    public void NextMode() => Change((int)currentDifficultMode + 1);
    public void PreviousMode() => Change((int)currentDifficultMode - 1);

    void Change(int v)
    {
        if (v < 0) v = 2;
        if (v >= 3) v = 0;
        currentDifficultMode = (Difficulty)v;
        ShowCurrentMode();
        AdsManager.ins?.ShowAdsAndLoading(false, null, null);
    }

    void ShowCurrentMode()
    {
        for (int i = 0; i < listDifficultMode.Length; i++)
            if (listDifficultMode[i] != null) listDifficultMode[i].SetActive(i == (int)currentDifficultMode);
    }
}
