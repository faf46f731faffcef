using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Stage;

/// <summary>
/// A minimal particle burst: <see cref="Play"/> throws <see cref="burstCount"/> sprites outwards
/// from the object in the start colour; they fade out over their lifetime. The sprites are child
/// objects made on the first burst and reused afterwards, so a burst allocates nothing later.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    public Color startColor = Color.white;
    public int burstCount = 8;
    /// <summary>Seconds of game time one particle lives.</summary>
    public float startLifetime = 0.35f;
    /// <summary>World units per second.</summary>
    public float startSpeed = 3f;
    /// <summary>Uniform scale of a particle's sprite.</summary>
    public float startSize = 0.3f;
    public Sprite? sprite;
    public int sortingOrder = 50;

    [NotCopied] SpriteRenderer[] slots = Array.Empty<SpriteRenderer>();
    [NotCopied] Vector3[] velocity = Array.Empty<Vector3>();
    [NotCopied] float[] age = Array.Empty<float>();
    [NotCopied] Color[] tint = Array.Empty<Color>();
    [NotCopied] int alive;
    [NotCopied] int bursts;
    [NotCopied] readonly Random jitter = new(17);

    /// <summary>Particles still flying.</summary>
    public int particleCount => alive;
    public bool isPlaying => alive > 0;
    /// <summary>Bursts started since creation.</summary>
    public int burstsPlayed => bursts;

    /// <summary>Starts a burst here, and in the emitters of the child objects when asked.</summary>
    public void Play(bool withChildren = true)
    {
        Burst();
        if (!withChildren) return;
        var kids = transform.Children;
        for (int i = 0; i < kids.Count; i++) PlayBelow(kids[i]);
    }

    static void PlayBelow(Transform t)
    {
        var e = t.gameObject.GetComponent<ParticleEmitter>();
        if (e != null) e.Burst();
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) PlayBelow(kids[i]);
    }

    /// <summary>Makes the particles of a burst now (here and in the child objects' emitters), so the first burst makes none.</summary>
    public void Prepare() => PrepareBelow(gameObject);

    /// <summary>
    /// <see cref="Prepare"/> for every emitter under <paramref name="root"/>, active or not: a stage's emitters
    /// (a prop's splash) get their particles at set-up, not in the frame of their first burst.
    /// </summary>
    public static void PrepareBelow(GameObject root)
    {
        foreach (var e in root.GetComponentsInChildren<ParticleEmitter>(true)) e.EnsureSlots(Math.Max(0, e.burstCount));
    }

    /// <summary>Takes every particle away at once.</summary>
    public void Stop()
    {
        for (int i = 0; i < slots.Length; i++)
            if (slots[i] != null) slots[i].gameObject.SetActive(false);
        alive = 0;
    }

    void Burst()
    {
        bursts++;
        int n = Math.Max(0, burstCount);
        EnsureSlots(n);
        alive = 0;
        float spin = (float)jitter.NextDouble() * MathF.PI * 2f;
        for (int i = 0; i < slots.Length; i++)
        {
            var r = slots[i];
            if (r == null) continue;
            if (i >= n) { r.gameObject.SetActive(false); continue; }
            float a = spin + MathF.PI * 2f * i / n;
            float speedJitter = 0.75f + 0.5f * (float)jitter.NextDouble();
            velocity[i] = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * (startSpeed * speedJitter);
            age[i] = 0;
            tint[i] = startColor;
            r.sprite = sprite;
            r.color = startColor;
            r.sortingOrder = sortingOrder;
            r.transform.localPosition = Vector3.Zero;
            r.transform.localScale = new Vector3(startSize, startSize, 1f);
            r.gameObject.SetActive(true);
            alive++;
        }
    }

    void EnsureSlots(int n)
    {
        if (slots.Length >= n) return;
        int old = slots.Length;
        Array.Resize(ref slots, n);
        Array.Resize(ref velocity, n);
        Array.Resize(ref age, n);
        Array.Resize(ref tint, n);
        for (int i = old; i < n; i++)
        {
            var go = new GameObject("particle");
            go.transform.SetParent(transform, false);
            go.SetActive(false);
            slots[i] = go.AddComponent<SpriteRenderer>();
        }
    }

    protected override void Update()
    {
        if (alive == 0) return;
        float dt = Time.deltaTime;
        float life = startLifetime > 0 ? startLifetime : 0.0001f;
        int still = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            var r = slots[i];
            if (r == null || !r.gameObject.activeSelf) continue;
            age[i] += dt;
            if (age[i] >= life)
            {
                r.gameObject.SetActive(false);
                continue;
            }
            var t = r.transform;
            t.localPosition += velocity[i] * dt;
            var c = tint[i];
            c.a *= 1f - age[i] / life;
            r.color = c;
            still++;
        }
        alive = still;
    }
}
