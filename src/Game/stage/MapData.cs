using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Stage;

/// <summary>
/// The stage data on the root of every stage template ("maps/" + song id): the singers, the
/// animation lists, the note templates, the audio clips, the charts per difficulty, the video,
/// health and damage settings. Also finds a tagged singer and exchanges two singers' places.
/// </summary>
public class MapData : SongStage
{
    public Character? myPlayer;
    public Character? opPlayer;
    /// <summary>The third character; may be the same object as <see cref="opPlayer"/>, or none.</summary>
    public Character? sidekickPlayer;
    public List<Character?> myPlayers = new();
    public List<Character?> opPlayers = new();
    /// <summary>The judgement text effect of this stage, or none.</summary>
    public TextScoreBonusEffect? textScoreBonusEffect;
    public List<GameObject?> listStartAnimation = new();
    public List<GameObject?> listEndAnimation = new();
    public List<GameObject?> listLoseAnimation = new();
    /// <summary>Objects whose beat receivers get the beat tick (the stage object itself is added too).</summary>
    public List<GameObject?> listTick = new();
    public GameObject? tapArea;
    public GameObject? shortNote;
    public GameObject? longNote;
    public GameObject? tapEffect;
    public AudioClip? backgroundMusicStart;
    public AudioClip? backgroundMusicEnd;
    // The tracks, charts and video (musicInst, musicVoice, noteDatas, videoPlayer) are the song's
    // part of the stage, declared in SongStage.
    public NoteMappingData? noteMappingData;
    /// <summary>Health lost per opponent note; 0 or less: none.</summary>
    public float enemyDamage;
    /// <summary>Health bar maximum; 0 or less: the configured default.</summary>
    public int maxHealth;
    public bool isAllowChangeCharacter = true;
    public bool isAllowSwapPosition = true;
    public Animator? animCustomGameOver;
    public AllModLoader? allModLoader;
    public GameObject? healthBarCustom;

    /// <summary>The player's singer of a note's tag: <see cref="myPlayer"/> for an empty tag or when no further singer carries it.</summary>
    public Character? GetMyPlayer(string? tag) => Pick(myPlayer, myPlayers, tag);

    /// <summary>The opponent's singer of a note's tag, the same way over <see cref="opPlayers"/>.</summary>
    public Character? GetOpPlayer(string? tag) => Pick(opPlayer, opPlayers, tag);

    static Character? Pick(Character? main, List<Character?>? others, string? tag)
    {
        if (tag is { Length: 0 } || others is null) return main;
        for (int i = 0; i < others.Count; i++)
        {
            var c = others[i];
            if (c != null && string.Equals(c.tag, tag, StringComparison.Ordinal)) return c;
        }
        return main;
    }

    /// <summary>Exchanges the player and opponent sides (and their places, when the stage allows it).</summary>
    public void SwapCharacter()
    {
        if (myPlayer == null || opPlayer == null)
        {
            Debug.LogWarning("MapData " + name + ": cannot swap the sides without both a player and an opponent");
            return;
        }
        if (isAllowSwapPosition) SwapCharacter(myPlayer, opPlayer, false);
        (myPlayer, opPlayer) = (opPlayer, myPlayer);
        bool mirrored = isAllowSwapPosition && LevelController.ins != null && LevelController.ins.isSwapCharacter;
        myPlayer.isSwapCharacter = mirrored;
        opPlayer.isSwapCharacter = mirrored;
    }

    /// <summary>
    /// Puts <paramref name="a"/> where <paramref name="b"/> stands (parent, foot point, draw order) and
    /// b where a stood. Without adapt both are mirrored; with adapt a takes b's scale, times the ratio of
    /// their selection scales, mirrored when exactly one of them is a player-side template (b's scale
    /// is then left as it was: callers discard b). The z scale is kept (1 for a flat one), never 0.
    /// </summary>
    public void SwapCharacter(Character? a, Character? b, bool adapt)
    {
        if (a == null || b == null)
        {
            Debug.LogWarning("MapData " + name + ": SwapCharacter needs two characters");
            return;
        }
        if (ReferenceEquals(a, b)) return;
        var at = a.transform;
        var bt = b.transform;
        Vector3 aFoot = a.GetFootPosition();
        Vector3 bFoot = b.GetFootPosition();
        int aOrder = a.GetSortingOrder();
        int bOrder = b.GetSortingOrder();
        Transform? aParent = at.parent;
        Transform? bParent = bt.parent;
        Vector3 aScale = at.localScale;
        Vector3 bScale = bt.localScale;

        at.SetParent(bParent, false);
        if (adapt)
        {
            float r = b.characterSelectionScale != 0 ? a.characterSelectionScale / b.characterSelectionScale : 1f;
            float s = a.isHeroPrefab != b.isHeroPrefab ? -1f : 1f;
            at.localScale = new Vector3(r * bScale.X * s, r * bScale.Y, FlatZ(aScale.Z));
        }
        else at.localScale = new Vector3(-aScale.X, aScale.Y, FlatZ(aScale.Z));
        // Placed after the scale change, so a foot marker off the pivot lands exactly.
        a.SetPosition(bFoot);
        a.SetSortingOrder(bOrder);

        bt.SetParent(aParent, false);
        if (!adapt) bt.localScale = new Vector3(-bScale.X, bScale.Y, FlatZ(bScale.Z));
        b.SetPosition(aFoot);
        b.SetSortingOrder(aOrder);
    }

    static float FlatZ(float z) => z == 0 || float.IsNaN(z) ? 1f : z;
}
