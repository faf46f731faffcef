using System.Reflection;

namespace BeatDuel.Game.Core;

/// <summary>How a remote value is read: colours as colours, the float fields as floats, the rest as ints.</summary>
public enum RemoteValueKind { Int, Float, Color }

/// <summary>
/// One row of the remote-configuration table: the <see cref="GameConfig"/> field, the remote key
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
        info = typeof(GameConfig).GetField(fieldName, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new InvalidOperationException("GameConfig has no field " + fieldName);
    }

    /// <summary>The field's value in the running world's configuration (an int, a float or a <see cref="BeatDuel.Engine.Color"/>); the remote read's default.</summary>
    public object GetValue() => GetValue(GameContext.Current.Config);

    /// <summary>The field's value in <paramref name="config"/>.</summary>
    public object GetValue(GameConfig config) => info.GetValue(config)!;

    /// <summary>Stores a remote value in the running world's configuration; a value of the wrong kind is refused.</summary>
    public bool SetValue(object value) => SetValue(GameContext.Current.Config, value);

    /// <summary>Stores a value in the field of <paramref name="config"/>; a value of the wrong kind is refused.</summary>
    public bool SetValue(GameConfig config, object value)
    {
        if (!info.FieldType.IsInstanceOfType(value)) return false;
        info.SetValue(config, value);
        return true;
    }

    public Type FieldType => info.FieldType;
}
