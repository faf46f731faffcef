using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ui;

/// <summary>
/// A decaying random shake of a transform's rotation: <c>vibrato</c> swings of up to
/// <c>strength</c> degrees that fade out over the duration and end on the starting rotation.
/// </summary>
internal static class RotationShake
{
    // One draw per world: a Random is not safe to share between worlds stepping on two threads.
    sealed class State
    {
        public readonly Random random = new();
    }

    public static Tween Start(Transform t, float duration, float strength = 10f, int vibrato = 10)
    {
        var start = t.localEulerAngles;
        float progress = 0f;
        int swings = Math.Max(1, vibrato);
        var targets = new float[swings];
        var random = GameContext.Current.Part<State>().random;
        for (int i = 0; i < swings; i++) targets[i] = (float)(random.NextDouble() * 2 - 1) * strength;
        Func<float> get = () => progress;
        Action<float> set = p =>
        {
            progress = p;
            if (!EngineObject.IsAlive(t.gameObject)) return;
            float pos = Math.Clamp(p, 0f, 1f) * swings;
            int k = Math.Min((int)pos, swings - 1);
            float wave = MathF.Sin((pos - k) * MathF.PI);
            float fade = 1f - Math.Clamp(p, 0f, 1f);
            t.localEulerAngles = start + new System.Numerics.Vector3(targets[k], targets[k], targets[k]) * (wave * fade);
        };
        var tween = Tweens.To(get, set, 1f, duration);
        tween.SetEase(Ease.Linear);
        tween.OnComplete(() => { if (EngineObject.IsAlive(t.gameObject)) t.localEulerAngles = start; });
        tween.SetTarget(t);
        return tween;
    }
}
