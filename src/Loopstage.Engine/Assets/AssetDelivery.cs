namespace Loopstage.Engine.Assets;

/// <summary>Why an asset-delivery request failed; 0 means it did not.</summary>
public enum AssetDeliveryErrorCode
{
    NoError = 0,
    AppUnavailable = 1,
    BundleUnavailable = 2,
    NetworkError = 3,
    AccessDenied = 4,
    InsufficientStorage = 5,
    AssetBundleLoadError = 6,
    Canceled = 7,
    InternalError = 8,
    PlayStoreNotFound = 9,
    NetworkUnrestricted = 10,
    AppNotOwned = 11,
}

/// <summary>An asynchronous delivery request; the platform fills it in on the main thread.</summary>
/// <remarks>
/// Workers complete requests while the main thread polls them: the result is written first and
/// <see cref="IsDone"/> last, with a barrier, so a finished request is always seen whole.
/// </remarks>
public class AssetDeliveryRequest
{
    private volatile bool _done;
    private volatile float _progress;

    public bool IsDone { get => _done; protected set => _done = value; }
    public AssetDeliveryErrorCode Error { get; protected set; }
    /// <summary>0..1 of the bytes to fetch.</summary>
    public float DownloadProgress { get => _progress; protected set => _progress = value; }

    public void Fail(AssetDeliveryErrorCode error) { Error = error; IsDone = true; }
    public void ReportProgress(float p) { if (!IsDone) DownloadProgress = Math.Clamp(p, 0f, 1f); }
}

public sealed class DownloadSizeRequest : AssetDeliveryRequest
{
    public long Size { get; private set; }
    public void Succeed(long size) { Size = size; Error = AssetDeliveryErrorCode.NoError; IsDone = true; }
}

public sealed class AssetBundleRequest : AssetDeliveryRequest
{
    public AssetBundle? AssetBundle { get; private set; }
    public void Succeed(AssetBundle bundle) { AssetBundle = bundle; DownloadProgress = 1; Error = AssetDeliveryErrorCode.NoError; IsDone = true; }
}

/// <summary>The platform's asset-delivery service, keyed by bundle name.</summary>
public interface IAssetDeliveryPlatform
{
    bool IsDownloaded(string assetBundleName);
    DownloadSizeRequest GetDownloadSize(string assetBundleName);
    AssetBundleRequest RetrieveAssetBundle(string assetBundleName);
}

/// <summary>Where the game reaches asset delivery; a host installs the platform. Without one every request fails.</summary>
public static class AssetDelivery
{
    static AssetDelivery() => GameEngine.OnReset(() => Platform = null);

    public static IAssetDeliveryPlatform? Platform { get; set; }

    public static bool IsDownloaded(string name) => Platform?.IsDownloaded(name) ?? false;

    public static DownloadSizeRequest GetDownloadSize(string name)
    {
        if (Platform != null) return Platform.GetDownloadSize(name);
        var r = new DownloadSizeRequest();
        r.Fail(AssetDeliveryErrorCode.AppUnavailable);
        return r;
    }

    public static AssetBundleRequest RetrieveAssetBundle(string name)
    {
        if (Platform != null) return Platform.RetrieveAssetBundle(name);
        var r = new AssetBundleRequest();
        r.Fail(AssetDeliveryErrorCode.AppUnavailable);
        return r;
    }
}
