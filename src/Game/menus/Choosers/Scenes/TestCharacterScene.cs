using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Menus;

/// <summary>
/// Builds "TestCharacter", a developer's bench: one singer on the stage backdrop whose lane
/// animations the arrow keys play (see <see cref="TestCharacterController"/>).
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
        var template = Resources.Load<GameObject>(CharacterTemplates.PathPrefix + "hero");
        if (template != null)
        {
            var singer = EngineObject.Instantiate(template);
            singer.transform.position = new Vector3(0f, -1f, 0f);
            singer.transform.localScale = new Vector3(2.2f, 2.2f, 1f);
        }
        new GameObject("TestCharacterController").AddComponent<TestCharacterController>();
        var safe = MenuUi.Canvas("TestCharacterCanvas", 0, null, new Color(0f, 0f, 0f, 0f));
        MenuUi.Label(safe, "Help", "0 long · 1 short · 2 miss · arrows sing", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(700, 60), 32, Color.white);
    }
}
