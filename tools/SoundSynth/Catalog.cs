using SoundSynth.Sounds;

namespace SoundSynth;

/// <summary>Every clip the game plays. The name is the file name without ".wav", which is
/// also the name the game asks for.</summary>
public static class Catalog
{
    public sealed record Entry(string Name, Func<AudioBuffer> Render);

    public static readonly IReadOnlyList<Entry> All =
    [
        new("sfx_intro", Jingles.Intro),
        new("sfx_click", UiSounds.Click),
        new("Button", UiSounds.Button),
        new("Achieved", Jingles.Achieved),
        new("Victory", Jingles.Victory),
        new("Battle_Start", BattleStings.Start),
        new("Battle_End", BattleStings.End),
        new("Music", BackgroundMusic.Render),
        new("Level_3", BattleTracks.Level3),
        new("Level_5", BattleTracks.Level5),
        new("Level_10", BattleTracks.Level10),
        new("Level_7", Battle7.Render),
        new("Level_11", Battle11.Render),
        new("Level_15", Battle15.Render),
        new("Level_19", Battle19.Render),
        new("Level_23", Battle23.Render),
        new("Level_31", Battle31.Render),
        new("Level_27", Battle27.Render),
        new("Level_35", Battle35.Render),
        new("Level_39", Battle39.Render),
    ];
}
