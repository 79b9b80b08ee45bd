using System.Reflection;
using Zuvevar.Engine;

namespace Zuvevar.Game;

public static class GameInfo
{
    /// <summary>
    /// The build's version, shown in the menu and the patch notes: the project's version, or the
    /// release's tag when a release is built from one. Always a plain MAJOR.MINOR number, since the
    /// patch notes compare it as one.
    /// </summary>
    public static readonly string Version = Plain(Informational);

    /// <summary>The version with what the build adds after it (the commit it was built from, when known).</summary>
    public static string Informational =>
        typeof(GameInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0";

    static string Plain(string informational)
    {
        var plus = informational.IndexOf('+');
        return plus < 0 ? informational : informational[..plus];
    }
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
