using System.Globalization;
using Qor.Engine.Core;
using Qor.Engine.Input;
using Qor.Engine.Routines;
using Qor.Engine.UI;

namespace Qor.Client;

/// <summary>One server of the server list: its name, whether it answers and how fast; a click joins it.</summary>
public sealed class ServerButton : Component, IPointerHandler
{
    /// <summary>The server's name (the engine's <see cref="Component.Name"/> is the object's).</summary>
    public Label? NameLabel;

    /// <summary>Whether the server answers, with its connect latency.</summary>
    public Label? Status;

    public string ip = "";

    public int port;

    /// <summary>What this entry shows, once set up.</summary>
    public ServerListEntry? Entry { get; private set; }

    /// <summary>The connect latency of the last probe in milliseconds; null while probing or when it did not answer.</summary>
    public double? Latency { get; private set; }

    public bool Probed { get; private set; }

    /// <summary>Sets the entry up from one piece of the "ServersList" text.</summary>
    public void Init(string connectionString) => Init(ServerListEntry.Parse(connectionString), recent: false);

    public void Init(ServerListEntry entry, bool recent)
    {
        Entry = entry;
        if (entry.Ip is { } address)
        {
            ip = address;
            port = entry.Port;
        }
        if (NameLabel is not null) NameLabel.Text = recent ? $"{entry.Name}  ({Localized.Text("Servers.Recent")})" : entry.Name;
        if (!entry.CanConnect)
        {
            SetStatus("");
            return;
        }
        SetStatus(Localized.Text("Servers.Probing"));
        Routine.Start(ProbeServer);
    }

    public void OnPointerClick(PointerEvent e)
    {
        // An entry without a usable address does nothing: its text already says what is wrong.
        if (Entry is { CanConnect: true }) ClientApi.ConnectToServer(ip, port);
    }

    private async Task ProbeServer()
    {
        var latency = await ServerProbe.Probe(ip, port);
        if (!IsAlive) return;
        Latency = latency;
        Probed = true;
        SetStatus(latency is { } ms
            ? $"{Localized.Text("Servers.Online")} {ms.ToString("0", CultureInfo.CurrentCulture)} ms"
            : Localized.Text("Servers.Offline"));
    }

    private void SetStatus(string text)
    {
        if (Status is not null) Status.Text = text;
    }
}
