/*
 * Carries the login verdict as one byte; with a fixed length, the base's Send puts only the type
 * byte before it, a two-byte frame.
 */
namespace Qor.SL;

/// <summary>The server's answer to <see cref="AuthorisationData"/>.</summary>
public class AuthorisationResultData
{
    public Results Result;

    /// <summary>
    /// These numbers are the wire values, so both ends must agree on them.
    /// </summary>
    public enum Results : byte
    {
        Successfully = 0,
        VersionConflict = 1,
        UnknownError = 2,
        WrongData = 3,
    }
}

/// <summary>Type 1, fixed 1 byte: the result value.</summary>
public sealed class AuthorisationResultDataHandler : BaseMessageHandler<AuthorisationResultData>
{
    public override MessageTypes Type => MessageTypes.AuthorisationResult;

    public override int FixedDataLength => 1;

    protected override byte[] InnerSerialize(AuthorisationResultData data) => [(byte)data.Result];

    /// <summary>
    /// The cast does no range check: 1 becomes VersionConflict, 4 an unnamed value.
    /// </summary>
    protected override AuthorisationResultData InnerDeserialize(byte[] bytes) =>
        new() { Result = (AuthorisationResultData.Results)bytes[0] };
}
