namespace Rubout.Platform.Services;

/// <summary>Receives the game's conversion events, each a name with a few text values.</summary>
public interface IAttributionService
{
    void SendEvent(string name, IReadOnlyDictionary<string, string> values);

    /// <summary>In debug mode the service also logs every event it receives.</summary>
    void SetDebugMode(bool enabled);
}
