using System.Globalization;
using System.Text;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Whether a replay's header is one a normal run of this build starts from. A player can write
/// any header (the file's checksum has no key), and the header decides play: the time scale, the
/// advert service, the progress and the settings (what was bought, equipped and upgraded, the
/// gadget stocks). What no run of this build could start from is refused here, before anything is
/// played: a time scale other than the normal one, a developer crowd, advert answers taken from the tape, unknown
/// settings or settings of the wrong kind, values out of their range, equipment not owned, levels
/// above the cap the progress allows, numbers of progress no play reaches. The seed and the name
/// are the ticket's business, the run's result the re-play's.
/// </summary>
public static class NormalRun
{
    /// <summary>The speed every run is played at.</summary>
    public const float TimeScale = 1f;

    /// <summary>Null when a normal run of this build could start from <paramref name="h"/>, else what no run could have.</summary>
    public static string? Problem(ReplayHeader h)
    {
        if (h.TimeScale != TimeScale)
            return $"the run is played at a time scale of {h.TimeScale.ToString(CultureInfo.InvariantCulture)}, not the normal {TimeScale.ToString(CultureInfo.InvariantCulture)}";
        if (h.Crowd != 0) return $"the run keeps a developer crowd of {h.Crowd} zombies round the player, which no normal run has";
        if (!AdsKnown(h.Ads)) return $"the run's adverts ('{h.Ads}') answer from its own recording, which no run of this build does";
        if (ProgressProblem(h.Progress) is { } p) return p;
        return SettingsProblem(h);
    }

    // The house advert is part of the run and answers the same again; "none" never shows one.
    static bool AdsKnown(string kind) => kind == "none" || kind.StartsWith("house:", StringComparison.Ordinal) && Named<HouseAdMode>(kind["house:".Length..]);

    // Places in the save file's order.
    const int Level = 1, Prestiges = 7, UpgradeMax = 8, BestWave = 9;

    /// <summary>The most cap raises there can be: prestige raises the cap only while it is below the last level of the tables.</summary>
    public static int MostCapRaises => Catalogue.UpgradePricePerLvl.Length - 1 - (int)Shop.BaseUpgradeMax;

    static string? ProgressProblem(float[] p)
    {
        if (p.Length != PlayerData.Fields.Length) return "the run's progress does not hold its ten numbers";
        for (var i = 0; i < p.Length; i++)
            if (!GameControl.Reachable(i, p[i])) return $"the run starts with {PlayerData.Fields[i].Name} {Text(p[i])}, which no play reaches";
        foreach (var i in (int[])[Level, Prestiges, UpgradeMax, BestWave])
            if (p[i] != MathF.Floor(p[i])) return $"the run starts with {PlayerData.Fields[i].Name} {Text(p[i])}, which counts in whole steps";
        if (p[Prestiges] >= ShopScreen.PrestigeGoal) return $"the run starts with {Text(p[Prestiges])} prestiges toward a raise, which come {Text(ShopScreen.PrestigeGoal)} at a time";
        if (p[UpgradeMax] > MostCapRaises) return $"the run starts with the upgrade cap raised {Text(p[UpgradeMax])} times, more than the {MostCapRaises} there are";
        return null;
    }

    static string? SettingsProblem(ReplayHeader h)
    {
        var prefs = new PreferenceStore(null, new Log { ToConsole = false });
        try
        {
            using var r = new BinaryReader(new MemoryStream(h.Settings, writable: false), Encoding.UTF8);
            prefs.ReadSnapshot(r);
        }
        catch (InvalidDataException e) { return $"the run's settings do not read ({e.Message})"; }
        var cap = Math.Min(Shop.BaseUpgradeMax + h.Progress[UpgradeMax], Catalogue.UpgradePricePerLvl.Length - 1);
        foreach (var key in prefs.Keys.Order(StringComparer.Ordinal))
            if (Setting(prefs, key, cap) is { } why) return $"the run's setting '{Shown(key)}' {why}";
        if (prefs.GetString(PrefKeys.User) != h.Player) return "the run's name is not the one its settings hold";
        foreach (var (key, table) in Equipment)
        {
            var i = prefs.GetInt(key);
            if (!table[i].StartingItem && prefs.GetInt(table[i].Name) < 1) return $"the run has {table[i].Name} equipped, which its settings do not own";
        }
        return null;
    }

    // The equipped items, each an index into its table.
    static readonly (string Key, CatalogueItem[] Table)[] Equipment =
    [
        (PrefKeys.EquippedWeapon, Catalogue.MeleeWeapons), (PrefKeys.EquippedItem, Catalogue.Accessories),
        (PrefKeys.EquippedHelm, Catalogue.Helmets), (PrefKeys.EquippedT, Catalogue.Terrains),
    ];

    static readonly string[] Flags =
    [
        PrefKeys.ShowFps, PrefKeys.Multisampling, PrefKeys.IsBlood, PrefKeys.StarterPack, PrefKeys.ApologyPack, PrefKeys.Tutorial,
        PrefKeys.GiveTut, PrefKeys.GuideGadgetLent, PrefKeys.Egg, PrefKeys.WarpOnSpawn, PrefKeys.WindowMode, PrefKeys.VSync,
        PrefKeys.PauseOnFocusLoss, PrefKeys.ShowSticks,
    ];

    static readonly string[] Units = [PrefKeys.MasterVolume, PrefKeys.MusicVolume, PrefKeys.EffectsVolume, PrefKeys.ShakeStrength];

    /// <summary>What is wrong with one setting, or null. Every key the game writes is known here.</summary>
    static string? Setting(PreferenceStore p, string key, float cap)
    {
        var kind = p.KindOf(key)!.Value;
        string? Want(PrefKind k) => kind == k ? null : $"holds {Kind(kind)}, not {Kind(k)}";
        string? Ints(int least, int most) => Want(PrefKind.Int) ?? (p.GetInt(key) is var v && v >= least && v <= most ? null : $"is {v}, outside {least} to {most}");

        if (key == PrefKeys.User) return Want(PrefKind.String) ?? (p.GetString(key).Length <= AdminKey.MaxNameLength ? null : "is longer than a name can be");
        if (key == PrefKeys.UserPending) return Ints(0, NameClaim.TakenMeanwhile);
        if (Array.IndexOf(Flags, key) >= 0) return Ints(0, 1);
        if (Array.IndexOf(Units, key) >= 0) return Want(PrefKind.Float) ?? (p.GetFloat(key) is var u && u >= 0f && u <= 1f ? null : $"is {Text(u)}, outside 0 to 1");
        if (key == PrefKeys.Music) return Want(PrefKind.Float) ?? (p.GetFloat(key) is 0f or 1f ? null : "is neither 0 nor 1");
        if (key == PrefKeys.TargetFPS) return Want(PrefKind.Int) ?? (p.GetInt(key) is var f && (f == LimitFps.Unlimited || f is >= LimitFps.MinRate and <= LimitFps.MaxRate) ? null : $"is {f}, not a rate the game sets");
        if (key == PrefKeys.Version) return Want(PrefKind.Float) ?? (p.GetFloat(key) is var ver && float.IsFinite(ver) && ver >= 0 ? null : "is not a version");
        if (key == PrefKeys.AdTimer) return Want(PrefKind.Float) ?? (p.GetFloat(key) is var t && float.IsFinite(t) && t >= 0f && t <= GameControl.MostPoints ? null : "is not a time of play");
        foreach (var (equip, table) in Equipment) if (key == equip) return Ints(0, table.Length - 1);
        if (key == PrefKeys.EquippedG) return Ints(0, Catalogue.Gadgets.Length - 1);
        if (Indexed(key, "Gun_", ShopCatalogue.GunRows().Length)) return Ints(0, 1);
        if (Indexed(key, "Gadget_", Catalogue.Gadgets.Length)) return Ints(0, (int)GameControl.MostSteps);
        if (Item(key) is { } item)
            return item.Type switch
            {
                "Weapon" or "Item" or "Helmet" when !item.StartingItem => Ints(0, (int)cap),
                "Gadget" => Ints(0, 0),
                _ => Ints(0, 1),
            };
        foreach (var a in KeyBindings.Actions)
        {
            if (key == KeyBindings.PrefKey(a)) return Want(PrefKind.String) ?? (Named<Key>(p.GetString(key)) ? null : "names no key");
            if (KeyBindings.HasMouse(a) && key == KeyBindings.MousePrefKey(a)) return Want(PrefKind.String) ?? (Named<MouseButton>(p.GetString(key)) ? null : "names no mouse button");
        }
        return Unknown;
    }

    const string Unknown = "is not one this build keeps";

    /// <summary>Whether a setting of this name is one the game writes (whatever its value).</summary>
    public static bool Knows(string key)
    {
        var p = new PreferenceStore(null, new Log { ToConsole = false });
        p.SetInt(key, 0);
        return Setting(p, key, Shop.BaseUpgradeMax) != Unknown;
    }

    static bool Named<T>(string s) where T : struct, Enum => s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse<T>(s, out var v) && Enum.IsDefined(v);

    // "Gun_3" with 3 below the count, written as the game writes it (no sign, no leading zero).
    static bool Indexed(string key, string prefix, int count) =>
        key.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(key.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
        && n < count && key == prefix + n.ToString(CultureInfo.InvariantCulture);

    static readonly Dictionary<string, CatalogueItem> Items = ShopCatalogue.Sections().SelectMany(s => s.Rows).ToDictionary(r => r.Name, StringComparer.Ordinal);

    static CatalogueItem? Item(string key) => Items.GetValueOrDefault(key);

    static string Kind(PrefKind k) => k switch { PrefKind.Int => "a whole number", PrefKind.Float => "a number", _ => "a text" };

    static string Text(float v) => NumberText.General(v);

    // A key from outside, shown without what could break a line.
    static string Shown(string key) => key.Length > 40 || key.Any(char.IsControl) ? string.Concat(key.Take(40).Select(c => char.IsControl(c) ? '?' : c)) + "…" : key;
}
