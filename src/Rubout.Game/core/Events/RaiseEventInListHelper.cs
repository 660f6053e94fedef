using Rubout.Platform.Scene;

namespace Rubout.Core;

/// <summary>Posts one of a configured list of events by position; a position outside the list posts nothing.</summary>
public sealed class RaiseEventInListHelper : Component
{
    public EventID[] eventList = [];

    public void In_Raise(int index)
    {
        if (index < 0 || index >= eventList.Length) return;
        this.PostEvent(eventList[index]);
    }
}
