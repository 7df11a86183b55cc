namespace Qor.Backend.Api;

// The request bodies of the API. Missing required fields and wrong types fail to read and are answered with 400.

public sealed record LoginRequest(string CustomId, bool CreateAccount = false);

public sealed record UserDataRequest(Dictionary<string, string?> Data, string Permission = UserDataRequest.Private)
{
    public const string Private = "Private";
    public const string Public = "Public";
}

public sealed record TitleDataRequest(List<string> Keys);

public sealed record ValidateTicketRequest(string Ticket);

public sealed record ServerUserDataRequest(string PlayerId);

public sealed record SetTitleDataRequest(string Key, string Value);
