using System.Collections;
using BeatDuel.Engine;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The road from a chosen song to the "Game" scene. A song whose stage is packaged goes straight
/// there; any other first gets its asset pack, with "Downloading data...NN%" on the scene-loading
/// overlay once per fixed step. A failed pack shows the toast "Load asset fail, please try again!",
/// closes the overlay and goes no further (a command-line run without a window ends with code 1).
/// </summary>
public static class SongStart
{
    public const string LoadFailToast = GameStatic.LoadFailToast;

    /// <summary>Starts the current song of the play state; <paramref name="onStatus"/> hears each progress text of a pack.</summary>
    public static void StartCurrentSong(Action<string, float>? onStatus = null)
    {
        var lc = LevelController.ins;
        var song = lc?.GetCurrentSong();
        // The loading scene may have outlasted a reload of the remote configuration, which resets the
        // difficulty: the one asked for on the command line holds.
        if (lc != null) SongRunner.ApplyCommandLineDifficulty(lc);
        if (song is null)
        {
            Debug.LogError("No current song to start");
            return;
        }
        Start(song, onStatus);
    }

    public static void Start(Song song, Action<string, float>? onStatus = null)
    {
        if (song.isIncludeInBuild)
        {
            World.Current?.Scenes.LoadScene(GameController.GameSceneName);
            return;
        }
        StepRunner.Run(FetchPackThenPlay(song, onStatus));
    }

    /// <summary>Fetches the song's pack and, when it loaded, opens "Game".</summary>
    public static IEnumerator FetchPackThenPlay(Song song, Action<string, float>? onStatus = null)
    {
        Debug.Log("This song is load from server");
        // A screen that shows the progress itself (the loading scene) needs no overlay over it.
        var overlay = onStatus is null ? SceneLoading.Instance : null;
        overlay?.StartLoading();
        var delivery = AssetDeliveryDownload.Instance;
        if (delivery is null) yield break;
        delivery.LoadPack(song, null, null);
        while (!delivery.isDone)
        {
            overlay?.ShowCustomLoadingText(delivery.statusText);
            if (delivery.statusText.Length > 0) onStatus?.Invoke(delivery.statusText, delivery.progress);
            yield return new WaitForFixedUpdate();
        }
        if (delivery.currentAsset is null)
        {
            // Most ways on from here leave this scene at once (a toast goes with its scene).
            GameToast.ShowOnNextScreen(LoadFailToast);
            overlay?.EndLoading();
            if (SongRunner.LaunchedFromCommandLine) SongRunner.Leave(failed: true);
            else
            {
                // Back to where a song is chosen, so the player can try again.
                var w = World.Current;
                string back = SongRunner.StartScene;
                if (w is not null && w.Scenes.ActiveScene.name == LoadingScene.Name && w.Scenes.IsRegistered(back) && back != LoadingScene.Name)
                    w.Scenes.LoadScene(back);
            }
            yield break;
        }
        World.Current?.Scenes.LoadScene(GameController.GameSceneName);
    }
}
