using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Keeps the arena supplied with guns: scatters the starting guns when the scene starts, then tops
/// the count up by at most one gun per physics step. Also spawns the limited gun a perk grants,
/// which is never counted. Every gun it spawns is wired to the shared scene objects.
/// </summary>
public sealed class WeaponManager : Behaviour
{
    public Transform[] SpawnPoints = [];
    /// <summary>Index n is the gun the shop stores as "Gun_"+n.</summary>
    public Template[] Weapons = [];
    public bool[] requirePurchase = [];
    /// <summary>Computed when the scene starts: the template may appear as a top-up gun.</summary>
    public bool[] Activated = [];
    public float MaxWeapons = 4f;
    public AudioSource? Main_WeaponSoundGen;
    public AudioSource? Main_ImpactSoundGen;
    public Transform? Main_WeaponPivot;
    public Player? Main_PS;
    public Transform[] Main_Look = [];
    public CameraShake? Main_CShake;
    public SceneObject? Main_ReloadBar;
    public int StartingWeapons = 3;
    /// <summary>The starting guns lie in this rectangle round the player's start.</summary>
    public float minX = -5f, minY = -5f, maxX = 5f, maxY = 5f;
    /// <summary>Where the last starting gun went.</summary>
    public float spawnX, spawnY;
    /// <summary>Starting guns spawned so far.</summary>
    public int j;
    /// <summary>Counted guns, on the ground or held; the limited gun is not among them.</summary>
    public float CurWeapons;
    /// <summary>The limited gun; its template sets IsLimited.</summary>
    public Template? HeavenChaingun;
    public int WeaponSelected;
    public int spawnPointPicked;
    public SceneObject? recentlySpawned;
    /// <summary>The dead zone; top-up guns stay out of its walls.</summary>
    public DeadzoneManager? DM;
    /// <summary>How far a top-up gun lies inside the dead zone's walls at least: room for the player to stand on it (0.45 either side) and a step to spare.</summary>
    public float WallClearance = 1.5f;

    bool anyActivated;
    readonly List<SceneObject> lying = new();

    protected override void OnStart()
    {
        if (Activated.Length < Weapons.Length) Activated = new bool[Weapons.Length];
        anyActivated = false;
        for (var n = 0; n < Weapons.Length; n++)
        {
            var needsPurchase = n < requirePurchase.Length && requirePurchase[n];
            Activated[n] = !needsPurchase || Prefs.GetInt(PrefKeys.Gun(n)) == 1;
            anyActivated |= Activated[n];
        }

        // A starting count beyond the list would never finish the loop.
        while (j < StartingWeapons && j < Weapons.Length)
        {
            spawnX = Random.Range(minX, maxX);
            spawnY = Random.Range(minY, maxY);
            SpawnGun(Weapons[j], new Vector2(spawnX, spawnY));
            CurWeapons += 1f;
            j += 1;
        }
    }

    protected override void OnStep()
    {
        MoveGunsClearOfWalls();
        if (CurWeapons > MaxWeapons) return;
        // Nothing to spawn from (no spawn point, or no gun free or bought): skip the step rather
        // than fail or redraw forever.
        if (SpawnPoints.Length == 0 || !anyActivated) return;
        spawnPointPicked = Random.Range(0, SpawnPoints.Length);
        do WeaponSelected = Random.Range(0, Weapons.Length);
        while (!Activated[WeaponSelected]);
        var point = SpawnPoints[spawnPointPicked];
        var at = point != null ? point.Position : Transform.Position;
        // A spawn point the walls have closed over gives its gun further in, toward the starting
        // guns' ground, where the player can stand; with nowhere clear, this step spawns nothing.
        if (DM != null && !DM.ClearSpot(at, Middle, WallClearance, out at)) return;
        SpawnGun(Weapons[WeaponSelected], at);
        CurWeapons += 1f;
    }

    /// <summary>The middle of the starting guns' ground, where the walls never reach.</summary>
    Vector2 Middle => new((minX + maxX) / 2f, (minY + maxY) / 2f);

    // A gun lying where the walls have closed, or are closing, would stay counted yet out of reach:
    // the walls push it in to where the player can stand, as a top-up gun would have been put.
    void MoveGunsClearOfWalls()
    {
        if (DM == null) return;
        lying.Clear();
        Runtime.FindAllWithTag("Weapon", lying);
        for (var i = 0; i < lying.Count; i++)
        {
            var gun = lying[i];
            if (gun.Get<Weapon>() is not { Equipped: false }) continue;
            var at = gun.Transform.Position;
            if (DM.ClearSpot(at, Middle, WallClearance, out var spot) && spot != at) gun.Transform.Position = spot;
        }
    }

    /// <summary>Spawns the limited gun at the player; the count of guns is left alone.</summary>
    public void SpawnLimitedItem()
    {
        var at = Main_PS != null ? Main_PS.Transform.Position : Transform.Position;
        recentlySpawned = SpawnGun(HeavenChaingun, at);
    }

    SceneObject? SpawnGun(Template? template, Vector2 at)
    {
        if (template == null) return null;
        var gun = Spawn(template, at);
        gun.Transform.Rotation = Random.Range(0f, 360f);
        Wire(gun.Get<Weapon>());
        return gun;
    }

    // A template's own muzzle points only fix how many rays it casts; the rays start at the
    // shared points.
    void Wire(Weapon? w)
    {
        if (w == null) return;
        w.Weapon_Sound_Generator = Main_WeaponSoundGen;
        w.ImpactSoundGen = Main_ImpactSoundGen;
        w.WeaponPivot = Main_WeaponPivot;
        w.PlayerScript = Main_PS;
        w.CamShake = Main_CShake;
        w.ReloadBar = Main_ReloadBar;
        var look = w.Look;
        if (look == null) return;
        for (var k = 0; k < look.Length && k < Main_Look.Length; k++) look[k] = Main_Look[k];
    }
}
