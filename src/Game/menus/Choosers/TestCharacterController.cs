using BeatDuel.Engine;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Menus;

/// <summary>
/// A developer's test bench for a character: the arrow keys play its lane animations (left 0, down 1,
/// up 2, right 3) without a song. Key 0 picks long notes (press starts, release ends), 1 short notes,
/// 2 misses.
/// </summary>
public class TestCharacterController : Behaviour
{
    static readonly KeyCode[] Arrows = { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.RightArrow };

    [NotCopied] public Character? character;
    public bool isSingShort;
    public bool isMiss;

    protected override void Start() => character = FindObjectOfType<Character>();

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Alpha0)) { isSingShort = false; isMiss = false; }
        if (Input.GetKeyDown(KeyCode.Alpha1)) { isSingShort = true; isMiss = false; }
        if (Input.GetKeyDown(KeyCode.Alpha2)) { isSingShort = false; isMiss = true; }
        for (int lane = 0; lane < Arrows.Length; lane++)
            if (Input.GetKeyDown(Arrows[lane])) OnArrowDown(lane);
        for (int lane = 0; lane < Arrows.Length; lane++)
            if (Input.GetKeyUp(Arrows[lane])) OnArrowUp(lane);
    }

    public void OnArrowDown(int lane)
    {
        if (character == null) return;
        if (isSingShort) character.Sing(lane);
        else if (isMiss) character.MissNote(lane);
        else character.SingLongStart(lane);
    }

    public void OnArrowUp(int lane)
    {
        if (character == null) return;
        if (!isSingShort && !isMiss) character.SingLongEnd(lane);
    }
}
