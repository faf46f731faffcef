using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Content;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Menus;

/// <summary>
/// One button per sprite the asset manager holds, appended as new sprites arrive (at most one
/// rebuild per frame, however many arrive); a button previews its sprite in the screen's image.
/// Opened before the loading scene ever ran (from the command line), there is no manager yet: the
/// screen goes through the loading scene once, which loads the pictures and comes back here.
/// </summary>
public class ImageListController : Behaviour
{
    public Text? demoText;
    public Image? currentImage;
    public GameObject? imageButtonPrefab;
    public GameObject? imageListContent;

    [NotCopied] public GameAssetManager? gameAssetManager;
    [NotCopied] public Dictionary<string, Sprite> listedSprites = new(StringComparer.Ordinal);
    [NotCopied] public bool needsRefresh;

    protected override void Awake()
    {
        listedSprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        var found = GameObject.Find(GameAssetManager.ObjectName);
        gameAssetManager = found != null ? found.GetComponent<GameAssetManager>() : null;
        if (gameAssetManager != null)
        {
            gameAssetManager.NewSpriteEvent.AddListener(SetNeedsRefresh);
            // Back from the loading scene: its next scene is the usual one again.
            if (LoadingScene.NextSceneOverride == ImageListScene.Name) LoadingScene.NextSceneOverride = null;
        }
    }

    protected override void OnDestroy()
    {
        if (gameAssetManager != null) gameAssetManager.NewSpriteEvent.RemoveListener(SetNeedsRefresh);
    }

    sealed class State
    {
        public bool routedThroughLoading;
    }

    static State S => GameContext.Current.Part<State>();

    /// <summary>Set once the screen has sent the player through the loading scene, so it never does twice.</summary>
    public static bool routedThroughLoading { get => S.routedThroughLoading; set => S.routedThroughLoading = value; }

    protected override void Start()
    {
        if (gameAssetManager != null) { needsRefresh = true; return; }
        var world = World.Current;
        if (!routedThroughLoading && world != null && world.Scenes.IsRegistered(LoadingScene.Name))
        {
            routedThroughLoading = true;
            Debug.Log("ImageList: no pictures loaded yet; loading them first");
            LoadingScene.NextSceneOverride = ImageListScene.Name;
            world.Scenes.LoadScene(LoadingScene.Name);
            return;
        }
        GameAssetManager.Find();
    }

    public void SetNeedsRefresh() => needsRefresh = true;

    protected override void Update()
    {
        if (!needsRefresh) return;
        RefreshImageList();
        needsRefresh = false;
    }

    void RefreshImageList()
    {
        if (gameAssetManager == null) return;
        foreach (var pair in gameAssetManager.SpriteAssets)
        {
            if (listedSprites.ContainsKey(pair.Key)) continue;
            listedSprites.Add(pair.Key, pair.Value);
            AddImageButton(pair.Key, pair.Value);
            // Until a button is pressed the first picture shows, not an empty frame.
            if (currentImage != null && currentImage.sprite == null)
            {
                currentImage.sprite = pair.Value;
                if (demoText != null) demoText.text = pair.Key;
            }
        }
    }

    void AddImageButton(string spriteName, Sprite sprite)
    {
        if (imageButtonPrefab == null) return;
        var go = Instantiate(imageButtonPrefab);
        go.SetActive(true);
        var button = go.GetComponent<ImageButtonController>();
        if (button != null)
        {
            button.SetupButton(spriteName, sprite, currentImage, demoText);
            // Bound on the copy: a listener of the template would press the template.
            var b = go.GetComponent<Button>();
            if (b != null) b.onClick.AddListener(button.ImageButtonOnClick);
        }
        if (imageListContent != null) go.transform.SetParent(imageListContent.transform, false);
        go.transform.localScale = Vector3.One;
    }
}
