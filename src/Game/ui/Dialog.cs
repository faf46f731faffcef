using System.Text;
using System.Text.Json.Nodes;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Ui;

/// <summary>
/// The dialogue box: plays a short conversation one line at a time. Each line shows its speaker's
/// portrait and types at 20 characters a second with a repeating voice blip; a tap while it types
/// shows the whole line, a tap on a typed line starts the next, and after the last line the box
/// hides itself and runs the caller's callback once. Return or Space does what
/// a tap does. With <see cref="autoRun"/> it moves on by itself.
/// </summary>
public class Dialog : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const string HeroId = "hero";
    public const string BlipPath = "Audio/typeBlip";
    public const float SecondsPerCharacter = 0.05f;

    public GameObject? opPlayer;
    public GameObject? myPlayer;
    public bool isUseCustomCharacter;
    public GameObject?[] listCustomPlayer = Array.Empty<GameObject?>();
    public Text? dialogText;
    public string dialogTextId = "";
    public TextAsset? dialogTextAsset;
    public bool isRandomText;
    public AudioClip? opPlayerSound;
    public AudioClip? myPlayerSound;
    public bool autoRun;

    [NotCopied] public string[] dialogLines = Array.Empty<string>();
    [NotCopied] public int currentIndex = -1;
    [NotCopied] public Action? onClose;
    [NotCopied] bool pressed;
    [NotCopied] bool closing;

    /// <summary>The line on show and the tweens and handlers that belong to it.</summary>
    sealed class LineRecord
    {
        public Sequence? voiceTween;
        public AudioClip? audioClip;
        public Dialog box = null!;

        public void TypingFinished()
        {
            voiceTween?.Kill();
            box.StopPortrait(box.myPlayer);
            box.StopPortrait(box.opPlayer);
            if (box.autoRun && box.isActiveAndEnabled)
                box.StartCoroutine(DelayedCall.WaitThenInvoke(1f, box.Skip));
        }

        public void VoiceTick() => AudioManager2.Instance.PlaySFX(audioClip, "");
    }

    public void Load() => Load(dialogTextId, null);

    public void Load(string? path, Action? callback)
    {
        string resource = string.IsNullOrEmpty(dialogTextId) ? path ?? "" : "maps/" + dialogTextId;
        var asset = SafePath(resource) ? Resources.Load<TextAsset>(resource) : null;
        asset ??= dialogTextAsset;
        if (asset == null)
        {
            Debug.LogError("Error load text assets " + path);
            // The caller is waiting for the box to end: its callback runs, so a tutorial pause never stays.
            onClose = callback;
            Close();
            return;
        }
        string text = asset.text;
        if (text.StartsWith('{'))
        {
            var lines = FromJson(text);
            if (lines is null)
            {
                Debug.LogError("Error load text assets " + path);
                onClose = callback;
                Close();
                return;
            }
            text = lines;
        }
        dialogLines = text.Split('\n');
        if (isRandomText && dialogLines.Length > 0)
            dialogLines = new[] { dialogLines[GameStatic.random.Next(dialogLines.Length)] };
        onClose = callback;
        // Every load starts from the first line; the box is shown first, so a text with nothing to
        // show closes it (and runs the callback) instead of leaving an empty box up.
        currentIndex = -1;
        gameObject.SetActive(true);
        Skip();
    }

    static bool SafePath(string p) => p.Length > 0 && !p.Contains("..", StringComparison.Ordinal) && !p.StartsWith('/') && !p.Contains('\\');

    /// <summary>{"dialogue": [{"portrait": id, "text": line}, ...]} as lines ":id:line" joined by line feeds; null when the text is not JSON.</summary>
    public static string? FromJson(string json)
    {
        if (!JsonUtil.TryParse(json, out var root) || root is null) return null;
        var list = (root as JsonObject)?["dialogue"] as JsonArray;
        if (list is null) return "";
        var sb = new StringBuilder();
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0) sb.Append('\n');
            var e = list[i] as JsonObject;
            sb.Append(':').Append(Str(e?["portrait"])).Append(':').Append(Str(e?["text"]));
        }
        return sb.ToString();
    }

    static string Str(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s ?? "" : "";

    public void Skip()
    {
        if (dialogText == null) { Close(); return; }
        while (true)
        {
            if (currentIndex >= dialogLines.Length - 1) { Close(); return; }
            if (Tweens.IsTweening(dialogText))
            {
                Tweens.Kill(dialogText, complete: true);
                return;
            }
            currentIndex++;
            string piece = dialogLines[currentIndex];
            if (piece.Length < 4) continue;
            StartLine(piece);
            return;
        }
    }

    void StartLine(string piece)
    {
        string rest = piece.Substring(1);
        int colon = rest.IndexOf(':');
        // A piece without ":" has no speaker: an opponent's line with all of it as the text.
        string speaker = colon >= 0 ? rest.Substring(0, colon) : "";
        string line = colon >= 0 ? rest.Substring(colon + 1) : rest;
        bool hero = string.Equals(speaker, HeroId, StringComparison.Ordinal);

        if (isUseCustomCharacter)
        {
            for (int i = 0; i < listCustomPlayer.Length; i++)
            {
                var o = listCustomPlayer[i];
                if (o == null) continue;
                bool match = string.Equals(o.name.ToLowerInvariant(), speaker, StringComparison.Ordinal);
                o.SetActive(match);
                if (match) myPlayer = o;
            }
        }
        else
        {
            if (opPlayer != null) opPlayer.SetActive(!hero);
            if (myPlayer != null) myPlayer.SetActive(hero);
        }

        var text = dialogText!;
        text.text = "";
        var record = new LineRecord { box = this };
        record.voiceTween = Tweens.Sequence();
        record.voiceTween.SetLoops(-1).SetId(text);
        text.TweenText(line, line.Length * SecondsPerCharacter, richText: true).OnComplete(record.TypingFinished);

        record.audioClip = (hero ? myPlayerSound : opPlayerSound) ?? Resources.Load<AudioClip>(BlipPath);
        if (record.audioClip != null && record.audioClip.length > 0f)
            record.voiceTween.AppendInterval(record.audioClip.length).AppendCallback(record.VoiceTick);
        else
            // A loop with nothing in it would spin; the line types without a voice.
            record.voiceTween.Kill();

        var speaking = isUseCustomCharacter || hero ? myPlayer : opPlayer;
        var anim = speaking != null ? speaking.GetComponent<ImageAnimate>() : null;
        if (anim != null) anim.Play();
    }

    void StopPortrait(GameObject? portrait)
    {
        var anim = portrait != null ? portrait.GetComponent<ImageAnimate>() : null;
        if (anim != null) anim.Stop();
    }

    void Close()
    {
        // Hiding the box disables it, which closes it again: that inner call only kills tweens.
        if (!closing)
        {
            closing = true;
            try { gameObject.SetActive(false); }
            finally { closing = false; }
        }
        if (dialogText != null) Tweens.Kill(dialogText);
        var callback = onClose;
        onClose = null;
        callback?.Invoke();
    }

    /// <summary>The keys that move the dialogue on, as a tap does.</summary>
    public static readonly KeyCode[] GoOnKeys = { KeyCode.Return, KeyCode.Space };

    protected override void Update()
    {
        foreach (var key in GoOnKeys)
        {
            if (!Input.GetKeyDown(key)) continue;
            Skip();
            AudioManager2.Instance.PlaySFX("uiClick", "", -1f);
            return;
        }
    }

    public void OnPointerDown(PointerEventData eventData) => pressed = true;

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!pressed) return;
        pressed = false;
        Skip();
        AudioManager2.Instance.PlaySFX("uiClick", "", -1f);
    }

    protected override void OnDisable()
    {
        pressed = false;
        Close();
    }

    protected override void OnDestroy() => Close();
}
