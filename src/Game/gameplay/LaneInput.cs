using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The lane input of the running world: touches (the mouse comes in as touch 0) and the keys
/// D F J K or the arrows Left Down Up Right for lanes 0 to 3 (the note theme's left, down, up, right).
/// </summary>
public sealed class LaneInput : ILaneInput
{
    public const int LaneCount = 4;

    /// <summary>The keys of each lane; any of them presses the lane.</summary>
    public static readonly KeyCode[][] LaneKeys =
    {
        new[] { KeyCode.D, KeyCode.LeftArrow },
        new[] { KeyCode.F, KeyCode.DownArrow },
        new[] { KeyCode.J, KeyCode.UpArrow },
        new[] { KeyCode.K, KeyCode.RightArrow },
    };

    /// <summary>The lane keys as a player reads them, from <see cref="LaneKeys"/>: "Lanes: D F J K or Left Down Up Right".</summary>
    public static string KeysHint()
    {
        var first = new string[LaneCount];
        var second = new string[LaneCount];
        for (int i = 0; i < LaneCount; i++)
        {
            first[i] = KeyName(LaneKeys[i][0]);
            second[i] = KeyName(LaneKeys[i][1]);
        }
        return "Lanes: " + string.Join(" ", first) + "  or  " + string.Join(" ", second);
    }

    static string KeyName(KeyCode key)
    {
        string name = key.ToString();
        return name.EndsWith("Arrow", StringComparison.Ordinal) ? name[..^"Arrow".Length] : name;
    }

    /// <summary>The input every game controller uses unless one is given to it.</summary>
    public static ILaneInput Default { get => GameContext.Current.Part<Choice>().input; set => GameContext.Current.Part<Choice>().input = value; }

    sealed class Choice { public ILaneInput input = new LaneInput(); }

    static InputState? State => World.Current?.Input;

    public bool isTouchPlatform => true;

    public bool LanePressed(int lane)
    {
        var s = State;
        if (s is null || (uint)lane >= LaneCount) return false;
        var keys = LaneKeys[lane];
        for (int i = 0; i < keys.Length; i++) if (s.GetKeyDown(keys[i])) return true;
        return false;
    }

    public bool LaneHeld(int lane)
    {
        var s = State;
        if (s is null || (uint)lane >= LaneCount) return false;
        var keys = LaneKeys[lane];
        for (int i = 0; i < keys.Length; i++) if (s.GetKey(keys[i])) return true;
        return false;
    }

    /// <summary>A key of the lane went up this frame and none of its keys is still held.</summary>
    public bool LaneReleased(int lane)
    {
        var s = State;
        if (s is null || (uint)lane >= LaneCount) return false;
        var keys = LaneKeys[lane];
        bool up = false;
        for (int i = 0; i < keys.Length; i++)
        {
            if (s.GetKey(keys[i])) return false;
            if (s.GetKeyUp(keys[i])) up = true;
        }
        return up;
    }

    public int touchCount => State?.touchCount ?? 0;
    public Touch GetTouch(int index) => State!.GetTouch(index);

    public bool MouseButtonDown => State?.GetMouseButtonDown(0) ?? false;
    public bool MouseButton => State?.GetMouseButton(0) ?? false;
    public bool MouseButtonUp => State?.GetMouseButtonUp(0) ?? false;
    public Vector2 mousePosition => State?.mousePosition ?? Vector2.Zero;
}
