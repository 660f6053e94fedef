using System.Numerics;
using Rubout.Platform;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;

namespace Rubout.Gameplay;

/// <summary>
/// The gameplay part of the game scene: the pencil, the win effect, the level flow controller,
/// the level loader and the line drawing, each on its own object.
/// </summary>
public static class GameplaySetup
{
    /// <summary>Above every level's own drawing.</summary>
    public const int PencilOrder = 1000;
    public const int EffectOrder = 900;
    public const int LineOrder = 800;

    /// <summary>Where the tip is in the pencil picture (0..1 from the bottom-left).</summary>
    public static readonly Vector2 PencilTip = new(0.174f, 0.174f);

    public const string PencilArt = "Art/Demo/pencil";
    public const string StarArt = "Art/Demo/star";

    public static void Add(GameScene game, GameBuildOptions? options)
    {
        ArgumentNullException.ThrowIfNull(game);
        // The bus first, so the components below find it as they are enabled.
        _ = Core.EventDispatcher.Instance;
        var pencil = Pencil();

        var effects = new GameObject(nameof(EffectManager)).AddComponent<EffectManager>();
        effects.efxWin = WinEffect(effects.Transform);

        var core = new GameObject(nameof(GameCoreManager)).AddComponent<GameCoreManager>();
        core.pencil = pencil;

        var loader = new GameObject(nameof(LevelManager)).AddComponent<LevelManager>();
        loader.startLevel = options?.StartLevel;
        if (options?.StartLevelRefused is { } refused) loader.StartLevelRefused += refused;

        var lines = new GameObject(nameof(ShapeDetect)).AddComponent<ShapeDetect>();
        lines.pencil = pencil;
        lines.linePrefab = LineTemplate();
    }

    private static GameObject Pencil()
    {
        var pencil = new GameObject("Pencil") { Tag = "Line" };
        var renderer = pencil.AddComponent<SpriteRenderer>();
        if (Resources.Load<ImageAsset>(PencilArt) is { } image)
            renderer.Sprite = new Sprite(image, 240f, PencilTip);
        renderer.SortingOrder = PencilOrder;
        pencil.SetActive(false);
        return pencil;
    }

    private static GameObject LineTemplate()
    {
        var line = GameObject.CreateTemplate("Line");
        line.Tag = "Line";
        var renderer = line.AddComponent<LineRenderer>();
        renderer.PositionCount = 2;
        renderer.Width = 0.12f;
        renderer.Color = Color.FromHex("#3B3B4F");
        renderer.SortingOrder = LineOrder;
        return line;
    }

    // A burst of tinted stars over the middle of the picture.
    private static GameObject WinEffect(Transform parent)
    {
        var efx = new GameObject("efxWin");
        efx.Transform.SetParent(parent);
        efx.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        efx.SetActive(false);
        var star = Resources.Load<Sprite>(StarArt);
        Color[] tints = [Color.White, Color.FromHex("#FF8FA3"), Color.FromHex("#8FD3FF"), Color.FromHex("#A8F0A0"), Color.FromHex("#FFD36E")];
        for (int i = 0; i < 14; i++)
        {
            var piece = new GameObject("star" + i);
            piece.Transform.SetParent(efx.Transform);
            piece.Transform.LocalScale = Vector3.One * (i % 3 == 0 ? 0.45f : 0.28f);
            var renderer = piece.AddComponent<SpriteRenderer>();
            renderer.Sprite = star;
            renderer.Color = tints[i % tints.Length];
            renderer.SortingOrder = EffectOrder;
        }
        efx.AddComponent<WinBurst>();
        return efx;
    }
}
