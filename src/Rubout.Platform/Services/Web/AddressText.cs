namespace Rubout.Platform.Services;

/// <summary>How a service address appears in the log: never with the user name and password it may carry, nor its query.</summary>
internal static class AddressText
{
    public static string Server(Uri address) => address.GetComponents(UriComponents.SchemeAndServer, UriFormat.UriEscaped);

    public static string ServerAndPath(Uri address) =>
        address.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
}
