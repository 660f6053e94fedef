using Rubout.Audio;
using Rubout.Core;
using Rubout.Data;
using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Scene;
using Rubout.Services;

namespace Rubout.Gameplay;

/// <summary>
/// Turns the current stage into the live level: finds its template in a small cache or loads
/// "Level/" + stage name, replaces the previous level with a fresh copy under its own object,
/// reports the start and announces the level with <c>InitLevelInfo</c>. It also starts the first
/// level and the background music once the saved data is in. Once a level has settled (the
/// trimming moment) it finds the pictures the next stage's level draws and hands them to the
/// backend to prepare (<see cref="IArtPreparer"/>, where the host has one), so the next button
/// finds them ready.
/// </summary>
public sealed class LevelManager : Component
{
    public const string LogTag = "[LevelManager] ";
    public const string FallbackLevel = "Level_1";
    public const int MaxCachedLevels = 10;
    public const float UnloadDelay = 3f;

    /// <summary>Seconds after the trimming moment at which the next stage's pictures are looked up and prepared.</summary>
    public const float PrepareDelay = 0.25f;

    [NotCopied] public List<Level> listLevel = [];
    [NotCopied] public Level? levelPrefab;
    [NotCopied] public Level? levelInstance;

    /// <summary>A level number to open instead of the current stage once the data is in (authoring, checks).</summary>
    [NotCopied] public int? startLevel;

    /// <summary>Told why <see cref="startLevel"/> cannot be opened (unknown or still locked); the current stage opens instead.</summary>
    public event Action<string>? StartLevelRefused;

    /// <summary>Seconds after a win at which the next level's template is read into the cache, so the next button finds it there.</summary>
    public const float PrefetchDelay = 0.5f;

    /// <summary>The pictures of the level last prepared ahead, and its name; none before the first.</summary>
    [NotCopied] public List<PictureUse>? preparedArt;
    [NotCopied] public string? preparedFor;

    [NotCopied] private Action<object?>? _initLevel;
    [NotCopied] private Action<object?>? _finishLevel;
    [NotCopied] private Action? _dataLoaded;
    [NotCopied] private Task? _readAhead;

    protected override void OnCreated()
    {
        LoadLevel();
        DataManager.OnDataLoaded += _dataLoaded ??= DataManager_OnLoaded;
    }

    protected override void OnDestroyed()
    {
        if (_dataLoaded is not null) DataManager.OnDataLoaded -= _dataLoaded;
    }

    protected override void OnEnabled()
    {
        EventDispatcher.Instance.RegisterListener(EventID.InitLevel, _initLevel ??= InitLevelHandler);
        EventDispatcher.Instance.RegisterListener(EventID.FinishLevel, _finishLevel ??= _ => Core.Delay.Call(PrefetchDelay, PrefetchCurrent));
    }

    protected override void OnDisabled()
    {
        if (!EventDispatcher.HasInstance) return;
        if (_initLevel is not null) EventDispatcher.Instance.RemoveListener(EventID.InitLevel, _initLevel);
        if (_finishLevel is not null) EventDispatcher.Instance.RemoveListener(EventID.FinishLevel, _finishLevel);
    }

    /// <summary>
    /// Reads the current stage's template into the cache unless it is there: after a win the
    /// current stage is the next one, so its file, JSON and pictures are read while the
    /// celebration plays, not in the frame the next button is pressed.
    /// </summary>
    public void PrefetchCurrent()
    {
        if (IsDestroyed || DataManager.Instance.CurrentStage?.name is not { } name) return;
        for (int i = 0; i < listLevel.Count; i++)
            if (Exists(listLevel[i]) && listLevel[i].Name == name) return;
        // A stage without a level file is left to InitLevel, which reports it and opens the stand-in.
        if (!ResourceStore.For(Rubout.Platform.Engine.Current).Exists<GameObject>("Level/" + name)) return;
        if (LoadTemplate(name) is { } template)
        {
            listLevel.Add(template);
            // Won before the level settled: what was prepared is the stage after this one. The
            // level on screen stays asked for: its battle, or its celebration, is still to draw
            // pictures it has not shown yet (a battle's markers), whose textures would otherwise go
            // and hold a frame when they first appear.
            if (preparedFor != name) PrepareArt(template, Exists(levelInstance) ? levelPrefab : null);
        }
    }

    /// <summary>
    /// Reads the next stage's template into the cache (unless it is there) and has its pictures
    /// prepared. The next stage is the one after the level on screen in the active catalogue; after
    /// the last stage, or for a stage without a level file, nothing is prepared.
    /// </summary>
    public void PrepareNext()
    {
        if (NextTemplate() is var (template, playing)) PrepareArt(template, playing);
    }

    /// <summary>
    /// <see cref="PrepareNext"/> in three steps, each in a frame's spare time of its own: the
    /// template read, its pictures looked up, and handed to the backend, so no frame pays for all
    /// three. Left off when the level on screen changes (or the loader goes) in between: the new
    /// level's own trimming moment prepares what follows it.
    /// </summary>
    private void PrepareNextOverFrames()
    {
        if (NextTemplate() is not var (template, playing)) return;
        var onScreen = levelInstance;
        WhenSpare(() =>
        {
            if (IsDestroyed || levelInstance != onScreen || !Exists(template)) return;
            var pictures = FindArt(template, playing);
            WhenSpare(() =>
            {
                if (!IsDestroyed && levelInstance == onScreen) HandOver(pictures);
            });
        });
    }

    /// <summary>The next stage's template, read into the cache unless it is there, and the level on screen when it is the current stage's; none when nothing is to be prepared.</summary>
    private (Level Template, Level? Playing)? NextTemplate()
    {
        if (NextStage() is not var (name, current, onScreen)) return null;
        var template = Cached(name);
        if (template is null)
        {
            if (!ResourceStore.For(Rubout.Platform.Engine.Current).Exists<GameObject>("Level/" + name)) return null;
            template = LoadTemplate(name);
            if (template is null) return null;
            listLevel.Add(template);
        }
        // The level on screen is asked for too, won or not: what it has not drawn yet (a hint
        // still to fade in, the markers of a battle that follows the win) is kept or made ready,
        // while the art of levels left behind may go.
        return (template, onScreen is not null ? levelPrefab : null);
    }

    /// <summary>The stage after the level on screen (see <see cref="PrepareNext"/>), the current one and the level on screen; none when there is none.</summary>
    private (string Name, StageData Current, string? OnScreen)? NextStage()
    {
        if (IsDestroyed || !DataManager.HasInstance) return null;
        var data = DataManager.Instance;
        if (data.StagesAsset is not { } stages || data.CurrentStage is not { } current) return null;
        // Once the level on screen is won the current stage is already the next one.
        var onScreen = Exists(levelInstance) ? levelInstance!.Name : null;
        var target = onScreen is not null && onScreen != current.name ? current : stages.GetNext(current.index);
        return target?.name is { } name ? (name, current, onScreen) : null;
    }

    /// <summary>
    /// Starts reading the next stage's files on a worker (its level file's assets, figures and
    /// pictures: data only), so that <see cref="PrepareNext"/> on the frame thread only builds the
    /// template from what is already parsed. None when the next template is cached or has no file.
    /// </summary>
    private Task? ReadNextAhead()
    {
        if (NextStage() is not var (name, _, _) || Cached(name) is not null) return null;
        var store = ResourceStore.For(Rubout.Platform.Engine.Current);
        return Task.Run(() =>
        {
            try { LevelArt.Preload(store, "Level/" + name); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The frame thread reads what is missing and reports what is broken.
                Log.Warning(LogTag + "reading '" + name + "' ahead: " + e.Message);
            }
        });
    }

    /// <summary>Frames the template waits for the worker's read before the frame thread reads what is left itself.</summary>
    public const int ReadAheadFrames = 6;

    // Waits, a frame at a time, for the worker's read before the template is made; a slow
    // worker only costs the frame thread the read it would have done anyway.
    private void PrepareWhenRead() => PrepareWhenRead(ReadAheadFrames);

    private void PrepareWhenRead(int framesLeft)
    {
        if (IsDestroyed) return;
        if (_readAhead is { IsCompleted: false } && framesLeft > 0) { Core.Delay.Call(0, () => PrepareWhenRead(framesLeft - 1)); return; }
        _readAhead = null;
        WhenSpare(PrepareNextOverFrames);
    }

    // The preparation's steps and the trim each take a millisecond or more: they run in a frame's
    // spare time after its present where the host has some, and within two frames anyway.
    private static void WhenSpare(Action work) => Rubout.Platform.Engine.Current.MainThread.PostWhenSpare(work);

    private void PrepareArt(Level template, Level? playing = null) => HandOver(FindArt(template, playing));

    /// <summary>Longest a level chosen in the list waits for its pictures before it opens anyway.</summary>
    public const float MostWaitForArt = 0.3f;

    [NotCopied] private int _opening;

    /// <summary>
    /// Opens the current stage through <paramref name="open"/> once its pictures are ready: its
    /// template is read unless cached, its pictures are handed to the backend to prepare, and
    /// <paramref name="open"/> runs in the first frame the backend has them (at most
    /// <see cref="MostWaitForArt"/> later, and never in the frame of the call) while the screen goes
    /// on as it is. A level left a while ago has had its textures let go, and its first frame would
    /// otherwise wait for them. Runs at once where the host prepares nothing ahead or the stage has
    /// no level file; a later call replaces one still waiting.
    /// </summary>
    public void OpenWhenPrepared(Action open)
    {
        var ticket = ++_opening;
        var preparer = Rubout.Platform.Engine.Current.GetService<IArtPreparer>();
        var name = DataManager.HasInstance ? DataManager.Instance.CurrentStage?.name : null;
        if (IsDestroyed || preparer is null || name is null) { open(); return; }
        var template = Cached(name);
        if (template is null && ResourceStore.For(Rubout.Platform.Engine.Current).Exists<GameObject>("Level/" + name))
        {
            template = LoadTemplate(name);
            if (template is not null) listLevel.Add(template);
        }
        if (template is null) { open(); return; }
        // What was prepared ahead before stays asked for: the stage after the level on screen is
        // often the one the level chosen leads to again, and its textures would go and be made anew.
        var before = preparedArt;
        var art = FindArt(template, null);
        HandOver(before is null || before == art ? art : [.. art, .. before]);
        // Opened from the next frame on even when ready now: the hand-over's work stays out of the switch's frame.
        var now = Rubout.Platform.Engine.Current.Clock.RealTime;
        WaitThenOpen(ticket, preparer, name, now, now + MostWaitForArt, open);
    }

    private void WaitThenOpen(int ticket, IArtPreparer preparer, string name, double since, double until, Action open) => Core.Delay.Call(0, () =>
    {
        if (ticket != _opening) return;
        var now = Rubout.Platform.Engine.Current.Clock.RealTime;
        var ready = preparer.Prepared;
        if (!IsDestroyed && !ready && now < until)
        {
            WaitThenOpen(ticket, preparer, name, since, until, open);
            return;
        }
        Log.Info(LogTag + name + (ready ? " opens, its pictures ready after " : " opens without all its pictures ready after ") + ((now - since) * 1000).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
        open();
    });

    /// <summary>Looks up the template's pictures (kept as <see cref="preparedArt"/>) and gives what the backend is to prepare: those and the playing level's.</summary>
    private List<PictureUse> FindArt(Level template, Level? playing)
    {
        preparedArt = LevelArt.Of(template.GameObject);
        preparedFor = template.Name;
        return playing is null || !Exists(playing) ? preparedArt : [.. preparedArt, .. LevelArt.Of(playing.GameObject)];
    }

    // The win's burst of stars goes with every level's art: asked for each time, its texture stays
    // for the win of a level played for minutes, instead of being rasterized again in that frame.
    private static void HandOver(List<PictureUse> pictures)
    {
        if (Rubout.Platform.Engine.Current.GetService<IArtPreparer>() is not { } preparer) return;
        preparer.Prepare(EffectManager.instance is { IsDestroyed: false, efxWin: { IsDestroyed: false } burst }
            ? [.. pictures, .. LevelArt.Of(burst)]
            : pictures);
    }

    private Level? Cached(string name)
    {
        for (int i = 0; i < listLevel.Count; i++)
            if (Exists(listLevel[i]) && listLevel[i].Name == name) return listLevel[i];
        return null;
    }

    public void LoadLevel() => listLevel = [];

    public void DataManager_OnLoaded()
    {
        if (startLevel is { } wanted) SelectStartLevel(wanted);
        this.PostEvent(EventID.InitLevel);
        MusicManager.Play(null, 0, true, 0.5f, 0);
    }

    private void SelectStartLevel(int level)
    {
        var stages = DataManager.Instance.StagesAsset;
        var stage = stages?.list.FirstOrDefault(s => s.level == level);
        if (stage is null)
        {
            var last = stages?.list.Count ?? 0;
            StartLevelRefused?.Invoke(last == 0
                ? $"--level {level}: the game has no levels"
                : $"--level {level}: there is no level {level} (levels 1 to {last})");
            return;
        }
        if (!stage.isUnlocked)
        {
            var max = stages!.MaxStageUnlock()?.level ?? 1;
            StartLevelRefused?.Invoke($"--level {level}: level {level} is locked (unlocked: 1 to {max})");
            return;
        }
        DataManager.Instance.CurrentStage = stage;
    }

    public void InitLevelHandler(object? _)
    {
        var stage = DataManager.Instance.CurrentStage;
        var name = stage?.name ?? FallbackLevel;
        Log.Info("INIT " + name);

        levelPrefab = null;
        for (int i = 0; i < listLevel.Count; i++)
        {
            if (Exists(listLevel[i]) && listLevel[i].Name == name)
            {
                levelPrefab = listLevel[i];
                break;
            }
        }
        if (levelPrefab is null)
        {
            levelPrefab = LoadTemplate(name);
            if (levelPrefab is not null) listLevel.Add(levelPrefab);
            // The stand-in is not cached under the missing stage's name.
            else levelPrefab = LoadTemplate(FallbackLevel);
        }
        if (levelPrefab is null)
        {
            // Nothing to show: the level on screen stays, and nobody hears of a level that is not there.
            Log.Error(LogTag + "no level template for '" + name + "' and no 'Level/" + FallbackLevel + "'; the level stays as it is");
            return;
        }

        var children = Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) children[i].GameObject.Destroy();

        var copy = GameObject.Instantiate(levelPrefab.GameObject, Transform);
        copy.Name = levelPrefab.Name;
        levelInstance = copy.GetComponent<Level>();

        FirebaseManager.Instance.LogEvent("Level_start");
        this.PostEvent(EventID.InitLevelInfo, levelInstance);
        // The trim's search walks the new level a little each frame ahead of its trimming moment,
        // so that moment's one-frame search finds the level's types and collections known.
        var engine = Rubout.Platform.Engine.Current;
        ResourceStore.For(engine).PrepareUnload(engine.Scene);
        Core.Delay.Call(UnloadDelay, () => WhenSpare(() => UnloadLevel(MaxCachedLevels)));
    }

    private static Level? LoadTemplate(string name)
    {
        var template = Resources.Load<GameObject>("Level/" + name);
        if (template is null) return null;
        var level = template.GetComponent<Level>();
        if (level is null) Log.Error(LogTag + "'Level/" + name + "' has no Level component at its root");
        return level;
    }

    public void UnloadLevel(int maxLevelUse)
    {
        if (listLevel.Count > maxLevelUse) listLevel.Clear();
        // What nothing uses leaves the cache now; the releases, and the backend's clean-up after
        // them, follow over the next frames.
        var engine = Rubout.Platform.Engine.Current;
        ResourceStore.For(engine).UnloadUnusedAssetsOverFrames(engine.Scene);
        // After the scan, so what the worker reads is not let go at once; in the next frame, so the
        // scan's frame does no more.
        Core.Delay.Call(0, () => _readAhead = ReadNextAhead());
        // A moment later, so the scan and the template read do not fall in one frame.
        Core.Delay.Call(PrepareDelay, PrepareWhenRead);
    }
}
