using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// One number for the whole state of a run: every live object's name, place and turn (against its
/// parent) and visibility, the player's and each zombie's health, the score, the wave, the kills,
/// where the player stands with the revive (down, its time left, still to be had, the run over),
/// the time scale, the currency and gold, the step count and the random's state. Two runs that hash
/// alike at every sampled step went the same way.
/// </summary>
public static class StateHash
{
    const ulong Prime = 1099511628211UL, Basis = 14695981039346656037UL;

    public static ulong Of(Runtime rt)
    {
        var h = Basis;
        h = Mix(h, rt.Time.StepCount);
        h = Mix(h, BitConverter.SingleToInt32Bits(rt.Time.Scale));
        h = Mix(h, rt.Random.Seed);
        h = Mix(h, rt.Random.Draws);
        // Removed objects count for nothing, so the list need not be swept for this.
        var objects = rt.ObjectsUnswept;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsRemoved) continue;
            h = MixText(h, o.Name);
            // The pose against the parent: the same world pose follows from the same local ones, and
            // it needs no walk up the parents' turns for each of a crowd's many child objects.
            var t = o.Transform;
            var p = t.LocalPosition;
            h = Mix(h, BitConverter.SingleToInt32Bits(p.X));
            h = Mix(h, BitConverter.SingleToInt32Bits(p.Y));
            h = Mix(h, BitConverter.SingleToInt32Bits(t.LocalRotation));
            h = Mix(h, o.Visible ? 1 : 0);
            if (o.Get<Enemy>() is { } e) h = Mix(h, BitConverter.SingleToInt32Bits(e.hp));
        }
        if (GameScene.Of(rt) is { } parts)
        {
            h = Mix(h, BitConverter.SingleToInt32Bits(parts.Player.Health));
            h = Mix(h, BitConverter.SingleToInt32Bits(parts.Player.KillCount));
            h = Mix(h, BitConverter.SingleToInt32Bits(parts.Director.TotalScore));
            h = Mix(h, parts.Director.wave);
            // A revive taken or given up that the tape does not hold shows here at once.
            var p = parts.Player;
            h = Mix(h, BitConverter.SingleToInt32Bits(p.ttr));
            h = Mix(h, (p.IsDead ? 1 : 0) | (p.CanRevive ? 2 : 0) | (parts.Director.GameOver ? 4 : 0));
        }
        if (GameControl.Of(rt) is { } c)
        {
            h = Mix(h, BitConverter.SingleToInt32Bits(c.currency));
            h = Mix(h, BitConverter.SingleToInt32Bits(c.gold));
        }
        return h;
    }

    /// <summary>Folds a sampled step's hash into a run's running check.</summary>
    public static ulong Chain(ulong check, ulong sample) => Mix(check == 0 ? Basis : check, (long)sample);

    // A whole value at a time: a full arena holds tens of thousands of objects, and mixing them byte
    // by byte stalled the step that took the sample. A value that differs still changes the hash
    // (xor, a multiplication by an odd number and a turn each lose nothing; the turn brings the high
    // bits down, which the multiplication alone never does).
    static ulong Mix(ulong h, long v) => System.Numerics.BitOperations.RotateLeft((h ^ (ulong)v) * Prime, 29);

    /// <summary>The length, then the characters four to a value (the last one padded with zeros).</summary>
    static ulong MixText(ulong h, string text)
    {
        h = Mix(h, text.Length);
        var chars = text.AsSpan();
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<char, long>(chars);
        foreach (var w in words) h = Mix(h, w);
        long rest = 0;
        for (var i = words.Length * 4; i < chars.Length; i++) rest = (rest << 16) | chars[i];
        return Mix(h, rest);
    }
}
