using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Menus;

/// <summary>
/// Builds "TestCharacter", a developer's bench: one singer at a time on the stage backdrop, picked
/// with the singer row's previous and next buttons, whose lane animations the arrow keys play (see
/// <see cref="TestCharacterController"/>).
/// </summary>
public static class TestCharacterScene
{
    public const string Name = SceneNames.TestCharacter;

    public static void Build(Scene scene)
    {
        MenuScenes.Camera();
        var backdrop = new GameObject("Backdrop");
        backdrop.transform.localScale = new Vector3(StageTemplates.BackdropScale, StageTemplates.BackdropScale, 1f);
        var r = backdrop.AddComponent<SpriteRenderer>();
        r.sprite = Resources.Load<Sprite>(StageTemplates.DayBackdrop);
        r.sortingOrder = StageTemplates.BackdropOrder;
        backdrop.AddComponent<BackdropCover>();
        // Every singer template stands on the bench, one at a time: only the first is up when the
        // bench starts, so the bench takes it; the singer row hands over the one it shows.
        var ids = new List<string>();
        var singers = new List<GameObject?>();
        foreach (var id in CharacterTemplates.Ids)
        {
            var template = Resources.Load<GameObject>(CharacterTemplates.PathPrefix + id);
            if (template == null) continue;
            var singer = EngineObject.Instantiate(template);
            singer.name = id;
            singer.transform.position = new Vector3(0f, -1f, 0f);
            singer.transform.localScale = new Vector3(2.2f, 2.2f, 1f);
            singer.SetActive(singers.Count == 0);
            ids.Add(id);
            singers.Add(singer);
        }
        var bench = new GameObject("TestCharacterController").AddComponent<TestCharacterController>();
        var safe = MenuUi.Canvas("TestCharacterCanvas", 0, null, new Color(0f, 0f, 0f, 0f));
        MenuUi.Label(safe, "Help", "0 long · 1 short · 2 miss · arrows sing", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(700, 60), 32, Color.white);
        if (singers.Count > 0) SingerRow(safe, bench, ids, singers);
    }

    public static string SingerCaption(string id) => id.ToUpperInvariant();

    static void SingerRow(GameObject safe, TestCharacterController bench, List<string> ids, List<GameObject?> singers)
    {
        var row = TemplateUi.Anchored(safe, "SingerSelect", new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(600, 110)).gameObject;
        // A dark plate keeps the name readable over the lit stage floor.
        var plate = row.AddComponent<Image>();
        plate.color = new Color(0.05f, 0.03f, 0.12f, 0.7f);
        plate.raycastTarget = false;
        var name = MenuUi.Label(row, "SingerName", SingerCaption(ids[0]), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340, 100), 48, MenuUi.Gold);
        name.fontStyle = FontStyle.Bold;
        var select = row.AddComponent<CustomSelectOptionUI>();
        select.optionObjs = singers.ToArray();
        // The row binds its own handlers to the two buttons when it starts.
        select.btnPrevious = MenuUi.Button(row, "PreviousSinger", "<", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(110, 100), MenuUi.ButtonBlue, () => { }, 56);
        select.btnNext = MenuUi.Button(row, "NextSinger", ">", new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(110, 100), MenuUi.ButtonBlue, () => { }, 56);
        void OnBench(int index)
        {
            bench.character = singers[index] != null ? singers[index]!.GetComponent<Character>() : null;
            name.text = SingerCaption(ids[index]);
        }
        select.onNextAction = OnBench;
        select.onPreviousAction = OnBench;
    }
}
