using System.Runtime.CompilerServices;

// The kill probe lowers the store's journal limits so that a short run crosses many rotations.
[assembly: InternalsVisibleTo("BeatDuel.KillProbe")]
