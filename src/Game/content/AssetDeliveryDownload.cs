namespace BeatDuel.Game;

/// <summary>
/// The on-demand asset-pack loader. Stand-in until the pack loader lands: only the week id of the
/// pack that is loaded now ("" when none), which decides whether story play may go on to a song that
/// is not in the build. The loader itself (requests, progress, the loaded bundle) is still missing.
/// </summary>
public partial class AssetDeliveryDownload
{
    public static string LoadedPackWeekId = "";
}
