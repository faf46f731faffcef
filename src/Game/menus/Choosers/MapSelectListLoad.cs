using System.Collections;
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Menus;

/// <summary>
/// Fills the stage-map chooser: a "Default Map" cell, then one cell per song of the song list whose
/// stage may be chosen and ships with the game, one song per physics step so a long list does not
/// make all its cells in one frame.
/// </summary>
public class MapSelectListLoad : Behaviour
{
    public const string DefaultMapId = "default-map";
    public const string DefaultMapSinger = "Default Map";
    public const string Separator = "\n-----------\n";

    public CharacterSelect? BGSelect;
    public GameObject? cellTemplate;
    [NotCopied] bool isLoaded;
    // Where the walk stands, so a list hidden while it is being made (a tab switched away) goes on
    // when it is shown again instead of staying short of songs for good.
    [NotCopied] List<Song>? pending;
    [NotCopied] int nextIndex;
    [NotCopied] bool finished;
    [NotCopied] bool walking;

    /// <summary>True once every song of the list has been walked.</summary>
    public bool IsComplete => finished;

    protected override void Start()
    {
        if (isLoaded) return;
        isLoaded = true;
        StartCoroutine(LoadMapList());
    }

    protected override void OnEnable()
    {
        if (isLoaded && !finished && !walking) StartCoroutine(Walk());
    }

    protected override void OnDisable() => walking = false;

    IEnumerator LoadMapList()
    {
        AddMapCell(new Song { id = DefaultMapId, singer = DefaultMapSinger });
        var lc = LevelController.ins;
        // A copy: the song list may be rebuilt while the cells are still being made.
        pending = lc != null ? new List<Song>(lc.listSong) : new List<Song>();
        return Walk();
    }

    IEnumerator Walk()
    {
        walking = true;
        var songs = pending ?? new List<Song>();
        while (nextIndex < songs.Count)
        {
            var song = songs[nextIndex++];
            if (song != null && song.isSelectBackground && song.isIncludeInBuild) AddMapCell(song);
            yield return new WaitForFixedUpdate();
        }
        finished = true;
        walking = false;
    }

    void AddMapCell(Song song)
    {
        if (cellTemplate == null)
        {
            Debug.LogError("MapSelectListLoad " + name + ": no cell template");
            return;
        }
        var go = Instantiate(cellTemplate, Vector3.Zero, Quaternion.Identity, transform);
        go.SetActive(true);
        var cell = go.GetComponent<CharacterSelectCell>();
        if (cell == null)
        {
            Debug.LogError("MapSelectListLoad " + name + ": the cell template has no CharacterSelectCell");
            return;
        }
        var label = go.GetComponent<Text>() ?? go.GetComponentInChildren<Text>(true);
        if (label != null) label.text = song.singer + Separator + (song.songName ?? "");
        cell.characterModel = song.id ?? "";
        cell.BGSelect = BGSelect;
        if (BGSelect != null)
        {
            bool hadSelection = BGSelect.selectedCell != null;
            BGSelect.UpdateStateCell(cell);
            // The panel opened before its cells existed: the entry in use is previewed once it is made.
            if (!hadSelection && BGSelect.selectedCell == cell && BGSelect.isActiveAndEnabled) BGSelect.OnCellClick(cell);
        }
        if (cell.image != null)
        {
            cell.image.sprite = song.opCharacterIcon;
            if (song.opCharacterIcon == null) cell.image.gameObject.SetActive(false);
            else FileImageUtility.FitHeightToSprite(cell.image);
        }
    }
}
