/*
 * Holds the player's hints as a fixed list of ready-made sentences, with no logic of its own.
 */
namespace Zuvevar.Game;

/// <summary>The quick tips shown between waves and on the house advert: one short line each.</summary>
public static class Tips
{
    /// <summary>
    /// Several lines state game rules, such as the dead zone closing in every two waves or the warp
    /// offer at wave 5. They are plain text and read no game value, so a change to such a rule
    /// needs its sentence changed by hand.
    /// </summary>
    public static readonly string[] All =
    [
        "Keep moving: a zombie that cannot reach you cannot bite you.",
        "Your gun reloads by itself while it still has spare clips.",
        "An empty gun is thrown away. Walk over another to pick it up.",
        "Aiming slows you down. Let go to run.",
        "Every other wave is fought at night. Stay in your flashlight.",
        "The dead zone closes in every two waves. Stay off the red walls.",
        "Watch a short advert when a crate is offered: it brings a perk.",
        "Only one perk works at a time. Leave a spare crate for later.",
        "Bombies explode when they die. Shoot them from far away.",
        "Giants charge in a straight line. Step aside at the last moment.",
        "Green sludge slows you down. Go around the puddles.",
        "No gun? Your melee weapon still hits hard at close range.",
        "Damage dealt is your score. Spend it in the shop between runs.",
        "Reach wave 5 once to unlock the warp offer in the menu.",
    ];
}
