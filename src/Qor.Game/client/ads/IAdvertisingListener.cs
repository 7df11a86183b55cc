namespace Qor.Client;

/// <summary>How a shown advertisement ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>What the advertising service tells its listeners; every call comes on the main thread.</summary>
public interface IAdvertisingListener
{
    void OnAdvertisingReady(string placement);

    void OnAdvertisingError(string message);

    void OnAdvertisingStarted(string placement);

    void OnAdvertisingFinished(string placement, ShowResult result);
}
