using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// The zombie templates and the special kinds' schedules. A body picture is 4 world units across
/// at scale 1; the rules scale a small zombie to 0.225 (about 0.9 units) and grow big ones with health.
/// </summary>
public static class ZombieKinds
{
    public const float BodyUnits = 4f;
    public const float BodyRadius = 1.6f;
    /// <summary>A small zombie's scale, and the radius it has in the world at that scale.</summary>
    public const float SmallScale = 0.225f, SmallRadius = BodyRadius * SmallScale;

    /// <summary>
    /// One special kind: its look, the numbers the wave director schedules it by, and what makes it
    /// this kind (set over a common zombie). <see cref="Template"/> is filled in by <see cref="Specials"/>.
    /// </summary>
    public sealed record Special
    {
        public string Name { get; init; } = "";
        /// <summary>Its body picture.</summary>
        public string Body { get; init; } = "";
        /// <summary>Colour of the ring it stands on, as #RRGGBB.</summary>
        public string Ring { get; init; } = "#FFFFFF";
        public float StartCount { get; init; }
        public float WavesTilSpawn { get; init; }
        public bool IncrementSpawn { get; init; }
        public float WarpScore { get; init; }
        /// <summary>The kind's own flags and numbers; gets what a kind leaves behind (a bombie's blast, a sludger's puddles).</summary>
        public Action<Enemy, Leftovers> Tune { get; init; } = (_, _) => { };
        public Template Template { get; init; } = null!;
    }

    /// <summary>The templates special kinds leave behind, one of each per scene.</summary>
    public sealed record Leftovers(Template Bomb, Template Sludge);

    /// <summary>In the order the intermission screen lists them; each first appears a wave later than the one before.</summary>
    public static readonly Special[] SpecialRows =
    [
        new()
        {
            Name = "Sprinter", Body = CharacterArt.SpeedyBody, Ring = "#FF9A3C", WavesTilSpawn = 2, WarpScore = 25,
            Tune = (e, _) =>
            {
                e.IsSpeedy = true;
                e.hp = 25;
                e.StartMoveSpeed = 6.5f;
                e.MiniZombieDefaultColor = new Color(0.86f, 0.5f, 0.32f);
                e.Object.Transform.LocalScale = new Vector2(0.22f, 0.22f);
            },
        },
        new()
        {
            Name = "Jumper", Body = CharacterArt.JumperBody, Ring = "#B57BFF", WavesTilSpawn = 3, WarpScore = 45,
            Tune = (e, _) =>
            {
                e.IsJumper = true;
                e.hp = 45;
                e.StartMoveSpeed = 7.5f;
                e.JumpLength = 0.35f;
                e.JumpCooldown = 0.9f;
                e.MiniZombieDefaultColor = new Color(0.6f, 0.45f, 0.72f);
            },
        },
        new()
        {
            Name = "Bombie", Body = CharacterArt.BombieBody, Ring = "#FF3B2F", WavesTilSpawn = 4, WarpScore = 90,
            Tune = (e, left) =>
            {
                e.IsBombie = true;
                e.Bomb = left.Bomb;
                e.deathSound = Sounds.BombieExplosion;
                e.hp = 90;
                e.StartMoveSpeed = 2.2f;
                e.slowestSpeed = 2.2f;
            },
        },
        new()
        {
            Name = "Sludger", Body = CharacterArt.SludgeBody, Ring = "#7CFF4A", WavesTilSpawn = 5, WarpScore = 70,
            Tune = (e, left) =>
            {
                e.hp = 70;
                e.StartMoveSpeed = 2f;
                e.slowestSpeed = 2f;
                e.Sludge = left.Sludge;
                e.SludgeInterval = 0.7f;
            },
        },
        new()
        {
            Name = "Giant", Body = CharacterArt.GiantBody, Ring = "#FFD23F", WavesTilSpawn = 7, WarpScore = 700,
            Tune = (e, _) =>
            {
                e.IsGiant = true;
                // The roar goes with the heavy bite that throws the player; a worn-down giant (200 or less) just bites.
                e.attackSoundHeavy = Sounds.GiantRoar;
                e.hp = 700;
                e.SizeDifference = 1.5f;
            },
        },
    ];

    public static Template[] Basics(Runtime rt)
    {
        var t = new Template[CharacterArt.BasicLooks];
        for (var i = 0; i < t.Length; i++)
        {
            var look = i;
            var body = CharacterArt.BasicBody(look); // named once: a spawn makes no string
            t[i] = new Template("Zombie", root => Build(rt, root, body, e =>
            {
                e.hp = 30;
                e.StartMoveSpeed = 2.3f;
                e.MiniZombieDefaultColor = CharacterArt.BasicTints[look];
            })) { Pooled = true };
        }
        return t;
    }

    /// <summary>The special kinds' rows with their templates, which share one blast and one puddle template.</summary>
    public static Special[] Specials(Runtime rt)
    {
        var left = new Leftovers(Bomb(rt), SludgePuddle(rt));
        return Array.ConvertAll(SpecialRows, k => k with
        {
            Template = new Template(k.Name, root => Build(rt, root, k.Body, e => k.Tune(e, left), ring: k.Ring)) { Pooled = true },
        });
    }

    /// <summary>What a dying bombie leaves: a blast that hurts zombies and the player alike.</summary>
    static Template Bomb(Runtime rt) => new("Bomb", root =>
    {
        root.Tag = "FFExplosion";
        var scorch = root.Add<Sprite>();
        scorch.Picture = rt.Pictures.Get(GunArt.Scorch);
        scorch.Size = new Vector2(5.5f, 5.5f);
        scorch.Order = -70;
        var area = root.Add<CircleCollider>();
        area.IsTrigger = true;
        area.Radius = 2.6f;
        Effects.Blast(rt, root, 2.6f);
        var blast = root.Add<BloodSpurtScript>();
        blast.Explosive = true;
        blast.ExplosiveDmg = 90;
        blast.TimeTilDelete = 2f;
    }) { Pooled = true };

    static Template SludgePuddle(Runtime rt) => new("Sludge", root =>
    {
        root.Tag = "SlowZone";
        root.Transform.LocalScale = new Vector2(0.3f, 0.3f);
        var s = root.Add<Sprite>();
        s.Picture = rt.Pictures.Get(CharacterArt.SludgePuddle);
        s.Size = new Vector2(1.3f, 1.3f);
        s.Opacity = 0.75f;
        s.Order = -60;
        var c = root.Add<CircleCollider>();
        c.IsTrigger = true;
        c.Radius = 0.55f;
        c.Layer = 2; // only the player reacts to a puddle
        var sludge = root.Add<Sludge>();
        sludge.ExtendOnStart = true;
    }) { Pooled = true };

    /// <summary>A zombie: its body picture (details and eyes painted in) over two hands, its collider and its rules.</summary>
    /// <param name="ring">a special kind's ring colour; null for a basic zombie</param>
    static void Build(Runtime rt, SceneObject root, string body, Action<Enemy> tune, string? ring = null)
    {
        var special = ring != null;
        root.Tag = special ? "Special" : "Enemy";
        root.Transform.LocalScale = new Vector2(0.225f, 0.225f);
        var rigid = root.Add<Body>();
        rigid.Mass = 50;
        var col = root.Add<CircleCollider>();
        col.Radius = BodyRadius;
        col.Layer = 1;

        var hands = root.AddChild("HandManager");
        var hand = rt.Pictures.Get(CharacterArt.ZombieHand);
        Sprite MakeHand(float side)
        {
            // Tucked against the shoulders, so the hands read as the body's own.
            var h = hands.AddChild("Hand", new Vector2(1.05f, side * 1.05f));
            var s = h.Add<Sprite>();
            s.Picture = hand;
            s.Size = new Vector2(1.3f, 1.3f);
            s.Order = 9;
            return s;
        }
        var h1 = MakeHand(1);
        var h2 = MakeHand(-1);

        var bodySprite = root.Add<Sprite>();
        bodySprite.Picture = rt.Pictures.Get(body);
        bodySprite.Size = new Vector2(BodyUnits, BodyUnits);
        bodySprite.Order = 10;

        var e = root.Add<Enemy>();
        e.Body = bodySprite;
        e.HandManager = hands;
        e.Hands = h1;
        e.Hands2 = h2;
        e.deathSound = Sounds.ZombieDeath;
        e.attackSound = Sounds.ZombieBite;
        e.attackSoundHeavy = Sounds.ZombieBite;
        e.Enemy_Impact_Sound = Sounds.FleshHit;
        e.BloodSpurt = Effects.Blood(rt, root);
        e.BloodSpurt.Object.Add<BloodSpurtScript>().TimeTilDelete = 1.2f;
        e.ShatFX = Effects.Shatter(rt, root);
        e.ShatFX.Object.Add<BloodSpurtScript>().TimeTilDelete = 1.5f;
        e.FireFX = Effects.Fire(rt, root);
        ArsenalScene.AddMeleeOutline(rt, root, BodyUnits);
        if (ring != null) Presentation.DressSpecial(rt, root, body, Color.FromHex(ring));
        tune(e);
    }
}
