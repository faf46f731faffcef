using BeatDuel.Engine;

namespace BeatDuel.Game.Ui;

/// <summary>
/// Steps through a fixed row of options with a previous and a next button, one option shown at a
/// time. A non-circular row stops at its ends and hides the button that would leave it; a circular
/// row wraps around.
/// </summary>
public class CustomSelectOptionUI : Behaviour
{
    [NotCopied] public int currentIndex = -1;
    /// <summary>Taken from <see cref="optionObjs"/> at start and not updated afterwards.</summary>
    [NotCopied] public int optionCount;
    public bool isCircleLoop;
    public GameObject?[] optionObjs = Array.Empty<GameObject?>();
    public Button? btnNext;
    public Button? btnPrevious;
    /// <summary>A second control that steps forward like <see cref="btnNext"/>; may be absent.</summary>
    public Button? btnSelection;

    [NotCopied] public Action<int>? onNextAction;
    [NotCopied] public Action<int>? onPreviousAction;

    protected override void Start()
    {
        optionCount = optionObjs?.Length ?? 0;
        if (btnNext != null) { btnNext.onClick.RemoveAllListeners(); btnNext.onClick.AddListener(SelectNext); }
        if (btnPrevious != null) { btnPrevious.onClick.RemoveAllListeners(); btnPrevious.onClick.AddListener(SelectPrevious); }
        if (btnSelection != null) { btnSelection.onClick.RemoveAllListeners(); btnSelection.onClick.AddListener(SelectNext); }
        SetCurrentSelection(0);
    }

    public int GetCurrentSelection() => currentIndex;

    /// <summary>Selects an option without telling the listeners; out-of-range and current indexes change nothing.</summary>
    public void SetCurrentSelection(int index)
    {
        if (index < 0 || index == currentIndex || index >= optionCount) return;
        currentIndex = index;
        ShowCurrentOption();
        UpdateNavigationButtons();
    }

    public void SelectNext()
    {
        // Before the start (or with no options) there is nothing to step through.
        if (optionCount <= 0) return;
        if (!isCircleLoop && currentIndex >= optionCount - 1) return;
        currentIndex = currentIndex + 1 == optionCount ? 0 : currentIndex + 1;
        UpdateNavigationButtons();
        ShowCurrentOption();
        onNextAction?.Invoke(currentIndex);
    }

    public void SelectPrevious()
    {
        if (optionCount <= 0) return;
        if (!isCircleLoop && currentIndex <= 0) return;
        currentIndex--;
        if (currentIndex < 0) currentIndex = optionCount - 1;
        UpdateNavigationButtons();
        ShowCurrentOption();
        onPreviousAction?.Invoke(currentIndex);
    }

    void ShowCurrentOption()
    {
        for (int i = 0; i < optionCount; i++)
        {
            var o = optionObjs[i];
            if (o != null) o.SetActive(i == currentIndex);
        }
    }

    void UpdateNavigationButtons()
    {
        if (isCircleLoop) return;
        if (btnNext != null) btnNext.gameObject.SetActive(currentIndex < optionCount - 1);
        if (btnPrevious != null) btnPrevious.gameObject.SetActive(currentIndex > 0);
    }
}
