/*
 * Passes a yes on to the pack request, while a no only completes the operation.
 */
using BeatDuel.Engine;

namespace BeatDuel.Game.Content;

/// <summary>The mobile-data question; done once answered.</summary>
public sealed class CellularConfirmation : AsyncOperation
{
    readonly PackRequest request;
    public bool approved { get; private set; }

    internal CellularConfirmation(PackRequest request) => this.request = request;

    public void Answer(bool yes)
    {
        if (isDone) return;
        // Set before Complete, so code that waits for isDone reads the final answer.
        approved = yes;
        if (yes) request.AllowCellular();
        Complete();
    }
}
