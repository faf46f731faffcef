using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine.Core;

public sealed class MessageReceiver : Behaviour
{
    public readonly List<string> got = new();
    public bool forward;

    void Hello() => got.Add("hello");
    void Take(string s)
    {
        got.Add("take " + s);
        // A handler that sends a message itself and adds a component on the way.
        if (forward)
        {
            forward = false;
            gameObject.AddComponent<MessageReceiver>();
            gameObject.SendMessage("Take", s + "!");
        }
    }
    void Count(int n) => got.Add("count " + n);
}

public sealed class CoreMessageTests : IDisposable
{
    readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    [Fact]
    public void A_message_reaches_the_components_there_at_the_call_and_nested_messages_keep_their_own_value()
    {
        var go = new GameObject("M");
        var r = go.AddComponent<MessageReceiver>();
        r.forward = true;
        go.SendMessage("Hello");
        go.SendMessage("Take", "a");
        go.SendMessage("Count", 3);
        go.SendMessage("Count", "not a number");   // no method takes a string: nothing is called
        go.SendMessage("Missing");

        Assert.Equal(new[] { "hello", "take a", "take a!", "count 3" }, r.got);
        var added = go.GetComponents<MessageReceiver>()[1];
        // The component added by the handler was not there at the first call, only at the nested one.
        Assert.Equal(new[] { "take a!", "count 3" }, added.got);
    }

    [Fact]
    public void Sending_a_message_again_and_again_allocates_nothing()
    {
        var go = new GameObject("M");
        var r = go.AddComponent<MessageReceiver>();
        // Warm up past the runtime's own one-time work (the reflection invoker and the compiler switch
        // strategy after a number of calls), which may land in the measured loop otherwise.
        for (int i = 0; i < 200; i++) go.SendMessage("Hello");
        r.got.Capacity = 1000;
        Assert.Equal(0, TestWorld.SteadyAllocation(() => { for (int i = 0; i < 100; i++) go.SendMessage("Hello"); }));
        Assert.Equal(500, r.got.Count);
    }

    [Fact]
    public void An_animation_event_hands_over_its_number_and_follows_a_change_of_it()
    {
        var e = new AnimationEvent { parameterType = AnimationEventParameterType.Int, intParameter = 4 };
        var first = e.Parameter;
        Assert.Equal(4, first);
        Assert.Same(first, e.Parameter);
        e.intParameter = 5;
        Assert.Equal(5, e.Parameter);
        e.parameterType = AnimationEventParameterType.Float;
        e.floatParameter = 0.5f;
        Assert.Equal(0.5f, e.Parameter);
        e.floatParameter = -0f;
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits((float)e.Parameter!));
    }
}
