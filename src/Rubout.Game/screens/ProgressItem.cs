using System.Globalization;
using Rubout.Data;
using Rubout.Platform.Scene;
using Rubout.Platform.UI;

namespace Rubout.Screens;

/// <summary>One cell of the HUD's progress bar: a level of the run towards the next battle.</summary>
public class ProgressItem : Component
{
    public GameObject? tick;
    public UILabel? stage;
    public GameObject? cellBattle;
    public int index;
    public bool isEnd;
    public bool isTick;

    /// <summary>Shows the cell for the stage <paramref name="currentIndex"/>: ticked when passed, the battle mark on the run's last stage.</summary>
    public void SetupData(int currentIndex, ProgressData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        index = currentIndex;
        isTick = currentIndex < data.current;
        isEnd = currentIndex == data.end;
        if (stage is not null) stage.Text = isTick ? "" : (currentIndex + 1).ToString(CultureInfo.InvariantCulture);
        tick?.SetActive(isTick);
        cellBattle?.SetActive(isEnd);
    }
}
