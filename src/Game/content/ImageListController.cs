using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// One button per sprite the asset manager holds, appended as new sprites arrive (at most one
/// rebuild per frame, however many arrive); a button previews its sprite in the screen's image.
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
        gameAssetManager = GameAssetManager.Find();
        if (gameAssetManager != null) gameAssetManager.NewSpriteEvent.AddListener(SetNeedsRefresh);
    }

    protected override void OnDestroy()
    {
        if (gameAssetManager != null) gameAssetManager.NewSpriteEvent.RemoveListener(SetNeedsRefresh);
    }

    protected override void Start()
    {
        if (gameAssetManager != null) needsRefresh = true;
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
