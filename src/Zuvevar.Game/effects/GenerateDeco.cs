/*
 * Runs one loop at start that, while the equipped terrain preference is 0, spawns template copies
 * under this object, each with random position, size, picture and turn.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>Scatters ground decorations over the default terrain once, when the game scene is made.</summary>
public sealed class GenerateDeco : Behaviour
{
    public Picture[] DecorationSetOne = [];
    public Template? DecorationPrefab;
    public SceneObject? recentlySpawned;
    /// <summary>Range of both coordinates.</summary>
    public float min = -20f, max = 20f;
    /// <summary>Scale range, in hundredths.</summary>
    public float minScale = 55f, maxScale = 130f;
    public float scale;
    public float TargetGeneratedObjects = 90f;
    public float j;

    protected override void OnStart()
    {
        var defaultTerrain = Prefs.GetInt(PrefKeys.EquippedT) == 0;
        while (j < TargetGeneratedObjects)
        {
            if (defaultTerrain && DecorationPrefab != null && DecorationSetOne.Length > 0) Place();
            // Counts passes, not pieces, so the loop also ends when nothing may be placed; a
            // target of 2.5 gives three passes.
            j += 1f;
        }
    }

    /// <summary>
    /// Relies on the caller's checks: the template must be set and the picture array not empty.
    /// </summary>
    void Place()
    {
        var at = new Vector2(Runtime.LooksRandom.Range(min, max), Runtime.LooksRandom.Range(min, max));
        recentlySpawned = Spawn(DecorationPrefab!, at, 0f, Transform);
        // A draw of 55 becomes 0.55, used on both axes to keep proportions.
        scale = Runtime.LooksRandom.Range(minScale, maxScale) / 100f;
        recentlySpawned.Transform.LocalScale = new Vector2(scale, scale);
        if (recentlySpawned.Get<Sprite>() is { } s) s.Picture = DecorationSetOne[Runtime.LooksRandom.Range(0, DecorationSetOne.Length)];
        recentlySpawned.Transform.LocalRotation = Runtime.LooksRandom.Range(0f, 360f);
    }
}
