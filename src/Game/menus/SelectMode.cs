/*
 * Keeps one difficulty value, taken at start from LevelController when there is one, and steps it
 * round 0 to 2, switching the visible object after each step.
 */
using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Menus;

/// <summary>The three-way difficulty carousel of the mode-select screen: easy, normal, hard, round again.</summary>
public class SelectMode : Behaviour
{
    public Difficulty currentDifficultMode = Difficulty.normal;
    /// <summary>One object per difficulty, indexed by its value.</summary>
    public List<GameObject?> listDifficultMode = new();

    protected override void Start()
    {
        var lc = LevelController.ins;
        if (lc != null) currentDifficultMode = lc.gameDifficultMode;
        ShowCurrentMode();
    }

    public void NextMode() => Change((int)currentDifficultMode + 1);

    public void PreviousMode() => Change((int)currentDifficultMode - 1);

    /// <summary>
    /// Wraps a single step past either end: 2 + 1 = 3 becomes 0, and 0 - 1 = -1 becomes 2.
    /// </summary>
    void Change(int v)
    {
        if (v < 0) v = 2;
        if (v >= 3) v = 0;
        currentDifficultMode = (Difficulty)v;
        ShowCurrentMode();
        AdsManager.ins?.ShowAdsAndLoading(false, null, null);
    }

    /// <summary>
    /// Null entries are skipped, and a value beyond the end of the list leaves every object hidden.
    /// </summary>
    void ShowCurrentMode()
    {
        for (int i = 0; i < listDifficultMode.Count; i++)
        {
            var go = listDifficultMode[i];
            if (go != null) go.SetActive(i == (int)currentDifficultMode);
        }
    }
}
