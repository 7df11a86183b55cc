namespace Qor.SL;

/// <summary>The back-end client that the game uses: built from <see cref="BackendSettings.Resolve"/> on first use, or the one published.</summary>
public static class BackendHelper
{
    private static BackendClient? client;

    public static BackendClient Client
    {
        get => client ??= new BackendClient(BackendSettings.Resolve());
        set => client = value;
    }
}
