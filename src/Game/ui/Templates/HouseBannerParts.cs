using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ui;

/// <summary>
/// The house banners of the screens, built by code: the home screen's full-screen promotion, the
/// result panel's banner and the banner of a promoted week. Each is a <see cref="BannerAds"/> whose
/// tap opens the entry's address.
/// </summary>
internal static class HouseBannerParts
{
    public const string HomeBannerName = "HomeBanner";
    public const string WeekBannerId = "week-banner";

    /// <summary>
    /// The home screen's full-screen banner over <paramref name="parent"/>: a shade with the picture,
    /// its caption and a close button, hidden until an entry for "home-fullscreen" arrives. The
    /// holder itself stays on (it has nothing to draw) so the banner looks for its entry every frame
    /// until the data is in. The close button calls <paramref name="close"/> (the home screen's).
    /// </summary>
    public static BannerAds HomeFullscreen(GameObject parent, Action close)
    {
        var holder = TemplateUi.Stretched(parent, HomeBannerName);
        var show = TemplateUi.Stretched(holder, "Show");
        show.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.78f);
        var card = TemplateUi.Anchored(show, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(660, 820)).gameObject;
        // The entry's background picture, tinted to the menus' colours, once it has arrived.
        var bg = TemplateUi.Stretched(card, "Bg").AddComponent<Image>();
        bg.color = new Color(0.3f, 0.22f, 0.5f, 1f);
        bg.raycastTarget = false;
        bg.gameObject.SetActive(false);

        var pictureRt = TemplateUi.Anchored(card, "Picture", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(520, 500));
        var picture = pictureRt.gameObject.AddComponent<Image>();
        picture.sprite = Resources.Load<Sprite>("ui/logo");
        picture.preserveAspect = true;
        var tap = pictureRt.gameObject.AddComponent<Button>();
        tap.targetGraphic = picture;

        var caption = TemplateUi.AddText(TemplateUi.Anchored(card, "Caption", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(600, 130)).gameObject,
            44, TextAnchor.MiddleCenter, Color.white);
        caption.horizontalOverflow = HorizontalWrapMode.Wrap;
        caption.fontStyle = FontStyle.Bold;

        var banner = holder.AddComponent<BannerAds>();
        banner.id = BannerAds.HomeFullscreenId;
        banner.gShow = show;
        banner.image = picture;
        banner.imageBg = bg;
        banner.text = caption;
        banner.isLoadFromServer = true;
        tap.onClick.AddListener(banner.OnClick);

        MenuUi.Button(card, "CloseBanner", "X", new Vector2(1f, 1f), new Vector2(-16, -16), new Vector2(96, 96), MenuUi.ButtonGrey, close, 48);
        show.SetActive(false);
        return banner;
    }

    /// <summary>
    /// Makes the result panel's banner object a house banner: its own picture and caption are what it
    /// shows until an entry for its placement ("result-" and a singer, set by the panel) arrives.
    /// </summary>
    public static BannerAds Result(GameObject bannerObject, Image picture, Text caption)
    {
        var tap = bannerObject.GetComponent<Button>() ?? bannerObject.AddComponent<Button>();
        tap.targetGraphic = picture;
        var banner = bannerObject.AddComponent<BannerAds>();
        banner.id = BannerAds.ResultPrefix;
        banner.gShow = bannerObject;
        banner.image = picture;
        banner.text = caption;
        banner.isLoadFromServer = true;
        tap.onClick.AddListener(banner.OnClick);
        return banner;
    }

    /// <summary>
    /// The banner of a promoted week in the story-week panel: the week screen fills it with
    /// <see cref="BannerAds.SetData"/>; it never looks for an entry of its own.
    /// </summary>
    public static BannerAds Week(GameObject parent, Vector2 position, Vector2 size)
    {
        var rt = TemplateUi.Anchored(parent, "WeekBanner", new Vector2(0.5f, 1f), position, size);
        // Opaque: the banner covers the previous week's decoration and track names, which stay in place under it.
        var frame = rt.gameObject.AddComponent<Image>();
        frame.sprite = Resources.Load<Sprite>("ui/panel");
        frame.color = new Color(0.2f, 0.15f, 0.36f, 1f);
        var bg = TemplateUi.Stretched(rt.gameObject, "Bg").AddComponent<Image>();
        bg.raycastTarget = false;
        bg.gameObject.SetActive(false);
        var picture = TemplateUi.Anchored(rt.gameObject, "Picture", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(size.X - 40, size.Y - 160))
            .gameObject.AddComponent<Image>();
        // The game's own picture until the entry's picture has arrived.
        picture.sprite = Resources.Load<Sprite>("ui/logo");
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        var caption = MenuUi.Label(rt.gameObject, "BannerText", "", new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(size.X - 40, 120), 36, Color.white);
        var tap = rt.gameObject.AddComponent<Button>();
        tap.targetGraphic = frame;

        var banner = rt.gameObject.AddComponent<BannerAds>();
        banner.id = WeekBannerId;
        banner.image = picture;
        banner.imageBg = bg;
        banner.text = caption;
        tap.onClick.AddListener(banner.OnClick);
        rt.gameObject.SetActive(false);
        return banner;
    }
}
