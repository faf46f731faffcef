// The conductor's beat event and a beat ticker's tick carry the same thing, the tempo in beats per
// minute, so they share one handler type: a handler written for one subscribes to the other as is.
global using BpmTickHandler = BeatDuel.Game.Songs.BeatTickHandler;
