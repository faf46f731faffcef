namespace BeatDuel.Engine;

/// <summary>
/// A method called by name on every component of the animated object when the clip's time
/// passes <see cref="time"/> (once per pass of a looping clip).
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float time;
    public string functionName = "";
    public AnimationEventParameterType parameterType;
    public string? stringParameter;
    public int intParameter;
    public float floatParameter;
    /// <summary>An asset or scene object handed to the method (a state machine, a clip, an object of the stage).</summary>
    public object? objectReferenceParameter;

    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName)
    {
        this.time = time;
        this.functionName = functionName ?? "";
    }

    public AnimationEvent(float time, string functionName, string value) : this(time, functionName)
    {
        parameterType = AnimationEventParameterType.String;
        stringParameter = value;
    }

    public AnimationEvent(float time, string functionName, int value) : this(time, functionName)
    {
        parameterType = AnimationEventParameterType.Int;
        intParameter = value;
    }

    public AnimationEvent(float time, string functionName, float value) : this(time, functionName)
    {
        parameterType = AnimationEventParameterType.Float;
        floatParameter = value;
    }

    /// <summary>An event that hands an asset or object of the stage to its method.</summary>
    public static AnimationEvent WithObject(float time, string functionName, object? value) => new(time, functionName)
    {
        parameterType = AnimationEventParameterType.Object,
        objectReferenceParameter = value,
    };

    // The number parameter boxed once, while it stays the same (an event fires on every pass of its clip).
    [NonSerialized] object? boxed;

    /// <summary>The value handed to the called method (null when it takes none).</summary>
    public object? Parameter
    {
        get
        {
            switch (parameterType)
            {
                case AnimationEventParameterType.String: return stringParameter;
                case AnimationEventParameterType.Int:
                    if (boxed is not int i || i != intParameter) boxed = intParameter;
                    return boxed;
                case AnimationEventParameterType.Float:
                    if (boxed is not float f || BitConverter.SingleToInt32Bits(f) != BitConverter.SingleToInt32Bits(floatParameter)) boxed = floatParameter;
                    return boxed;
                case AnimationEventParameterType.Object: return objectReferenceParameter;
                default: return null;
            }
        }
    }
}
