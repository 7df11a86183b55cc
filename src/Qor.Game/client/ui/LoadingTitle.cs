namespace Qor.Client;

/// <summary>The words the loading overlay shows for one message it is given.</summary>
public sealed class LoadingTitle
{
    public string Key = "";

    public string Text = "";
}
