using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ui;

/// <summary>
/// Shows short rising messages from anywhere: <c>ToastManager.Instance.showToast(text)</c>. Toasts
/// are drawn under the scene's <see cref="ToastHolder"/>, taken from a pool (or made from the
/// "Toast" template) and given back when they end; several at once simply stack, the newest on top.
/// </summary>
public sealed class ToastManager : Singleton<ToastManager>, ToastCache
{
    public const string TemplatePath = "Toast";
    public const string NoHolderMessage = "Can not find toast holder. Please add one";

    [NotCopied] public readonly ReusePool pool = new();

    /// <summary>Shows <paramref name="message"/>; <paramref name="ignored"/> has no effect. <paramref name="onDone"/> runs after the toast has ended.</summary>
    public void showToast(string message, int ignored = 0, Action? onDone = null)
    {
        var holder = ToastHolder.Instance;
        if (holder == null)
        {
            Debug.LogError(NoHolderMessage);
            return;
        }
        DropDestroyedInUse();
        var go = pool.takeFree();
        if (go is null)
        {
            go = createToast();
            if (go is null) return;
            pool.addInUse(go);
        }
        go.SetActive(true);
        go.transform.SetParent(holder.transform, true);
        go.transform.localScale = Vector3.One;
        go.transform.position = Vector3.Zero;
        var toast = go.GetComponent<Toast>();
        if (toast == null)
        {
            Debug.LogError("ToastManager: the toast object has no Toast component; message dropped");
            pool.giveBack(go, false);
            return;
        }
        toast.showToast(this, message, onDone);
    }

    public void backToCache(GameObject toast) => pool.giveBack(toast);

    GameObject? createToast()
    {
        var template = Resources.Load<GameObject>(TemplatePath);
        if (template is null)
        {
            Debug.LogError("ToastManager: no template '" + TemplatePath + "'; message dropped");
            return null;
        }
        return EngineObject.Instantiate(template);
    }

    // Toasts that were showing when their scene closed were destroyed with it; forget them.
    void DropDestroyedInUse()
    {
        var used = pool.usedObjects;
        for (int i = used.Count - 1; i >= 0; i--)
            if (!EngineObject.IsAlive(used[i])) used.RemoveAt(i);
    }
}
