namespace Rubout.Gameplay;

/// <summary>The names of a level's three animation tracks: the question, the solved state and the celebration.</summary>
[Serializable]
public class LevelData
{
    public string missing;
    public string result;
    public string anim;

    public LevelData(string missing = "1", string result = "2", string anim = "3")
    {
        this.missing = missing;
        this.result = result;
        this.anim = anim;
    }

    public LevelData() : this("1", "2", "3") { }
}
