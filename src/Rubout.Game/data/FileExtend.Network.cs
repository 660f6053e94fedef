using System.Collections;
using System.Text.Json;
using Rubout.Platform;
using Rubout.Platform.App;
using Rubout.Platform.Audio;
using Rubout.Platform.Logging;
using Rubout.Platform.Rendering;
using Rubout.Platform.Resources;
using Rubout.Platform.Services;
using Rubout.Platform.Time;

namespace Rubout.Data;

// The network half: downloads as frame tasks (the caller runs them on a component) and
// connectivity queries. Every outcome reaches the caller through its result callback.
public static partial class FileExtend
{
    public delegate void ProcessChangedDelegate(float process);

    /// <summary>Progress, 0 to 1, of the picture download in progress (several downloads share it).</summary>
    public static event ProcessChangedDelegate? OnProcessChanged;

    /// <summary>Result of the last <see cref="IsConnected"/> query.</summary>
    public static bool isConnected;

    /// <summary>Reachability seen by the last <see cref="IsConnected"/> or <see cref="NetworkType"/> query.</summary>
    public static NetworkReachability network;

    /// <summary>A picture download that makes no progress for this long is given up.</summary>
    public const float PictureStallSeconds = 5.0f;

    // How picture downloads are made; tests put in downloads whose progress they drive.
    internal static Func<string, WebRequest> pictureRequest = DefaultPictureRequest;

    // Registered from a field initializer: the file half of this class may have its own static constructor.
    private static readonly bool NetworkStateRegistered = RegisterNetworkState();

    private static bool RegisterNetworkState()
    {
        StaticState.Register(() =>
        {
            OnProcessChanged = null;
            isConnected = false;
            network = NetworkReachability.NotReachable;
            pictureRequest = DefaultPictureRequest;
        });
        return true;
    }

    private static WebRequest DefaultPictureRequest(string url) => WebRequest.Get(url);

    public static bool IsConnected
    {
        get
        {
            network = Application.InternetReachability;
            isConnected = network is NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork;
            return isConnected;
        }
    }

    public static string NetworkType
    {
        get
        {
            network = Application.InternetReachability;
            return network switch
            {
                NetworkReachability.ReachableViaCarrierDataNetwork => "Mobile",
                NetworkReachability.ReachableViaLocalAreaNetwork => "Wifi",
                _ => "Unknow",
            };
        }
    }

    /// <summary>The last three pieces of an address split at "/", joined again; "" with fewer than three.</summary>
    public static string HideUrl(string url)
    {
        var pieces = (url ?? "").Split('/');
        return pieces.Length < 3 ? "" : string.Join("/", pieces[^3..]);
    }

    /// <summary>
    /// Loads a resource shipped with the game: a <see cref="TextAsset"/> (with <c>byte[]</c> the
    /// text asset's bytes), a sound (<see cref="AudioClip"/>) or a picture (<see cref="ImageAsset"/>).
    /// Any other kind reports a failure.
    /// </summary>
    public static IEnumerator DOLoadRes<T>(Action<T?, FileStatus> result, string fileName) where T : class
    {
        ResourceOperation load;
        Func<object?> asset;
        if (typeof(T) == typeof(byte[]))
        {
            var text = Resources.LoadAsync<TextAsset>(fileName);
            (load, asset) = (text, () => text.Asset?.Bytes);
        }
        else if (typeof(T) == typeof(TextAsset) || typeof(T) == typeof(AudioClip) || typeof(T) == typeof(ImageAsset))
        {
            var request = Resources.LoadAsync<T>(fileName);
            (load, asset) = (request, () => request.Asset);
        }
        else
        {
            result(null, FileStatus.Fail);
            yield break;
        }
        while (!load.IsDone) yield return null;
        if (asset() is T loaded) result(loaded, FileStatus.Success);
        else result(null, FileStatus.NotFound);
    }

    /// <summary>Downloads a JSON document and parses it into a new <typeparamref name="T"/>.</summary>
    public static IEnumerator DODownloadJson<T>(Action<T?, FileStatus> result, string url)
    {
        // A document that never arrives must not hold its caller for ever.
        using var request = WebRequest.Get(url, TimeSpan.FromSeconds(30), maxBytes: 4 * 1024 * 1024);
        while (!request.IsDone) yield return null;

        T? parsed = default;
        FileStatus status;
        try
        {
            if (request.Result != WebRequestResult.Success || request.Data is not { Length: > 0 })
            {
                status = FileStatus.Fail;
            }
            else
            {
                parsed = JsonSerializer.Deserialize<T>(request.Data, JsonOptions);
                // A body of "null" parses, but there is no document to hand over.
                status = parsed is null ? FileStatus.Fail : FileStatus.Success;
            }
        }
        catch (Exception e)
        {
            Log.Error("[FileHelper] DODownloadJson: " + e.Message);
            parsed = default;
            status = FileStatus.Exception;
        }
        result(status == FileStatus.Success ? parsed : default, status);
    }

    /// <summary>
    /// Downloads a picture. It is given up only when its progress stands still for
    /// <see cref="PictureStallSeconds"/> of real time, so a slow download that keeps going is never cut off.
    /// </summary>
    public static IEnumerator DOLoadTexture(Action<ImageAsset?, FileStatus> result, string url)
    {
        var request = pictureRequest(url);
        try
        {
            float progress = 0f, stalled = 0f;
            while (!request.IsDone)
            {
                var now = request.DownloadProgress;
                if (now == progress)
                {
                    // Real time: an ad that stops the game clock must not stop the time-out.
                    stalled += GameTime.UnscaledDeltaTime;
                    if (stalled >= PictureStallSeconds)
                    {
                        Log.Error("[FileHelper] DOLoadTexture: " + url + " TimeOut");
                        request.Abort();
                        result(null, FileStatus.TimeOut);
                        yield break;
                    }
                }
                else
                {
                    stalled = 0f;
                    progress = now;
                }
                OnProcessChanged?.Invoke(progress);
                yield return null;
            }

            if (request.Result != WebRequestResult.Success)
            {
                Log.Error(request.Error ?? "[FileHelper] DOLoadTexture: " + url + " failed");
                result(null, FileStatus.Fail);
            }
            else if (Picture(url, request.Data) is not { } picture)
            {
                Log.Error("[FileHelper] DOLoadTexture: " + url + " is not a PNG picture");
                result(null, FileStatus.Fail);
            }
            else
            {
                Log.Info("[FileHelper] DOLoadTexture:  " + url);
                result(picture, FileStatus.Success);
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    // PNG is the one format the game draws from bytes; its size comes from the header.
    private static ImageAsset? Picture(string url, byte[]? bytes)
    {
        if (bytes is null) return null;
        try { return ImageFiles.FromPng(url, bytes); }
        catch (InvalidDataException) { return null; }
    }

    /// <summary>Downloads a picture and makes a sprite of the whole of it (pivot at its bottom-left corner).</summary>
    public static IEnumerator DOLoadSprite(string url, Action<Sprite?> result)
    {
        ImageAsset? picture = null;
        var status = FileStatus.Download;
        yield return DOLoadTexture((p, s) => { picture = p; status = s; }, url);

        Sprite? sprite = null;
        try
        {
            if (status == FileStatus.Success && picture is not null)
                sprite = new Sprite(picture, pivot: System.Numerics.Vector2.Zero);
        }
        catch (Exception e)
        {
            Log.Error("DoLoadSprite: " + e.Message);
            sprite = null;
        }
        result(sprite);
    }

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };
}
