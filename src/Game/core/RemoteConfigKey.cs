using System.Reflection;

namespace BeatDuel.Game.Core;

/// <summary>How a remote value is read: colours as colours, the float fields as floats, the rest as ints.</summary>
public enum RemoteValueKind { Int, Float, Color }

/// <summary>
/// One row of the remote-configuration table: the <see cref="StaticGameConfig"/> field, the remote key
/// (at most 12 characters) that overwrites it, and the kind it is read as.
/// </summary>
public sealed class RemoteConfigKey
{
    public string Field { get; }
    public string Key { get; }
    public RemoteValueKind Kind { get; }
    readonly FieldInfo info;

    internal RemoteConfigKey(string fieldName, string key, RemoteValueKind kind)
    {
        Field = fieldName;
        Key = key;
        Kind = kind;
        info = typeof(StaticGameConfig).GetField(fieldName, BindingFlags.Public | BindingFlags.Static)
                ?? throw new InvalidOperationException("StaticGameConfig has no field " + fieldName);
    }

    /// <summary>The field's current value (an int, a float or a <see cref="BeatDuel.Engine.Color"/>); the remote read's default.</summary>
    public object GetValue() => info.GetValue(null)!;

    /// <summary>Stores a remote value in the field; a value of the wrong kind is refused.</summary>
    public bool SetValue(object value)
    {
        if (!info.FieldType.IsInstanceOfType(value)) return false;
        info.SetValue(null, value);
        return true;
    }

    public Type FieldType => info.FieldType;
}
