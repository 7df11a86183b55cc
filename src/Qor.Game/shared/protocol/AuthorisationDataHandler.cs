namespace Qor.SL;

/// <summary>The client's login: who it is, the back-end's ticket for that login, and its protocol version.</summary>
public class AuthorisationData
{
    public string? PlayerID;
    public string? LoginTicket;
    public string? Version;
}

/// <summary>
/// Type 0, variable length: the text PlayerID@LoginTicket@Version in UTF-8 (an absent text is written empty).
/// Decoding splits at every '@' and takes the first three pieces.
/// </summary>
public sealed class AuthorisationDataHandler : BaseMessageHandler<AuthorisationData>
{
    public override MessageTypes Type => MessageTypes.AuthorisationData;

    public override int FixedDataLength => -1;

    protected override byte[] InnerSerialize(AuthorisationData data) =>
        GetBytes(string.Format("{0}{1}{2}{3}{4}", data.PlayerID, CharSplitter, data.LoginTicket, CharSplitter, data.Version));

    /// <exception cref="FormatException">The text holds fewer than two separators.</exception>
    protected override AuthorisationData InnerDeserialize(byte[] bytes)
    {
        var pieces = GetString(bytes).Split(CharSplitter);
        if (pieces.Length < 3)
            throw new FormatException(
                $"An authorisation message needs a player id, a login ticket and a version separated by '{CharSplitter}'; it held {pieces.Length} field(s).");
        return new AuthorisationData { PlayerID = pieces[0], LoginTicket = pieces[1], Version = pieces[2] };
    }
}
