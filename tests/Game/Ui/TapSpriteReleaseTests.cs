/*
 * Presses the left mouse button over a tap sprite, takes the sprite away in one of five ways while
 * the button is still down, and checks that the game controller accepts note touches again. The
 * sprite and the controller meet only through the controller's canTouchedNote flag, which goes
 * false on the press. The order matters: a frame for the components to start, the press, a few
 * held frames, the loss, then the release.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Ui;

/// <summary>A press on a tap sprite that loses its sprite before the release never keeps note judging off.</summary>
public sealed class TapSpriteReleaseTests : IDisposable
{
    readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData("hide")]
    [InlineData("hideParent")]
    [InlineData("destroy")]
    [InlineData("componentOff")]
    [InlineData("colliderOff")]
    public void A_sprite_lost_on_a_later_frame_while_pressed_gives_note_judging_back(string how)
    {
        var gs = new GameObject("Statics").AddComponent<GameStatic>();
        var gc = new GameObject("GC").AddComponent<GameController>();
        gc.enabled = false;
        gs.gameController = gc;
        new GameObject("Camera").AddComponent<Camera>();
        var holder = new GameObject("Cards");
        var card = new GameObject("Card");
        card.transform.SetParent(holder.transform, false);
        card.transform.position = new Vector3(0f, -1f, 0f);
        var area = card.AddComponent<BoxCollider2D>();
        var tap = card.AddComponent<OnTapSprite>();
        w.Step();

        // The mouse works in screen coordinates, so the card's world position is converted through
        // the camera made above.
        var screen = Camera.main!.WorldToScreenPoint(card.transform.position);
        w.World.Input.SetMousePosition(new Vector2(screen.X, screen.Y));
        w.World.Input.SetMouseButton(0, true);
        w.Step();
        // Proves the press landed on the sprite; without this the final check would pass even if
        // nothing had been touched.
        Assert.False(gc.canTouchedNote);
        w.Step(3);

        switch (how)
        {
            case "hide": card.SetActive(false); break;
            case "hideParent": holder.SetActive(false); break;
            case "destroy": EngineObject.Destroy(card); break;
            case "componentOff": tap.enabled = false; break;
            case "colliderOff": area.enabled = false; break;
        }
        w.Step();
        // Gone or not, the sprite never sees the release: the judging comes back at once, or with the release.
        w.World.Input.SetMouseButton(0, false);
        w.Step(2);
        Assert.True(gc.canTouchedNote);
    }
}
