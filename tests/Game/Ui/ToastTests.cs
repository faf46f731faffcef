/*
 * Follows toast messages from ToastManager.showToast through their rise on screen to their return
 * to the manager's pool. A toast needs two things: a ToastHolder to sit under and a registered
 * Toast template; the constructor registers the templates and MakeHolder builds the holder. When
 * either is missing, the message is dropped with a logged error and its done callback is not run.
 * The pool keeps shown toasts in usedObjects and hidden ones in freeObjects, and the tests step
 * frames to move toasts from one to the other.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Ui;

public sealed class ToastTests : IDisposable
{
    readonly TestWorld t = new();
    GameObject holderGo = null!;

    public ToastTests() => UiTemplates.Register(t.World);

    public void Dispose() => t.Dispose();

    void MakeHolder()
    {
        var canvas = UiBits.Canvas();
        holderGo = new GameObject("Holder", typeof(RectTransform));
        holderGo.transform.SetParent(canvas.transform, false);
        ((RectTransform)holderGo.transform).Stretch();
        // A child that is not a toast, so the holder's children and its toasts are not the same
        // set.
        new GameObject("Other", typeof(RectTransform)).transform.SetParent(holderGo.transform, false);
        holderGo.AddComponent<ToastHolder>();
    }

    static ToastManager M => ToastManager.Instance!;

    [Fact]
    public void WithoutAHolderTheMessageIsDroppedWithAnError()
    {
        int done = 0;
        M.showToast("Hello", 0, () => done++);
        t.Step(200);
        Assert.True(Debug.HistoryContains(ToastManager.NoHolderMessage, LogLevel.Error));
        Assert.Equal(0, done);
        Assert.Empty(M.pool.usedObjects);
        Assert.Empty(M.pool.freeObjects);
        Assert.Null(EngineObject.FindObjectOfType<Toast>(true));
    }

    [Fact]
    public void ThreeAtOnceStackNewestOnTopRiseAndGoBackToThePool()
    {
        MakeHolder();
        M.showToast("one");
        M.showToast("two", 7);
        M.showToast("three");
        var toasts = holderGo.GetComponentsInChildren<Toast>(true);
        Assert.Equal(3, toasts.Length);
        foreach (var toast in toasts)
            Assert.Equal(new Vector2(0, -400), ((RectTransform)toast.transform).anchoredPosition);
        // Later siblings are drawn over earlier ones, so the newest toast has to be the last
        // child.
        var last = holderGo.transform.GetChild(holderGo.transform.childCount - 1).GetComponent<Toast>()!;
        Assert.Equal("three", last.infoText);
        Assert.Equal("three", last.label!.text);

        // Partway through, the toasts have risen 20 to 50 units from -400 and are still visible;
        // 90 frames later they are hidden and pooled.
        t.Step(75);
        foreach (var toast in toasts)
        {
            Assert.True(toast.gameObject.activeSelf);
            Assert.InRange(((RectTransform)toast.transform).anchoredPosition.Y, -380f, -350f);
        }
        t.Step(90);
        Assert.All(toasts, x => Assert.False(x.gameObject.activeSelf));
        Assert.Equal(3, M.pool.freeObjects.Count);
        Assert.Empty(M.pool.usedObjects);
    }

    [Fact]
    public void ALaterMessageReusesTheToastReturnedFirst()
    {
        MakeHolder();
        M.showToast("a");
        var first = M.pool.usedObjects[0];
        t.Step(30);
        // The first toast is still in use after 30 frames, so this message needs a second one. The
        // first was shown earlier and so is freed earlier, and "c" must take it, which means the
        // pool hands toasts out in the order they came back.
        M.showToast("b");
        t.Step(200);
        M.showToast("c");
        Assert.Same(first, M.pool.usedObjects[0]);
        Assert.Single(M.pool.usedObjects);
        Assert.Equal("c", first.GetComponent<Toast>()!.infoText);
        Assert.Equal(2, holderGo.GetComponentsInChildren<Toast>(true).Length);
    }

    [Fact]
    public void OnDoneRunsAfterTheToastIsHiddenAndBackInThePool()
    {
        MakeHolder();
        // Null means the callback has not run, which tells "too early" apart from "ran in the
        // wrong state": still null after 140 frames, set by 160.
        bool? hiddenAndFree = null;
        M.showToast("done?", 0, () =>
        {
            var go = M.pool.freeObjects.Peek();
            hiddenAndFree = !go.activeSelf && M.pool.usedObjects.Count == 0;
        });
        t.Step(140);
        Assert.Null(hiddenAndFree);
        t.Step(20);
        Assert.True(hiddenAndFree);
    }

    [Fact]
    public void TheToastFitsAroundItsLabelPlusTen()
    {
        MakeHolder();
        M.showToast("");
        // The sizes are read only after a few frames, once the toast has been fitted to its label.
        t.Step(5);
        var toast = holderGo.GetComponentInChildren<Toast>(true)!;
        var label = toast.label!.rectTransform.rect;
        var own = toast.rect!.sizeDelta;
        Assert.Equal(label.width + 10, own.X, 3);
        Assert.Equal(label.height + 10, own.Y, 3);

        // The empty toast is still showing, so this message gets its own toast as the last child,
        // and own keeps the earlier size for comparison.
        M.showToast("A much longer message than the first");
        t.Step(5);
        var second = holderGo.transform.GetChild(holderGo.transform.childCount - 1).GetComponent<Toast>()!;
        Assert.True(second.rect!.sizeDelta.X > own.X);
    }

    [Fact]
    public void EveryLoadedSceneGetsAHolderAndToastsGoOnAfterASceneChange()
    {
        // Neither scene builds a holder, so one found after loading was supplied from outside the
        // scene's own builder.
        t.World.Scenes.Register("A", _ => new GameObject("a"));
        t.World.Scenes.Register("B", _ => new GameObject("b"));
        t.World.Scenes.LoadScene("A");
        t.Step(2);
        Assert.NotNull(ToastHolder.Instance);
        M.showToast("in A");
        t.World.Scenes.LoadScene("B");
        t.Step(2);
        Assert.NotNull(ToastHolder.Instance);
        M.showToast("in B");
        // Two messages were shown, yet one free toast and no used one must remain: a toast left in
        // usedObjects by the scene change would fail here.
        t.Step(200);
        Assert.Single(M.pool.freeObjects);
        Assert.Empty(M.pool.usedObjects);
        Assert.False(Debug.HistoryContains(ToastManager.NoHolderMessage));
    }

    [Fact]
    public void AMissingTemplateDropsTheMessageWithAnError()
    {
        // A second world without the template registration. It does have a holder, so the missing
        // template is the only reason for the drop.
        using var bare = new TestWorld();
        var canvas = UiBits.Canvas();
        canvas.AddComponent<ToastHolder>();
        int done = 0;
        ToastManager.Instance!.showToast("lost", 0, () => done++);
        bare.Step(200);
        Assert.True(Debug.HistoryContains("no template 'Toast'", LogLevel.Error));
        Assert.Equal(0, done);
        Assert.Empty(ToastManager.Instance!.pool.usedObjects);
    }

    [Fact]
    public void TheGameplayMessagesShowAsToasts()
    {
        MakeHolder();
        GameToast.Show(GameController.LoadFailToast);
        var toast = holderGo.GetComponentInChildren<Toast>(true)!;
        Assert.Equal(GameController.LoadFailToast, toast.infoText);
    }
}
