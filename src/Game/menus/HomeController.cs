using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// The home screen: counts its openings, applies the stored vibration switch, and its play button
/// leads to mode select (or, on the very first opening, straight into the first song).
/// </summary>
public class HomeController : SceneController
{
    /// <summary>The settings panel of this screen; hidden until the settings button opens it.</summary>
    public GameObject? settingsPanel;

    protected override void Start()
    {
        SceneLoading.Instance.EndLoading();
        PlayCountPrefs.IncrementPlayGameCount();
        SettingController.ApplySetting();
    }

    public void EnterGame()
    {
        if (PlayCountPrefs.GetPlayGameCount() == 1) LoadScene(SCENE_GAME);
        else LoadScene(SCENE_MODE_SELECT);
    }

    public void OnClickSettings()
    {
        if (settingsPanel != null) settingsPanel.SetActive(true);
    }

    public void OnCloseSettings()
    {
        if (settingsPanel != null) settingsPanel.SetActive(false);
    }

    /// <summary>The back key: closes the settings panel when open; otherwise opens the exit prompt.</summary>
    public void OnBack()
    {
        if (settingsPanel != null && settingsPanel.activeSelf)
        {
            OnCloseSettings();
            return;
        }
        var prompt = FindObjectOfType<ExitGamePopup>(true);
        if (prompt == null)
        {
            Debug.LogWarning("Home: back pressed but the scene has no exit prompt");
            return;
        }
        // The home screen decides when the prompt opens, so one key press never does two things.
        prompt.watchBackKey = false;
        prompt.Show();
    }
}
