/*
 * Keeps each perk's texts and picture in one row, which Fill splits into a PerkManager's three
 * parallel arrays, so one index picks the same perk in all of them.
 */
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>The perks a crate can bring, in perk-index order: what the player reads and sees.</summary>
public static class Perks
{
    public readonly record struct Row(string Name, string Description, string Picture);

    /// <summary>
    /// Position is the perk index, so inserting or moving a row renumbers others: Eagle Eye is 2
    /// because two rows precede it.
    /// </summary>
    public static readonly Row[] All =
    [
        new(Name: "Boosted Bash", Description: "Your melee weapon hurts even the biggest zombies.", Picture: ArenaArt.PerkBash),
        new(Name: "Stopping Force", Description: "Hits deal 30% more damage and knock zombies far back.", Picture: ArenaArt.PerkForce),
        new(Name: "Eagle Eye", Description: "You see further, and your flashlight reaches further.", Picture: ArenaArt.PerkEye),
        new(Name: "Well Armored", Description: "A shield of 75 is strapped on.", Picture: ArenaArt.PerkArmour),
        new(Name: "Chaingun Heaven", Description: "A chaingun drops at your feet.", Picture: ArenaArt.PerkChaingun),
        new(Name: "Incendiary Bullets", Description: "Every hit sets zombies on fire.", Picture: ArenaArt.PerkFire),
    ];

    public static void Fill(PerkManager pm, PictureBook pictures)
    {
        // Sizes come from All, so six rows give indices 0 to 5; arrays assigned earlier are
        // replaced.
        pm.PerkName = new string[All.Length];
        pm.PerkDescription = new string[All.Length];
        pm.PerkImg = new Picture?[All.Length];
        for (var i = 0; i < All.Length; i++)
        {
            pm.PerkName[i] = All[i].Name;
            pm.PerkDescription[i] = All[i].Description;
            // Rows carry only a string, resolved here, so All needs no PictureBook.
            pm.PerkImg[i] = pictures.Get(All[i].Picture);
        }
    }
}
