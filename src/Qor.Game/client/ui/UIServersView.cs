using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Logging;
using Qor.Engine.Routines;
using Qor.Engine.UI;
using Qor.SL;

namespace Qor.Client;

/// <summary>
/// The server list: one button per entry of the title data's "ServersList", the servers the player joined
/// before shown first, and an address field for a server that is not listed.
/// </summary>
public sealed class UIServersView : Component
{
    public ServerButton? ButtonTemplate;

    public Transform? Container;

    public Label? StatusText;

    public TextField? AddressField;

    public Button? JoinButton;

    /// <summary>Authored pixels from one entry's top to the next.</summary>
    public float RowHeight = 56f;

    /// <summary>Entries that fit the container; the status line counts the rest.</summary>
    public int MaxRows = 7;

    private readonly List<ServerButton> buttons = [];
    private Action? join;
    private int visit;

    /// <summary>The entries shown, in their order.</summary>
    public IReadOnlyList<ServerButton> Buttons => buttons;

    /// <summary>The list has been filled (from the title data or, when that failed, from the recent servers alone).</summary>
    public bool Filled { get; private set; }

    protected override void OnEnable()
    {
        join ??= JoinTypedAddress;
        if (JoinButton is not null) JoinButton.Clicked += join;
        ClearEntries();
        SetStatus("Servers.Loading");
        int thisVisit = ++visit;
        Routine.Start(() => Fill(thisVisit));
    }

    protected override void OnDisable()
    {
        if (JoinButton is not null) JoinButton.Clicked -= join;
    }

    private async Task Fill(int thisVisit)
    {
        IReadOnlyList<ServerListEntry> listed = [];
        string? status = null;
        try
        {
            var data = await ClientApi.GetTitleData([ServerListEntry.TitleDataKey]);
            listed = ServerListEntry.ParseList(data.GetValueOrDefault(ServerListEntry.TitleDataKey));
            if (listed.Count == 0) status = "Servers.Empty";
        }
        catch (BackendException error)
        {
            Log.Error("UIServersView");
            Log.Error(error.Message);
            status = "Servers.LoadFailed";
        }
        if (!IsActiveAndEnabled || thisVisit != visit) return; // the screen was closed or shown again meanwhile
        var rows = Ordered(listed, RecentServers.All);
        for (int i = 0; i < rows.Count && i < MaxRows; i++) Add(rows[i].Entry, rows[i].Recent);
        if (rows.Count > MaxRows) status = null;
        if (status is not null) SetStatus(status);
        else if (StatusText is not null) StatusText.Text = rows.Count > MaxRows ? $"+{rows.Count - MaxRows}" : "";
        Filled = true;
    }

    /// <summary>The servers joined before first (with the listed name when the list has them), then the rest of the list in its order.</summary>
    public static List<(ServerListEntry Entry, bool Recent)> Ordered(IReadOnlyList<ServerListEntry> listed, IReadOnlyList<ServerAddress> recent)
    {
        var rows = new List<(ServerListEntry, bool)>();
        var used = new HashSet<ServerListEntry>(ReferenceEqualityComparer.Instance);
        foreach (var address in recent)
        {
            var match = listed.FirstOrDefault(e => e.CanConnect && !used.Contains(e)
                && string.Equals(e.Ip, address.Host, StringComparison.OrdinalIgnoreCase) && e.Port == address.Port);
            if (match is not null) used.Add(match);
            rows.Add((match ?? new ServerListEntry(address.ToString(), address.Host, address.Port), true));
        }
        foreach (var entry in listed)
            if (!used.Contains(entry)) rows.Add((entry, false));
        return rows;
    }

    private void Add(ServerListEntry entry, bool recent)
    {
        var template = ButtonTemplate ?? throw new InvalidOperationException($"The UIServersView on '{Name}' has no ButtonTemplate set.");
        var parent = Container ?? Transform;
        var button = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity, parent);
        if (button.GetComponent<Widget>() is { } row)
        {
            float top = buttons.Count * RowHeight;
            row.AnchorMin = Vector2.Zero;
            row.AnchorMax = new Vector2(1f, 0f);
            row.OffsetMin = new Vector2(0f, top);
            row.OffsetMax = new Vector2(0f, top + RowHeight - 8f);
        }
        button.Init(entry, recent);
        buttons.Add(button);
    }

    private void ClearEntries()
    {
        var found = new List<ServerButton>();
        (Container ?? Transform).SceneObject.GetComponentsInChildren(found);
        foreach (var button in found) SceneObject.Destroy(button.SceneObject);
        buttons.Clear();
        Filled = false;
    }

    private void JoinTypedAddress()
    {
        if (!ServerAddress.TryParse(AddressField?.Text, out var address))
        {
            SetStatus("Servers.BadAddress");
            return;
        }
        ClientApi.ConnectToServer(address.Host, address.Port);
    }

    private void SetStatus(string term)
    {
        if (StatusText is not null) StatusText.Text = Localized.Text(term);
    }
}
