using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Stage;

/// <summary>
/// A singer of a stage. Turns the gameplay's calls (sing a note, hold, a wrong tap, a beat) into
/// triggers and speeds of its animator, tints its sprite after a wrong tap and reports the points
/// by which the stage places it. Parameters it drives, each only when the controller declares it:
/// triggers "Sing0".."Sing7", "SingLongStart0".."7", "SingLongEnd0".."7", "MissNote0".."7", "Idle";
/// floats "IdleSpeed", "SingLongSpeed0".."7". Index = note direction (lane = index &amp; 3:
/// 0 left, 1 down, 2 up, 3 right; 4..7 fall back to 0..3).
/// </summary>
public class Character : Behaviour, NoteSinger, BeatTickReceiver
{
    public Animator? animator;
    public SpriteAnimationClip? idleClip;
    public List<SpriteAnimationClip?> singLongClip = new();
    public float idleSpeedScale = 1f;
    public Sprite? icon;
    public Sprite? iconDie;
    public float offsetShowCam = 1f;
    public Transform? footTranform;
    public Transform? focusCameraTranform;
    /// <summary>Made for the player's side; taking the place of a character of the other kind mirrors it.</summary>
    public bool isHeroPrefab;
    public float characterSelectionScale = 1f;
    public float focusScale = 1f;
    public Color colorChangeWhenMiss = new(0.33333334f, 0.15686275f, 0.75686276f, 1f);
    /// <summary>Set on a mirrored character: lanes 0 and 3 (and 4 and 7) change places.</summary>
    public bool isSwapCharacter;
    /// <summary>Picks this character among its side's further singers for notes with the same tag.</summary>
    public new string tag = "";

    [NotCopied] public SpriteRenderer? spriteRenderer;
    [NotCopied] public Color baseColor = Color.white;
    [NotCopied] public float idleSpeed = 1f;
    [NotCopied] public float lastBpm;

    static readonly string[] SingNames = Names("Sing");
    static readonly string[] SingLongStartNames = Names("SingLongStart");
    static readonly string[] SingLongEndNames = Names("SingLongEnd");
    static readonly string[] MissNames = Names("MissNote");
    static readonly string[] SingLongSpeedNames = Names("SingLongSpeed");
    const string IdleTrigger = "Idle";
    const string IdleSpeedParameter = "IdleSpeed";

    static string[] Names(string prefix)
    {
        var n = new string[8];
        for (int i = 0; i < 8; i++) n[i] = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return n;
    }

    protected override void Awake()
    {
        var r = FindRenderer();
        spriteRenderer = r;
        if (r == null) return;
        baseColor = r.color;
        r.enabled = StaticGameConfig.isShowCharacter > 0;
    }

    /// <summary>Own renderer, else the first on active descendants, else the direct child named "sprite".</summary>
    SpriteRenderer? FindRenderer()
    {
        var r = GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>();
        if (r == null)
        {
            var child = transform.Find("sprite");
            if (child != null) r = child.gameObject.GetComponent<SpriteRenderer>();
        }
        return r;
    }

    // Found again when missing (a renderer added after the character, or a character not yet awake).
    SpriteRenderer? Renderer
    {
        get
        {
            if (spriteRenderer == null) spriteRenderer = FindRenderer();
            return spriteRenderer == null ? null : spriteRenderer;
        }
    }

    // ---- singing ---------------------------------------------------------------------------

    public virtual void Sing(int index)
    {
        string n = NameOf(SingNames, "Sing", Remap(index));
        if (HasParameter(n)) animator!.SetTrigger(n);
        else if (index >= 4) Sing(index & 3);
        SetColor(baseColor);
    }

    public virtual void SingLongStart(int index)
    {
        ResetLongSingTriggers();
        string n = NameOf(SingLongStartNames, "SingLongStart", Remap(index));
        if (HasParameter(n)) animator!.SetTrigger(n);
        else if (index >= 4) SingLongStart(index & 3);
        SetColor(baseColor);
    }

    public virtual void SingLongEnd(int index)
    {
        ResetLongSingTriggers();
        string n = NameOf(SingLongEndNames, "SingLongEnd", Remap(index));
        if (HasParameter(n)) animator!.SetTrigger(n);
        else if (index >= 4) SingLongEnd(index & 3);
    }

    public virtual void MissNote(int index)
    {
        string n = NameOf(MissNames, "MissNote", Remap(index));
        if (HasParameter(n)) animator!.SetTrigger(n);
        SetColor(colorChangeWhenMiss);
    }

    /// <summary>A beat: plays the idle and keeps the speeds in step with the tempo.</summary>
    public virtual void Idle(int bpm)
    {
        if (HasParameter(IdleTrigger)) animator!.SetTrigger(IdleTrigger);
        UpdateAnimationSpeeds(bpm);
        SetColor(baseColor);
    }

    /// <summary>Plays the idle without touching the speeds.</summary>
    public void Idle()
    {
        if (HasParameter(IdleTrigger)) animator!.SetTrigger(IdleTrigger);
        SetColor(baseColor);
    }

    /// <summary>A beat source's tick.</summary>
    public virtual void Tick(int bpm) => Idle(bpm);

    public void ResetLongSingTriggers()
    {
        for (int i = 0; i < 8; i++)
        {
            if (HasParameter(SingLongStartNames[i])) animator!.ResetTrigger(SingLongStartNames[i]);
            if (HasParameter(SingLongEndNames[i])) animator!.ResetTrigger(SingLongEndNames[i]);
        }
    }

    public void UpdateAnimationSpeeds(float bpm)
    {
        if (bpm == lastBpm || !(bpm > 0)) return;
        float beat = 60f / bpm;
        if (idleClip is not null)
        {
            idleSpeed = idleClip.length * idleSpeedScale / beat;
            if (HasParameter(IdleSpeedParameter)) animator!.SetFloat(IdleSpeedParameter, idleSpeed);
        }
        for (int i = 0; i < 8; i++)
        {
            if (i >= singLongClip.Count || singLongClip[i] is null || !HasParameter(SingLongSpeedNames[i])) continue;
            animator!.SetFloat(SingLongSpeedNames[i], singLongClip[i]!.length / beat);
        }
        lastBpm = bpm;
    }

    public void ChangeAnimator(AnimatorController? controller)
    {
        if (animator != null) animator.runtimeAnimatorController = controller;
    }

    int Remap(int index)
    {
        if (!isSwapCharacter) return index;
        return index switch { 0 => 3, 3 => 0, 4 => 7, 7 => 4, _ => index };
    }

    static string NameOf(string[] table, string prefix, int index) =>
        index >= 0 && index < table.Length ? table[index] : prefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>True only when the animator and its controller exist and declare a parameter of exactly this name.</summary>
    public bool HasParameter(string name)
    {
        if (animator == null || animator.runtimeAnimatorController is null) return false;
        var ps = animator.parameters;
        for (int i = 0; i < ps.Length; i++)
            if (string.Equals(ps[i].name, name, StringComparison.Ordinal)) return true;
        return false;
    }

    void SetColor(Color c)
    {
        var r = Renderer;
        if (r != null) r.color = c;
    }

    // ---- placement -------------------------------------------------------------------------

    public Vector3 GetFootPosition() => footTranform != null ? footTranform.position : transform.position;

    /// <summary>Moves the character so that its foot point lands on <paramref name="point"/>.</summary>
    public void SetPosition(Vector3 point) => transform.position = point - (GetFootPosition() - transform.position);

    public void SetPosition(float x, float y, float z) => SetPosition(new Vector3(x, y, z));

    public Vector3 GetCenterPosition()
    {
        var r = Renderer;
        if (r == null || r.sprite is null) return transform.position;
        var b = r.WorldBounds;
        return new Vector3(b.center.X, b.center.Y, transform.position.Z);
    }

    public Vector3 GetLeftPosition() => GetCenterPosition() - new Vector3(offsetShowCam, 0, 0);
    public Vector3 GetRightPosition() => GetCenterPosition() + new Vector3(offsetShowCam, 0, 0);

    public Vector3 GetBottomPosition()
    {
        var r = Renderer;
        float half = r == null ? 0 : r.WorldBounds.height / 2f;
        return GetCenterPosition() - new Vector3(0, half, 0);
    }

    public Transform? GetFocusTransform() => focusCameraTranform;

    public Vector3 GetFocusScale() => focusCameraTranform != null ? new Vector3(focusScale) : Vector3.One;

    public int GetSortingOrder()
    {
        var r = Renderer;
        return r == null ? 0 : r.sortingOrder;
    }

    public void SetSortingOrder(int order)
    {
        var r = Renderer;
        if (r != null) r.sortingOrder = order;
    }
}
