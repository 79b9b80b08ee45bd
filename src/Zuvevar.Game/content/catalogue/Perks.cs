/*
 * Keeps the wording and picture name of each perk in one table, and Fill copies it into the
 * PerkManager's separate arrays. A row's position is the perk index, so reordering rows changes
 * which perk a text describes.
 */
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>The perks a crate can bring, in perk-index order: what the player reads and sees.</summary>
public static class Perks
{
    public readonly record struct Row(string Name, string Description, string Picture);

    /// <summary>
    /// Figures such as 30% or 75 are only text here; changing them does not change the perk.
    /// </summary>
    public static readonly Row[] All =
    [
        new("Boosted Bash", "Your melee weapon hurts even the biggest zombies.", ArenaArt.PerkBash),
        new("Stopping Force", "Hits deal 30% more damage and knock zombies far back.", ArenaArt.PerkForce),
        new("Eagle Eye", "You see further, and your flashlight reaches further.", ArenaArt.PerkEye),
        new("Well Armored", "A shield of 75 is strapped on.", ArenaArt.PerkArmour),
        new("Chaingun Heaven", "A chaingun drops at your feet.", ArenaArt.PerkChaingun),
        new("Incendiary Bullets", "Every hit sets zombies on fire.", ArenaArt.PerkFire),
    ];

    public static void Fill(PerkManager pm, PictureBook pictures)
    {
        // The three arrays are replaced together at equal length, so index i describes one perk in
        // all of them.
        pm.PerkName = new string[All.Length];
        pm.PerkDescription = new string[All.Length];
        pm.PerkImg = new Picture?[All.Length];
        for (var i = 0; i < All.Length; i++)
        {
            pm.PerkName[i] = All[i].Name;
            pm.PerkDescription[i] = All[i].Description;
            pm.PerkImg[i] = pictures.Get(All[i].Picture);
        }
    }
}
