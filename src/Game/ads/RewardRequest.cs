namespace BeatDuel.Game.Ads;

/// <summary>
/// One rewarded request, from its opening until its first outcome. The callbacks are dropped as
/// soon as one outcome is delivered, so a late or repeated event finds nothing to run.
/// </summary>
internal sealed class RewardRequest
{
    public Action? success, fail, skip;
    /// <summary>A general rewarded request: its outcomes ask the banner back (and a success may end the overlay).</summary>
    public readonly bool wrapped;
    public readonly bool hideLoading;
    public bool done;

    public RewardRequest(Action? success, Action? fail, Action? skip, bool wrapped, bool hideLoading)
    {
        this.success = success;
        this.fail = fail;
        this.skip = skip;
        this.wrapped = wrapped;
        this.hideLoading = hideLoading;
    }
}
