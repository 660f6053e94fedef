namespace Rubout.Data.Content;

/// <summary>The authored data the data manager holds for the whole run.</summary>
public sealed class GameContent
{
    public required StagesAsset stagesAsset { get; init; }
    public required StagesAsset stagesAsset2 { get; init; }
    public required BattleAsset battleAsset { get; init; }
    public required ThumbnailManager thumbnailAsset { get; init; }
    public required GameConfig gameConfig { get; init; }
    public LocalizationAsset localizationAsset { get; init; } = new();
    public int sheetIndex { get; init; } = 1;
}
