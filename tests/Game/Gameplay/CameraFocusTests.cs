using System.Numerics;
using Xunit;
using BeatDuel.Game.Gameplay;

namespace BeatDuel.Tests.Game.Gameplay;

public sealed class CameraFocusTests
{
    [Theory]
    [InlineData(0f, 0f, 2f, false, 0f, 0f, -2f, 0f)]        // the framed x goes to the centre, the stage to height 0
    [InlineData(1f, 3f, -2f, false, 0f, 0f, 3f, 0f)]        // no camera point: the height drops to 0 whatever it was
    [InlineData(1f, 3f, -2f, true, 4f, 1f, -3f, 2f)]        // a camera point frames itself, across and down
    [InlineData(1f, 3f, -2f, true, 4f, 0f, -3f, 0f)]        // a point at height 0 leaves the stage at height 0
    public void The_target_brings_the_framed_point_to_the_centre(float sx, float sy, float framedX, bool hasPoint, float px, float py, float tx, float ty)
    {
        var t = CameraFocus.Target(new Vector3(sx, sy, 5f), framedX, hasPoint ? new Vector3(px, py, 9f) : null);
        Assert.Equal(new Vector3(tx, ty, 0f), t);
        Assert.Equal(new Vector3(0f, sy, 5f), CameraFocus.Centre(new Vector3(sx, sy, 5f)));
    }

    [Fact]
    public void A_focus_without_a_stage_only_notes_the_singer_and_resets_the_timer()
    {
        var f = new CameraFocus { timeSinceFocus = 3f };
        f.Focus(null, null, null, null);
        Assert.Equal(0f, f.timeSinceFocus);
        Assert.False(f.IsMoving);
        Assert.False(f.Step(0.1f, out _));
    }

    // The move is a straight line over MoveSeconds that ends exactly on the target.
    [Fact]
    public void The_move_is_straight_and_ends_on_the_target()
    {
        var f = new CameraFocus();
        using var w = new TestWorld();
        var stage = new BeatDuel.Engine.GameObject("Stage").transform;
        stage.position = new Vector3(2f, 1f, 0f);
        f.isLockFocus = true;                                  // locked: to the centre
        f.Focus(stage, null, null, null);
        Assert.True(f.Step(CameraFocus.MoveSeconds / 2, out var half));
        Assert.Equal(new Vector3(1f, 1f, 0f), half);
        Assert.True(f.Step(CameraFocus.MoveSeconds, out var end));
        Assert.Equal(new Vector3(0f, 1f, 0f), end);
        Assert.False(f.Step(0.1f, out _));                     // over
    }

    // prev, side, next side (null: none), gap to it, now; the turn expected and the side the focus is on after.
    [Theory]
    [InlineData(false, false, null, 0f, 0.1f, false, false)]    // the first box turns the focus to itself
    [InlineData(false, false, true, 0f, 0.1f, true, true)]      // ... or to the box after it
    [InlineData(true, false, true, 5f, 2f, true, true)]         // the other side comes next, far and late enough
    [InlineData(true, true, false, 1f, 2f, null, true)]          // the other side too close above: the focus stays
    [InlineData(true, false, true, 1f, 2f, false, false)]       // ... but a box off the focused side still turns it to its own
    [InlineData(true, false, true, 5f, 0.5f, null, true)]       // too soon after the last turn
    [InlineData(true, false, false, 5f, 2f, false, false)]      // same side next: the box turns the focus back to its side
    [InlineData(true, true, null, 0f, 2f, null, true)]          // already on this box's side
    public void Boxes_reaching_the_line_turn_the_focus(bool hasPrev, bool opponent, bool? nextOpponent, float gap, float now, bool? turn, bool onOpponentAfter)
    {
        var f = new CameraFocus { focusOnOpponent = true, lastFocusChangeTime = 0f };
        Assert.Equal(turn, f.NoteTurn(hasPrev, opponent, nextOpponent, gap, now, minTime: 1f, minDistance: 2f));
        Assert.Equal(onOpponentAfter, f.focusOnOpponent);
        Assert.Equal(turn is null ? 0f : now, f.lastFocusChangeTime);
    }
}
