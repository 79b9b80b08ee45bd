using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>The game scene: the arena and its heads-up display.</summary>
public static class GameScene
{
    public const string Name = "Game";

    /// <summary>Half the width and height of the walled arena, in world units.</summary>
    public const float ArenaHalfSize = 24f;

    public static void Build(Runtime rt)
    {
        rt.CreateObject("GameControl").Add<GameControl>();

        var cam = rt.CreateObject("Camera");
        var camera = cam.Add<Camera>();
        camera.OrthographicSize = 8f;
        camera.Background = Palette.Night;

        BuildArena(rt);

        var ui = UiKit.Canvas(rt, "HudCanvas");
        UiKit.Button(ui, "MenuButton", "MENU", UiKit.TopLeft, new Vector2(30, -30), new Vector2(220, 80), () => rt.Scenes.Load(MenuScene.Name), Palette.ButtonMuted, 36)
            .Object.Get<UiRect>()!.Pivot = new Vector2(0f, 1f);
        MenuScene.AddPrompter(rt, ui);
    }

    static void BuildArena(Runtime rt)
    {
        var ground = rt.Pictures.Get(Art.Ground);
        var arena = rt.CreateObject("Arena");
        const float tile = 4f;
        for (var x = -ArenaHalfSize; x < ArenaHalfSize; x += tile)
        for (var y = -ArenaHalfSize; y < ArenaHalfSize; y += tile)
        {
            var t = arena.AddChild("Ground", new Vector2(x + tile / 2, y + tile / 2));
            var s = t.Add<Sprite>();
            s.Picture = ground;
            s.Size = new Vector2(tile, tile);
            s.Order = -100;
        }

        // Solid outer walls, drawn as a rim of blocks.
        var wall = rt.Pictures.Get(Art.Wall);
        const float thick = 1f;
        ReadOnlySpan<(Vector2 pos, Vector2 size)> sides =
        [
            (new(0, ArenaHalfSize + thick / 2), new(ArenaHalfSize * 2 + thick * 2, thick)),
            (new(0, -ArenaHalfSize - thick / 2), new(ArenaHalfSize * 2 + thick * 2, thick)),
            (new(ArenaHalfSize + thick / 2, 0), new(thick, ArenaHalfSize * 2)),
            (new(-ArenaHalfSize - thick / 2, 0), new(thick, ArenaHalfSize * 2)),
        ];
        foreach (var (pos, size) in sides)
        {
            var w = arena.AddChild("Wall", pos);
            w.Add<BoxCollider>().Size = size;
            var s = w.Add<Sprite>();
            s.Picture = wall;
            s.Size = size;
            s.Order = -50;
        }
    }
}
