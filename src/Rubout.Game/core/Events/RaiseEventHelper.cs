using Rubout.Platform.Scene;

namespace Rubout.Core;

/// <summary>Posts a configured event; called from scene buttons, animation events and timeline signals.</summary>
public sealed class RaiseEventHelper : Component
{
    public EventID eventID;

    public void In_Raise() => this.PostEvent(eventID);
}
