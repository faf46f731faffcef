using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using Xunit;
using static BeatDuel.Tests.Game.Gameplay.Charts;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>A long note's tail as drawn in the Game scene: it starts under its head and runs up its whole length, at every speed.</summary>
public sealed class LongNoteTailTests : IDisposable
{
    readonly ControllerWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(0.8f, 0.6f)]
    [InlineData(1f, 0.6f)]
    [InlineData(1.5f, 1.2f)]
    [InlineData(2.5f, 2f)]
    public void The_tail_is_joined_to_the_head_while_it_falls_and_while_it_is_held(float speed, float length)
    {
        // The notes play themselves, so the note is held on the line in time.
        StaticGameConfig.isTestMode = true;
        w.AddSong("hold", Of(96, new[] { new Note(4f, 2, true, length) }), length: 12f, speedMultiple: speed);
        var gc = w.Play("hold");
        BoxBase? box = null;
        w.StepUntil(() => (box = gc.boxSquareLongPool.usedObjects.Select(o => o.GetComponent<BoxBase>()).FirstOrDefault(b => b != null && b.gameObject.activeInHierarchy)) != null, 900);
        Assert.True(box!.IsLongNote(), "a note of " + box.sizeY + " is not long");
        w.Step(5);
        AssertJoined(box, box.icon!, box.line!, box.lineEnd!, "falling");

        // Held: the held copy of the tail runs from its holder's foot over the holder's whole stretch.
        w.StepUntil(() => box.isTouched && box.cloneLineObj!.activeInHierarchy, 900);
        w.Step(3);
        var holder = box.cloneLineObj!.transform;
        var body = box.lineClone!.WorldBounds;
        string held = "held tail " + body + " on a holder at " + holder.position + " stretched " + holder.localScale.Y;
        Assert.True(MathF.Abs(body.yMin - holder.position.Y) < 0.01f, held);
        Assert.True(MathF.Abs(body.yMax - (holder.position.Y + holder.localScale.Y)) < 0.01f, held);
    }

    static void AssertJoined(BoxBase box, SpriteRenderer head, SpriteRenderer body, SpriteRenderer end, string when)
    {
        var h = head.WorldBounds;
        var b = body.WorldBounds;
        var e = end.WorldBounds;
        string at = when + ": head " + h + ", body " + b + ", end " + e + ", note size " + box.sizeY;
        // The body starts under the head (no gap between them) and reaches the end cap.
        Assert.True(b.yMin >= h.yMin - 0.01f && b.yMin <= h.yMax, at);
        Assert.True(b.yMax >= e.yMin - 0.01f && b.yMax <= e.yMax + 0.01f, at);
        Assert.InRange(b.yMax - box.transform.position.Y, box.sizeY - BoxBase.TOP_Y_OFFSET - 0.05f, box.sizeY - BoxBase.TOP_Y_OFFSET + 0.05f);
        Assert.InRange(b.center.X, h.center.X - 0.01f, h.center.X + 0.01f);
    }
}
