using System.Globalization;

namespace BeatDuel.Tests.Game.Core;

/// <summary>Sets the current culture for a block and restores it afterwards.</summary>
public sealed class CultureScope : IDisposable
{
    readonly CultureInfo saved = CultureInfo.CurrentCulture;

    public CultureScope(string name) =>
        CultureInfo.CurrentCulture = name.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = saved;
}
