using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Menus;

/// <summary>
/// The tab row of the character screen: one chooser panel (and its preview holder in the world) is
/// shown at a time; a tab press hides the others and opens its own. Once the first tab is open the
/// screen is ready, and the loading overlay of the change that brought the player here goes.
/// </summary>
public class CharacterSelectTabs : Behaviour
{
    public List<CharacterSelect?> choosers = new();
    public WeaponSelect? weapons;
    /// <summary>The preview holders, one per chooser and then the weapon's, shown with their panel.</summary>
    public List<GameObject?> previews = new();
    public List<GameObject?> marks = new();
    public int startTab;

    [NotCopied] public int currentTab = -1;

    public int TabCount => choosers.Count + (weapons != null ? 1 : 0);

    protected override void Start()
    {
        Show(startTab);
        SceneLoading.Instance.EndLoading();
    }

    public void Show(int tab)
    {
        if (tab < 0 || tab >= TabCount || tab == currentTab) return;
        currentTab = tab;
        for (int i = 0; i < TabCount; i++)
        {
            if (i == tab) continue;
            var panel = PanelObject(i);
            if (panel != null) panel.SetActive(false);
            if (i < previews.Count && previews[i] != null) previews[i]!.SetActive(false);
            if (i < marks.Count && marks[i] != null) marks[i]!.SetActive(false);
        }
        if (tab < previews.Count && previews[tab] != null) previews[tab]!.SetActive(true);
        if (tab < choosers.Count) choosers[tab]?.Open();
        else weapons?.Open();
        if (tab < marks.Count && marks[tab] != null) marks[tab]!.SetActive(true);
    }

    GameObject? PanelObject(int i) => i < choosers.Count ? choosers[i]?.gameObject : weapons?.gameObject;
}
