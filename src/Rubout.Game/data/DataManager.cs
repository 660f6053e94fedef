using System.Diagnostics;
using Rubout.Core;
using Rubout.Data.Content;
using Rubout.Platform;
using Rubout.Platform.App;
using Rubout.Platform.Logging;
using Rubout.Platform.Scene;
using Rubout.Platform.Settings;

namespace Rubout.Data;

/// <summary>
/// Owns the game's data for the whole run: the authored catalogues and settings, and the live
/// <see cref="GameData"/>. On its first frame it loads "GameData.gd", restores the saved stages
/// into both stage catalogues and hands over to remote configuration; <see cref="OnDataLoaded"/>
/// then tells the game it may begin. It saves after wins (when asked), when the app is paused
/// and on quit. The active catalogue follows <see cref="TypeMap"/>: 1 picks the first, anything
/// else the second, so until remote configuration answers (−1) the second one is active.
/// </summary>
public sealed partial class DataManager : LazySingleton<DataManager>
{
    public const string SaveFileName = "GameData";

    // Configured on the scene object.
    public ThumbnailManager? thumbnailAsset;
    public BattleAsset? battleAsset;
    public StagesAsset? stagesAsset;
    public StagesAsset? stagesAsset2;

    /// <summary>The per-level text table, kept for authoring; the texts shown come from the localization service.</summary>
    public LocalizationAsset localizationAsset = new();

    public int sheetIndex = 1;
    public GameConfig gameConfig = new();

    // Live state of the run.
    [NotCopied] private int typeMap;
    [NotCopied] private bool isSetupRemoteConfig;
    [NotCopied] private GameData? _gameData;
    [NotCopied] private bool _configured;

    /// <summary>Indexes of stages whose level cells need redrawing (the level selection clears it).</summary>
    [NotCopied] public List<int> needUpdateLevel = new();

    static DataManager() => StaticState.Register(() => OnDataLoaded = null);

    /// <summary>Raised once remote configuration has answered (or failed) after the load.</summary>
    public static event Action? OnDataLoaded;

    public GameData? gameData { get => _gameData; set => _gameData = value; }
    public ThumbnailManager? ThumbnailAsset => thumbnailAsset;
    public BattleAsset? BattleAsset => battleAsset;
    public LocalizationAsset LocalizationAsset => localizationAsset;
    public GameConfig GameConfig => gameConfig;
    public UserData? UserData => _gameData?.user;
    public int TypeMap { get => typeMap; set => typeMap = value; }
    public bool IsSetupRemoteConfig { get => isSetupRemoteConfig; set => isSetupRemoteConfig = value; }

    /// <summary>The active stage catalogue, chosen by <see cref="TypeMap"/> on every access.</summary>
    public StagesAsset? StagesAsset => typeMap == 1 ? stagesAsset : stagesAsset2;

    /// <summary>The current stage of the active catalogue.</summary>
    public StageData? CurrentStage
    {
        get => StagesAsset?.Current;
        set
        {
            if (StagesAsset is { } stages) stages.Current = value;
        }
    }

    /// <summary>
    /// Puts the data manager into the running scene with the given authored data. Load the data
    /// with <see cref="DataContent.Load"/> first, so a broken content file stops the start.
    /// </summary>
    public static DataManager Create(GameContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (HasInstance) throw new InvalidOperationException("The scene already has a data manager.");
        var manager = new GameObject(nameof(DataManager)).AddComponent<DataManager>();
        manager.Configure(content);
        return manager;
    }

    /// <summary>Takes the authored data as this object's configured values.</summary>
    public void Configure(GameContent content)
    {
        thumbnailAsset = content.thumbnailAsset;
        battleAsset = content.battleAsset;
        stagesAsset = content.stagesAsset;
        stagesAsset2 = content.stagesAsset2;
        localizationAsset = content.localizationAsset;
        sheetIndex = content.sheetIndex;
        gameConfig = content.gameConfig;
        _configured = true;
    }

    protected override void OnFirstFrame()
    {
        if (instance != this) return;
        // A data manager made on first access has no configured values; the content folder has them.
        if (!_configured)
        {
            GameContent content;
            try
            {
                content = DataContent.Load(Engine.Current.ContentPath);
            }
            catch (Exception e)
            {
                // Without its data the game cannot begin, and a start without it would save over the
                // player's progress; it stops with the reason instead of waiting for ever.
                Log.Error("[DataManager] The game cannot start: its data does not load. "
                    + (e is ContentException ? e.Message : e.ToString()));
                Application.Quit();
                return;
            }
            ConfigureMissing(content);
        }
        Load();
    }

    // Catalogues set on the object before its first frame are kept; the scene values come from the content.
    private void ConfigureMissing(GameContent content)
    {
        thumbnailAsset ??= content.thumbnailAsset;
        battleAsset ??= content.battleAsset;
        stagesAsset ??= content.stagesAsset;
        stagesAsset2 ??= content.stagesAsset2;
        localizationAsset = content.localizationAsset;
        sheetIndex = content.sheetIndex;
        gameConfig = content.gameConfig;
        _configured = true;
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) Save();
    }

    protected override void OnQuit() => Save();

    /// <summary>Loads the save into fresh records and starts remote configuration.</summary>
    public void Load()
    {
        var watch = Stopwatch.StartNew();
        FileExtend.DeleteUnfinishedSaves(SaveFileName);
        var data = new GameData();
        var saved = FileExtend.LoadData<GameData>(SaveFileName);
        if (saved is not null)
        {
            foreach (var stage in saved.stages)
            {
                if (!stage.isUnlocked) continue;
                stagesAsset?.LoadLevelFromData(stage);
                stagesAsset2?.LoadLevelFromData(stage);
            }
            if (saved.user is not null) data.user = saved.user;
            Log.Info("LoadData in " + watch.ElapsedMilliseconds + "ms");
        }
        _gameData = data;
        typeMap = data.typeMap;
        StartRemoteConfig();
        Application.TargetFrameRate = 60;
    }

    /// <summary>Writes the unlocked stages of the active catalogue and the user record to the save file.</summary>
    public void Save()
    {
        if (_gameData is null) return;
        var watch = Stopwatch.StartNew();
        _gameData.stages = new List<StageData>(StagesAsset?.stageSaveList ?? []);
        Log.Info("ConvertData in " + watch.ElapsedMilliseconds + "ms");
        FileExtend.SaveData<GameData>(SaveFileName, _gameData);
        Log.Info("SaveData in " + watch.ElapsedMilliseconds + "ms");
    }

    /// <summary>Authoring: resets both catalogues to their shipped state and forgets the player's progress.</summary>
    public void ResetData()
    {
        try
        {
            stagesAsset!.ResetData();
            stagesAsset2!.ResetData();
            Reset();
            Log.Info("Reset and Update data to BUILD!!!");
        }
        catch (Exception e)
        {
            Log.Error("Please update and save DATA before build!!!" + e);
        }
    }

    /// <summary>Deletes the save file and every stored setting.</summary>
    public static void Reset()
    {
        FileExtend.Delete(FileExtend.FileNameToPath(SaveFileName + FileExtend.ObjectFileExtension));
        StoredSettings.DeleteAll();
        Log.Info("Reset game data");
    }

    // ---- remote configuration ----------------------------------------------------------

    /// <summary>
    /// Remote configuration sets <see cref="TypeMap"/> and parts of <see cref="GameConfig"/>, then
    /// calls <see cref="RaiseDataLoaded"/> on the frame thread, also when it fails.
    /// </summary>
    private void StartRemoteConfig() => Services.FirebaseManager.Instance.Init(RaiseDataLoaded);

    /// <summary>
    /// The completion of remote configuration: the game may begin. Each subscriber is called on
    /// its own, so one that fails (logged by name) does not keep the others from starting.
    /// </summary>
    internal static void RaiseDataLoaded()
    {
        if (OnDataLoaded is not { } loaded) return;
        foreach (var subscriber in loaded.GetInvocationList())
        {
            try
            {
                ((Action)subscriber).Invoke();
            }
            catch (Exception e)
            {
                Log.Error("[DataManager] OnDataLoaded: " + Describe(subscriber) + " failed: " + e);
            }
        }
    }

    private static string Describe(Delegate subscriber)
    {
        var method = subscriber.Method;
        var owner = subscriber.Target?.GetType() ?? method.DeclaringType;
        return (owner is null ? "" : owner.Name + ".") + method.Name;
    }
}
