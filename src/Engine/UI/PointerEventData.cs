using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>Data of a UI event that need not come from a pointer (selection).</summary>
public class BaseEventData
{
    /// <summary>A handler may set it to tell later code the event was dealt with.</summary>
    public bool used;
    public void Use() => used = true;
}

/// <summary>One pointer (finger or mouse) as the event system sees it. One instance per finger, reused.</summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton { Left, Right, Middle }

    /// <summary>Screen pixels, origin lower left.</summary>
    public Vector2 position;
    /// <summary>Movement since the last event of this pointer.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>Mouse wheel movement of a scroll event.</summary>
    public Vector2 scrollDelta;
    public int pointerId;
    public InputButton button;
    public int clickCount;
    public float clickTime;
    public bool dragging;
    /// <summary>False once a drag started: the release will not click.</summary>
    public bool eligibleForClick;
    /// <summary>Object that got the press (or will get the click), null after a drag took over.</summary>
    public GameObject? pointerPress;
    /// <summary>Object that receives drag events.</summary>
    public GameObject? pointerDrag;
    /// <summary>Object under the pointer when it went down.</summary>
    public GameObject? pointerPressRaycast;
    /// <summary>Object under the pointer at the last hit test.</summary>
    public GameObject? pointerCurrentRaycast;

    internal void ResetForPress(int id, Vector2 pos)
    {
        used = false;
        pointerId = id;
        position = pressPosition = pos;
        delta = scrollDelta = Vector2.Zero;
        button = InputButton.Left;
        dragging = false;
        eligibleForClick = true;
        pointerPress = pointerDrag = pointerPressRaycast = pointerCurrentRaycast = null;
    }
}
