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

    /// <summary>The back key: closes the settings panel when open; otherwise the exit prompt belongs here once the game has one.</summary>
    public void OnBack()
    {
        if (settingsPanel != null && settingsPanel.activeSelf)
        {
            OnCloseSettings();
            return;
        }
        Debug.Log("Home: back pressed; there is no exit prompt yet, staying on the home screen");
    }
}
