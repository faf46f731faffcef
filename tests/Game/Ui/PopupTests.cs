/*
 * Checks Popup, which shows and hides a panel by moving it to one of two marker positions and
 * tracks its state separately from where the panel is. Make builds the panel, markers and content
 * on a fresh canvas, and the tests step the shared TestWorld only where a first frame or a delay
 * matters.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Ui;

public sealed class PopupTests : IDisposable
{
    readonly TestWorld t = new();
    public void Dispose() => t.Dispose();

    static RectTransform Marker(GameObject canvas, string name, Vector2 pos)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = pos;
        return rt;
    }

    (Popup popup, RectTransform rect, GameObject target) Make(bool targetActive = true)
    {
        // The panel ends up at (5, 5), away from both markers, so a move to either one can be told
        // from no move.
        var canvas = UiBits.Canvas();
        var show = Marker(canvas, "Show", new Vector2(0, 0));
        var hide = Marker(canvas, "Hide", new Vector2(0, -1000));
        var go = new GameObject("Panel", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        var target = new GameObject("Content", typeof(RectTransform));
        target.transform.SetParent(go.transform, false);
        target.SetActive(targetActive);
        var p = go.AddComponent<Popup>();
        p.showPos = show;
        p.hidePos = hide;
        p.popup = target;
        ((RectTransform)go.transform).anchoredPosition = new Vector2(5, 5);
        return (p, (RectTransform)go.transform, target);
    }

    [Fact]
    public void ShowingBeforeTheStartMovesAndSwitchesTheContentOn()
    {
        var (p, rect, target) = Make(targetActive: false);
        // Called before any frame has run, so showing cannot depend on the component's start
        // having happened.
        p.showPopup();
        Assert.Equal(Vector2.Zero, rect.anchoredPosition);
        Assert.True(target.activeSelf);
        Assert.True(p.isShow());
    }

    [Fact]
    public void HidingOnlyMovesAndTwiceIsTheSameAsOnce()
    {
        var (p, rect, target) = Make();
        t.Step();
        Assert.False(p.isShow());
        p.showPopup();
        p.showPopup();
        Assert.True(p.isShow());
        p.hidePopup();
        p.hidePopup();
        Assert.Equal(new Vector2(0, -1000), rect.anchoredPosition);
        // Hiding leaves the content switched on; only the panel's position and the reported state
        // change.
        Assert.True(target.activeSelf);
        Assert.False(p.isShow());
    }

    [Fact]
    public void ReShowIsHiddenForTwoTenthsOfGameTimeThenShown()
    {
        var (p, rect, _) = Make();
        t.Step();
        p.showPopup();
        p.ReShow();
        Assert.False(p.isShow());
        Assert.Equal(new Vector2(0, -1000), rect.anchoredPosition);
        // At 60 frames a second this is 0.1 s, still inside the 0.2 s delay. The 10 frames that
        // follow bring it to about 0.27 s, past it.
        t.Step(6);
        Assert.False(p.isShow());
        t.Step(10);
        Assert.True(p.isShow());
        Assert.Equal(Vector2.Zero, rect.anchoredPosition);
    }

    [Fact]
    public void MovingByHandKeepsTheStateAndTheMarkersAreReadAtEachCall()
    {
        var (p, rect, _) = Make();
        t.Step();
        p.showPopup();
        p.MoveGuiElement(new Vector2(33, 44));
        Assert.Equal(new Vector2(33, 44), rect.anchoredPosition);
        Assert.True(p.isShow());
        // The marker is moved after an earlier show, so a position remembered from that call would
        // fail the last check.
        p.showPos!.anchoredPosition = new Vector2(10, 20);
        p.showPopup();
        Assert.Equal(new Vector2(10, 20), rect.anchoredPosition);
    }
}
