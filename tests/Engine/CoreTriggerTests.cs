/*
 * Exercises 2D trigger callbacks by building box colliders in a test world and stepping it. A
 * TriggerCounter records the name of the other object on each enter callback, so a list holds one
 * entry per meeting, not one per step. Moves and switches take effect in the lists only after the
 * next Step, so each test changes something, steps, then reads. Both test classes own a TestWorld
 * and dispose it after the test.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine.Core;

public sealed class TriggerCounter : Behaviour
{
    public readonly List<string> entered = new();
    protected internal override void OnTriggerEnter2D(Collider2D other) => entered.Add(other.gameObject.name);
}

public sealed class CoreTriggerTests : IDisposable
{
    readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// A box is 2 wide and centred on x, so it spans x-1 to x+1: at 0 and 1.5 the spans are -1..1
    /// and 0.5..2.5, which overlap by 0.5.
    /// </summary>
    static TriggerCounter Box(string name, float x)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, 0, 0);
        go.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        return go.AddComponent<TriggerCounter>();
    }

    [Fact]
    public void Overlapping_boxes_meet_once_until_they_part_and_meet_again()
    {
        var a = Box("A", 0);
        var b = Box("B", 1.5f);
        tw.Step(10);
        Assert.Equal(new[] { "B" }, a.entered);
        Assert.Equal(new[] { "A" }, b.entered);

        b.transform.position = new Vector3(5, 0, 0);
        tw.Step(5);
        // Parting adds no entry; it only makes the next overlap count as a new meeting.
        Assert.Single(a.entered);

        b.transform.position = new Vector3(-1, 0.5f, 0);
        tw.Step(5);
        Assert.Equal(new[] { "B", "B" }, a.entered);
        Assert.Equal(new[] { "A", "A" }, b.entered);
    }

    [Fact]
    public void Touching_edges_do_not_count_and_a_box_arriving_later_is_seen()
    {
        var a = Box("A", 0);
        var b = Box("B", 2f); // edges meet at x = 1 exactly
        tw.Step(5);
        Assert.Empty(a.entered);

        // C spans -0.5 to 1.5 and so overlaps both A and B, which explains its two entries.
        var c = Box("C", 0.5f);
        tw.Step(5);
        Assert.Equal(new[] { "C" }, a.entered);
        Assert.Equal(new[] { "C" }, b.entered);
        Assert.Equal(2, c.entered.Count);
    }

    [Fact]
    public void A_deactivated_box_meets_again_when_it_comes_back()
    {
        var a = Box("A", 0);
        var b = Box("B", 1);
        tw.Step(5);
        b.gameObject.SetActive(false);
        tw.Step(5);
        b.gameObject.SetActive(true);
        tw.Step(5);
        Assert.Equal(new[] { "B", "B" }, a.entered);
    }
}

public sealed class CoreTriggerEnableTests : IDisposable
{
    readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    [Fact]
    public void A_collider_switched_off_and_on_again_takes_part_once_it_is_on()
    {
        var a = new GameObject("A");
        a.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        var counter = a.AddComponent<TriggerCounter>();
        var b = new GameObject("B");
        var collider = b.AddComponent<BoxCollider2D>();
        collider.size = new Vector2(2, 2);
        // Switched off before the first Step, so the overlap at the origin has never been reported
        // when the collider comes on.
        collider.enabled = false;
        tw.Step(10);
        Assert.Empty(counter.entered);

        collider.enabled = true;
        tw.Step(5);
        Assert.Equal(new[] { "B" }, counter.entered);

        // An object without a collider coming into play changes nothing.
        var plain = new GameObject("Plain");
        plain.SetActive(false);
        plain.SetActive(true);
        tw.Step(5);
        Assert.Equal(new[] { "B" }, counter.entered);
    }
}
