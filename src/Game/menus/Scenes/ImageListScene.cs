using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Menus;

/// <summary>
/// Builds "ImageList", the asset-delivery demonstration: a button for every picture the loading scene
/// put into the asset manager, the pressed one shown large with its caption, and a pulsing title.
/// </summary>
public static class ImageListScene
{
    public const string Name = SceneNames.ImageList;

    public static void Build(Scene scene)
    {
        MenuScenes.Camera();
        var safe = MenuUi.Canvas("ImageListCanvas", 0, null, new Color(0.12f, 0.1f, 0.2f, 1f));
        var top = new Vector2(0.5f, 1f);
        // Right of the back button, so the two stay apart on a narrow window too.
        var title = MenuUi.Label(safe, "Title", "PACKAGED PICTURES", top, new Vector2(110, -70), new Vector2(440, 80), 34, MenuUi.Gold);
        var pulse = title.gameObject.AddComponent<ImageScaleTick>();
        pulse.scale = new Vector2(1.08f, 1.08f);
        pulse.time = 0.2f;
        var tick = safe.AddComponent<BPMTick>();
        tick.bpm = 100;
        tick.listTick.Add(title.gameObject);

        var current = TemplateUi.Anchored(safe, "CurrentImage", top, new Vector2(0, -380), new Vector2(420, 420)).gameObject.AddComponent<Image>();
        current.preserveAspect = true;
        current.raycastTarget = false;
        var caption = MenuUi.Label(safe, "Caption", "", top, new Vector2(0, -630), new Vector2(680, 60), 30, Color.white);

        var content = TemplateUi.Anchored(safe, "ImageListContent", new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(740, 300));
        var grid = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        grid.spacing = 2;
        grid.childAlignment = TextAnchor.MiddleCenter;
        grid.childForceExpandWidth = false;
        grid.childForceExpandHeight = false;

        var list = safe.AddComponent<ImageListController>();
        list.demoText = caption;
        list.currentImage = current;
        list.imageListContent = content.gameObject;
        list.imageButtonPrefab = ButtonTemplate(safe);
        var back = safe.AddComponent<SceneController>();
        MenuUi.Button(safe, "BackButton", "BACK", new Vector2(0f, 1f), new Vector2(95, -70), new Vector2(150, 76), MenuUi.ButtonGrey,
            () => back.LoadScene(SceneController.SCENE_HOME), 30);
        MenuUi.BackKey(safe, () => back.LoadScene(SceneController.SCENE_HOME));
    }

    static GameObject ButtonTemplate(GameObject parent)
    {
        var rt = TemplateUi.Anchored(parent, "ImageButton", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(146, 170));
        var go = rt.gameObject;
        var bg = go.AddComponent<Image>();
        bg.sprite = Resources.Load<Sprite>("ui/panel");
        bg.color = new Color(0.25f, 0.2f, 0.4f, 1f);
        var le = go.AddComponent<LayoutElement>();
        le.preferredWidth = 146;
        le.preferredHeight = 170;
        var controller = go.AddComponent<ImageButtonController>();
        var icon = TemplateUi.Anchored(go, "Picture", new Vector2(0.5f, 1f), new Vector2(0, -5), new Vector2(96, 96)).gameObject.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        controller.buttonImage = icon;
        // The picture hangs from the button's top and the name stands on its bottom, apart (a rectangle's pivot is
        // its anchor). The names are large enough to read on an 800x600 window, and five buttons still fit across a
        // portrait one.
        var label = MenuUi.Label(go, "FileName", "", new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(144, 40), 26, Color.white);
        label.raycastTarget = false;
        controller.buttonText = label;
        go.AddComponent<Button>().targetGraphic = bg;
        go.AddComponent<ButtonController>();
        go.SetActive(false);
        return go;
    }
}
