namespace Rubout.Services;

/// <summary>Ids and texts of the reminder notifications.</summary>
public static class Mobile_Notification
{
    public const int D1_Push_Id = 10001;
    public const int D3_Push_Id = 10002;
    public const int D7_Push_Id = 10003;

    /// <summary>Takes its text from the daily-reward texts; the game does not schedule it.</summary>
    public const int Daily_Push_Id = 10004;

    // The reminder texts keep the names the notification records use.
#pragma warning disable IDE1006
    public const string content_1 = "Yesterday, you pass level {0}, let's make new goals!";
    public const string content_2 = "Great mind-challenging are waiting for you \U0001F970";
    public const string content_3 = "We just update more level, let's explore \u2764";
#pragma warning restore IDE1006
}
