/*
 * Gives a runtime its pictures and two named scene builders through one Install call, and exposes
 * the starting scene's name and the joined sound list for the caller to use.
 */
using Zuvevar.Engine;

namespace Zuvevar.Game;

public static class GameInfo
{
    /// <summary>The build's version, shown in the menu.</summary>
    public const string Version = "0.1";
}

/// <summary>Everything the game adds to a runtime: pictures, sounds and scenes.</summary>
public static class GameContent
{
    public const string FirstScene = MenuScene.Name;

    /// <summary>
    /// The class name is written in full because this property's own name hides it here.
    /// </summary>
    public static IEnumerable<SoundClip> Sounds => Zuvevar.Game.Sounds.All.Concat(ArsenalSounds.All);

    public static void Install(Runtime rt)
    {
        Art.Register(rt.Pictures);
        CharacterArt.Register(rt.Pictures);
        UiArt.Register(rt.Pictures);
        GunArt.Register(rt.Pictures);
        HudArt.Register(rt.Pictures);
        PresentationArt.Register(rt.Pictures);
        ShopArt.Register(rt.Pictures);
        ArsenalArt.Register(rt.Pictures);
        MenuArt.Register(rt.Pictures);
        ArenaArt.Register(rt.Pictures);
        // Passes the builder itself, uncalled; GameScene.Build later looks up pictures registered
        // above.
        rt.Scenes.Register(MenuScene.Name, MenuScene.Build);
        rt.Scenes.Register(GameScene.Name, GameScene.Build);
    }
}
