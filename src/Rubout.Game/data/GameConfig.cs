namespace Rubout.Data;

/// <summary>
/// Tunable settings of the game. The data manager's scene values set them; remote
/// configuration overwrites <see cref="timePlayToShowAds"/>, <see cref="isShowRate"/>,
/// <see cref="isShowAdApplicationPause"/> and <see cref="isShowAOA"/> once it answers.
/// Never written to the save file.
/// </summary>
[Serializable]
public class GameConfig
{
    /// <summary>Minimum seconds between two interstitials ("time_show_ad").</summary>
    public int timePlayToShowAds = 20;

    /// <summary>The rate popup may be offered ("rating_config").</summary>
    public bool isShowRate;

    /// <summary>Remote switch for interstitials on return from the background ("is_check_inter_application_pause").</summary>
    public bool isShowAdApplicationPause = true;

    /// <summary>Interstitials between levels start once (current level − 1) reaches this.</summary>
    public int levelPlayToShowAds = 5;

    /// <summary>Below this level a hint costs an interstitial, from it on a rewarded video.</summary>
    public int levelPlayToShowRewardHint = 21;

    /// <summary>The rate popup comes after the battle of level <c>showRateLevel + 1</c>.</summary>
    public int showRateLevel = 3;

    /// <summary>App-open ads show only while this is true ("is_show_aoa").</summary>
    public bool isShowAOA = true;

    // Music Note
    /// <summary>Battle notes spawned at least this many seconds in may get a trail.</summary>
    public float timeSpawnTrailNote = 3.0f;

    /// <summary>Chance, 0 to 1, that such a note gets a trail.</summary>
    public float trailNoteRate = 0.1f;

    // Internet Connection
    /// <summary>Connectivity checks at level start begin once the stage with this index is unlocked.</summary>
    public int levelStartCheck = 10;

    /// <summary>A connectivity check runs on every this-many-th level start.</summary>
    public int levelCountdown = 3;
}
