namespace Rubout.Platform.App;

public enum RuntimePlatform { Desktop, Android, IPhonePlayer }

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public enum ScreenOrientation { Portrait, Landscape }

/// <summary>The language the device is set to, as the game distinguishes it.</summary>
public enum SystemLanguage
{
    Unknown, English, Chinese, ChineseSimplified, ChineseTraditional, French, German, Italian,
    Japanese, Korean, Russian, Spanish, Vietnamese, Portuguese, Dutch, Polish, Turkish, Arabic,
    Thai, Indonesian, Other,
}
