/*
 * Tests EngineObject.Instantiate on object trees, single components and templates. Holder has a
 * field for each kind of value the copier must treat in its own way, and Payload is a plain class
 * nested inside it. A test fills a source, copies it, and compares the two by identity as well as
 * by value, since a shared list would pass a value check. Holder's counters and the static log of
 * Probe show when the callbacks ran on the copy.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine.Core;

/// <summary>
/// Not an engine object, so the copier has to duplicate it and also remap the target reference
/// inside it.
/// </summary>
[Serializable]
public sealed class Payload
{
    public int n;
    public List<string> tags = new();
    public GameObject? target;
}

/// <summary>
/// The source fields fall into three groups: references to remap or keep, containers and plain
/// values to duplicate, and members that must not carry over (callback, transient and the NotCopied
/// ones).
/// </summary>
public sealed class Holder : Behaviour
{
    public GameObject? inner;
    public Transform? innerTransform;
    public Holder? peer;
    public GameObject? outside;
    public Texture2D? asset;
    public List<int> numbers = new();
    public List<GameObject?> objects = new();
    public int[] array = Array.Empty<int>();
    public Payload payload = new();
    public Action? callback;
    [NonSerialized] public int transient;
    [NotCopied] public int notCopied;
    public Vector3 vector;
    public string? text;
    public int Auto { get; set; }

    /// <summary>
    /// The attribute covers all three fields, so a copy counts its own callbacks from the start.
    /// The value -1 means Awake has not run, which 0 could not show because an empty list also
    /// gives 0.
    /// </summary>
    [NotCopied] public int awakes, updates, numbersSeenInAwake = -1;

    /// <summary>
    /// Recording the list size here shows whether the copier filled the fields before Awake or
    /// after it.
    /// </summary>
    protected internal override void Awake() { awakes++; numbersSeenInAwake = numbers.Count; }
    protected internal override void Update() => updates++;
}

public sealed class CoreInstantiateTests : IDisposable
{
    readonly TestWorld tw = new();

    /// <summary>
    /// Probe logs to static state, so it is cleared before and after each test to keep one test's
    /// entries out of the next.
    /// </summary>
    public CoreInstantiateTests() => Probe.Reset();

    public void Dispose()
    {
        Probe.Reset();
        tw.Dispose();
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        // Passing false keeps the child's local transform, so it takes its place relative to the
        // parent instead of holding its world position.
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    [Fact]
    public void A_copy_is_a_deep_copy_with_references_remapped_inside_and_kept_outside()
    {
        var outside = new GameObject("Outside");
        var tex = new Texture2D(4, 4);
        var root = new GameObject("Root") { tag = "Player", layer = 3 };
        root.transform.localPosition = new Vector3(1, 2, 3);
        var a = Child(root, "A");
        var b = Child(a, "B");
        b.transform.localScale = new Vector3(2, 2, 2);
        var h = root.AddComponent<Holder>();
        var hb = b.AddComponent<Holder>();
        // B and A lie inside the copied tree, so these references must point at their counterparts
        // in the copy. The outside object and the texture do not, and must stay shared.
        h.inner = b; h.innerTransform = a.transform; h.peer = hb; h.outside = outside; h.asset = tex;
        h.numbers.AddRange(new[] { 1, 2, 3 });
        h.objects.Add(a); h.objects.Add(outside);
        h.array = new[] { 7, 8 };
        h.payload.n = 5; h.payload.tags.Add("x"); h.payload.target = b;
        h.callback = () => { };
        // Both are set to 9 so that the zeros found in the copy show they were skipped.
        h.transient = 9; h.notCopied = 9;
        h.vector = new Vector3(4, 5, 6); h.text = "hi"; h.Auto = 11;
        h.enabled = false;

        var copy = EngineObject.Instantiate(root);
        var hc = copy.GetComponent<Holder>()!;
        // Children are found under their plain names, since the "(Clone)" suffix goes on the
        // copied root alone.
        var ca = copy.transform.Find("A")!.gameObject;
        var cb = copy.transform.Find("A/B")!.gameObject;

        Assert.Equal("Root(Clone)", copy.name);
        Assert.Equal(("Player", 3), (copy.tag, copy.layer));
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), cb.transform.localScale);
        Assert.NotSame(a, ca);
        Assert.Same(cb, hc.inner);
        Assert.Same(ca.transform, hc.innerTransform);
        Assert.Same(cb.GetComponent<Holder>(), hc.peer);
        Assert.Same(outside, hc.outside);
        Assert.Same(tex, hc.asset);
        Assert.Equal(new[] { 1, 2, 3 }, hc.numbers);
        Assert.NotSame(h.numbers, hc.numbers);
        // Remapping works per element: a becomes its copy while the outside object in the same
        // list is kept.
        Assert.Equal(new GameObject?[] { ca, outside }, hc.objects);
        Assert.Equal(new[] { 7, 8 }, hc.array);
        Assert.NotSame(h.array, hc.array);
        Assert.NotSame(h.payload, hc.payload);
        Assert.Equal(5, hc.payload.n);
        Assert.NotSame(h.payload.tags, hc.payload.tags);
        Assert.Same(cb, hc.payload.target);
        Assert.Null(hc.callback);
        Assert.Equal(0, hc.transient);
        Assert.Equal(0, hc.notCopied);
        Assert.Equal((new Vector3(4, 5, 6), "hi", 11), (hc.vector, hc.text, hc.Auto));
        Assert.False(hc.enabled);

        // Growing the copy's list must leave the source at three entries, which would fail if the
        // two shared storage.
        hc.numbers.Add(4);
        Assert.Equal(3, h.numbers.Count);
        // The original is untouched.
        Assert.Same(b, h.inner);
        Assert.Same(h, root.GetComponent<Holder>());
    }

    /// <summary>
    /// The source probe woke before it was switched off, so zero awakes on the copy shows that it
    /// neither ran nor inherited the count. SetActive(true) then wakes it at once, without a Step.
    /// </summary>
    [Fact]
    public void Inactive_children_stay_inactive_in_the_copy()
    {
        var root = new GameObject("Root");
        var off = Child(root, "Off");
        off.AddComponent<Probe>();
        off.SetActive(false);
        var copy = EngineObject.Instantiate(root);
        var coff = copy.transform.Find("Off")!.gameObject;
        tw.Step();

        Assert.False(coff.activeSelf);
        Assert.False(coff.activeInHierarchy);
        Assert.Equal(0, coff.GetComponent<Probe>()!.awakes);
        coff.SetActive(true);
        Assert.Equal(1, coff.GetComponent<Probe>()!.awakes);
    }

    /// <summary>
    /// A template lies outside the scene: no callback runs on it, and even a search that includes
    /// inactive objects does not find it. Its copy is live, with Awake run by the time Instantiate
    /// returns and both list entries already in place.
    /// </summary>
    [Fact]
    public void A_template_never_runs_but_its_copies_do_and_see_their_fields_in_Awake()
    {
        Holder? th = null;
        var template = tw.World.BuildTemplate("Enemy", go =>
        {
            // Hands the template's component out of the builder so that its counters can be
            // checked later.
            th = go.AddComponent<Holder>();
            th.numbers.AddRange(new[] { 1, 2 });
            Child(go, "Gun").AddComponent<Probe>();
        });
        tw.Step(3);
        Assert.Equal(0, th!.awakes);
        Assert.Equal(0, th.updates);
        Assert.Empty(Probe.Log);
        Assert.Null(GameObject.Find("Enemy"));
        Assert.Null(EngineObject.FindObjectOfType<Holder>(includeInactive: true));

        var copy = EngineObject.Instantiate(template);
        var hc = copy.GetComponent<Holder>()!;
        Assert.Equal(1, hc.awakes);
        Assert.Equal(2, hc.numbersSeenInAwake);
        tw.Step(2);
        Assert.Equal(2, hc.updates);
        Assert.Equal(0, th.updates);
        Assert.Equal(2, copy.transform.Find("Gun")!.GetComponent<Probe>()!.updates);
        Assert.True(copy.activeInHierarchy);
        Assert.False(copy.IsTemplate);
    }

    /// <summary>
    /// Copying a component copies the whole object that owns it and returns the matching component.
    /// The local position is kept, so under a parent at (10, 0, 0) the copy ends up at that world
    /// position.
    /// </summary>
    [Fact]
    public void Instantiating_a_component_gives_the_copy_of_that_component()
    {
        var root = new GameObject("Root");
        var b = Child(root, "B");
        var hb = b.AddComponent<Holder>();
        var parent = new GameObject("Parent");
        parent.transform.localPosition = new Vector3(10, 0, 0);

        var copy = EngineObject.Instantiate(hb, parent.transform);
        Assert.NotSame(hb, copy);
        Assert.Equal("B(Clone)", copy.gameObject.name);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal(new Vector3(10, 0, 0), copy.transform.position);
        Assert.Same(hb, b.GetComponent<Holder>());
    }

    /// <summary>
    /// An inactive parent delays Awake until it is activated, while the requested position applies
    /// straight away.
    /// </summary>
    [Fact]
    public void Instantiate_at_a_position_under_an_inactive_parent_does_not_wake()
    {
        var src = new GameObject("Src");
        src.AddComponent<Probe>();
        var parent = new GameObject("Parent");
        parent.SetActive(false);
        var copy = EngineObject.Instantiate(src, new Vector3(5, 6, 0), Quaternion.Identity, parent.transform);
        Assert.Equal(new Vector3(5, 6, 0), copy.transform.position);
        Assert.Equal(0, copy.GetComponent<Probe>()!.awakes);
        parent.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Probe>()!.awakes);
    }
}
