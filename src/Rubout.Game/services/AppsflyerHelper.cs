using System.Globalization;
using Rubout.Platform;
using GameLog = Rubout.Platform.Logging.Log;
using Rubout.Platform.Scene;
using Rubout.Platform.Services;
using Rubout.Platform.Settings;

namespace Rubout.Services;

/// <summary>
/// Sends the game's four conversion events to the attribution service, each with a running
/// count of how often it has happened on this device. The counts live in stored settings under
/// the event names; they are loaded once when the component is created, so they keep growing
/// across launches.
/// </summary>
public class AppsflyerHelper : Component
{
    // Named as the attribution events' list is known everywhere in the game.
#pragma warning disable IDE1006
    public enum eventId
#pragma warning restore IDE1006
    {
        af_reward_video = 0,
        af_inter_ads = 1,
        af_ads_open_app = 2,
        pass_level_15 = 3,
    }

    public static AppsflyerHelper? instance;

    /// <summary>"[" + the scene object's name + "] ", the prefix of the log lines.</summary>
    public static string? TAG;

    /// <summary>The counters; absent until <see cref="LoadEvent"/>.</summary>
    public static Dictionary<eventId, int>? eventDic;

    static AppsflyerHelper() => StaticState.Register(() =>
    {
        instance = null;
        TAG = null;
        eventDic = null;
    });

    protected override void OnCreated()
    {
        TAG = "[" + GameObject.Name + "] ";
        instance = this;
        LoadEvent();
    }

    protected override void OnFirstFrame()
    {
        try { Engine.Current.Attribution().SetDebugMode(false); }
        catch (Exception e) { GameLog.Error(TAG + " Init Exception: " + e.Message); }
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Counts the event and sends it with its new count.</summary>
    public static void Log(eventId id)
    {
        if (instance is null && eventDic is null) return;
        try
        {
            var count = SetEvent(id, true);
            var name = id.ToString();
            var text = count.ToString(CultureInfo.InvariantCulture);
            Engine.Current.Attribution().SendEvent(name, new Dictionary<string, string> { [name] = text });
            GameLog.Info(TAG + "Log " + name + " " + text);
        }
        catch (Exception e)
        {
            GameLog.Error(TAG + "Log " + e.Message);
        }
    }

    /// <summary>Increases the counter of <paramref name="id"/> and returns it; 0 while the counters are not loaded.</summary>
    public static int SetEvent(eventId id, bool autoSave = true)
    {
        if (eventDic is null || !eventDic.TryGetValue(id, out var count)) return 0;
        count++;
        eventDic[id] = count;
        if (autoSave)
        {
            StoredSettings.SetInt(id.ToString(), count);
            StoredSettings.Save();
        }
        return count;
    }

    public static void LoadEvent()
    {
        eventDic = [];
        foreach (var id in Enum.GetValues<eventId>()) eventDic[id] = StoredSettings.GetInt(id.ToString(), 0);
    }

    public static void SaveEvent()
    {
        if (eventDic is null) return;
        foreach (var (id, count) in eventDic) StoredSettings.SetInt(id.ToString(), count);
        StoredSettings.Save();
    }
}
