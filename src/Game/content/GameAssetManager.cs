using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Content;

/// <summary>
/// The store of packaged content the loading scene fills at start-up: it names the asset packs and
/// the discrete pictures the game ships, and keeps the loaded bundles and sprites by name for the
/// whole run. It lives on the scene object "GameAssetManager" and survives scene loads.
/// </summary>
public sealed class GameAssetManager : Behaviour
{
    public const string ObjectName = "GameAssetManager";

    public List<string> discreteAssetNameList = new();
    public List<string> installtimeAssetPackNameList = new();
    public List<string> fastfollowAssetPackNameList = new();
    public List<string> ondemandAssetPackNameList = new();
    public string discreteAssetPackName = "";

    readonly Dictionary<string, AssetBundle> assetBundles = new(StringComparer.Ordinal);
    readonly Dictionary<string, Sprite> spriteAssets = new(StringComparer.Ordinal);
    readonly UIEvent newSpriteEvent = new();
    // Insertion order of the bundles, which the asset step walks.
    readonly List<AssetBundle> bundleOrder = new();

    protected override void Awake()
    {
        if (gameObject.transform.parent == null) DontDestroyOnLoad(gameObject);
    }

    public Dictionary<string, AssetBundle> AssetBundles => assetBundles;
    /// <summary>The bundles in the order they were added.</summary>
    public IReadOnlyList<AssetBundle> AssetBundlesInOrder => bundleOrder;
    public Dictionary<string, Sprite> SpriteAssets => spriteAssets;
    public UIEvent NewSpriteEvent => newSpriteEvent;

    /// <summary>A new list: the install-time, fast-follow and on-demand pack names, in that order.</summary>
    public List<string> GetAssetPackNameList()
    {
        var list = new List<string>(installtimeAssetPackNameList.Count + fastfollowAssetPackNameList.Count + ondemandAssetPackNameList.Count);
        list.AddRange(installtimeAssetPackNameList);
        list.AddRange(fastfollowAssetPackNameList);
        list.AddRange(ondemandAssetPackNameList);
        return list;
    }

    /// <summary>The bundle file names the loading scene reads: the same as <see cref="GetAssetPackNameList"/>.</summary>
    public List<string> GetAssetBundleNameList() => GetAssetPackNameList();

    public List<string> GetDiscreteAssetNameList() => discreteAssetNameList;

    public bool IsSingleAssetBundleAssetPack(string name) => !string.Equals(name, discreteAssetPackName, StringComparison.Ordinal);

    public AssetBundle? GetAssetBundleForName(string name) => assetBundles.TryGetValue(name, out var b) ? b : null;

    /// <summary>Stores a bundle; a name that is already stored keeps its first bundle (false, with a warning).</summary>
    public bool AddAssetBundle(string name, AssetBundle bundle)
    {
        if (!assetBundles.TryAdd(name, bundle))
        {
            Debug.LogWarning("Asset bundle " + name + " is already loaded; the second copy is skipped");
            return false;
        }
        bundleOrder.Add(bundle);
        return true;
    }

    /// <summary>Stores a sprite and raises the event; a name already stored is skipped (false, with a warning, no event).</summary>
    public bool AddSpriteAsset(string name, Sprite sprite)
    {
        if (!spriteAssets.TryAdd(name, sprite))
        {
            Debug.LogWarning("Sprite " + name + " is already loaded; the second one is skipped");
            return false;
        }
        newSpriteEvent.Invoke();
        return true;
    }

    /// <summary>
    /// A sprite of a whole PNG or JPEG picture (pivot at the centre, 100 pixels per unit), or null
    /// when the bytes are not a whole picture. Call <see cref="Core.ImageCheck"/> off the main thread first
    /// for large pictures; this only reads the header.
    /// </summary>
    public static Sprite? GenerateSpriteFromRawImage(byte[] bytes)
    {
        var tex = new Texture2D(2, 2);
        if (bytes is null || !tex.LoadImage(bytes)) return null;
        return Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>The manager on the scene object named "GameAssetManager", or null with the error line.</summary>
    public static GameAssetManager? Find()
    {
        var go = GameObject.Find(ObjectName);
        var m = go != null ? go.GetComponent<GameAssetManager>() : null;
        if (m == null) Debug.LogError("Failed to find GameAssetManager");
        return m;
    }
}
