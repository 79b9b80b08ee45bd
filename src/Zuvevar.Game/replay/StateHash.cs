using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// One number for the whole state of a run: every live object's name, place, turn and visibility,
/// the player's and each zombie's health, the score, the wave, the kills, the step count and the
/// random's state. Two runs that hash alike at every sampled step went the same way.
/// </summary>
public static class StateHash
{
    const ulong Prime = 1099511628211UL, Basis = 14695981039346656037UL;

    public static ulong Of(Runtime rt)
    {
        var h = Basis;
        h = Mix(h, rt.Time.StepCount);
        h = Mix(h, rt.Random.Seed);
        h = Mix(h, rt.Random.Draws);
        var objects = rt.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsRemoved) continue;
            h = Mix(h, o.Name.Length);
            for (var c = 0; c < o.Name.Length; c++) h = Mix(h, o.Name[c]);
            var t = o.Transform;
            var p = t.Position;
            h = Mix(h, BitConverter.SingleToInt32Bits(p.X));
            h = Mix(h, BitConverter.SingleToInt32Bits(p.Y));
            h = Mix(h, BitConverter.SingleToInt32Bits(t.Rotation));
            h = Mix(h, o.Visible ? 1 : 0);
            if (o.Get<Enemy>() is { } e) h = Mix(h, BitConverter.SingleToInt32Bits(e.hp));
        }
        if (GameScene.Last is { } parts && parts.Player.Runtime == rt)
        {
            h = Mix(h, BitConverter.SingleToInt32Bits(parts.Player.Health));
            h = Mix(h, BitConverter.SingleToInt32Bits(parts.Player.KillCount));
            h = Mix(h, BitConverter.SingleToInt32Bits(parts.Director.TotalScore));
            h = Mix(h, parts.Director.wave);
        }
        return h;
    }

    /// <summary>Folds a sampled step's hash into a run's running check.</summary>
    public static ulong Chain(ulong check, ulong sample) => Mix(check == 0 ? Basis : check, (long)sample);

    static ulong Mix(ulong h, long v)
    {
        for (var i = 0; i < 8; i++)
        {
            h ^= (byte)(v >> (i * 8));
            h *= Prime;
        }
        return h;
    }
}
